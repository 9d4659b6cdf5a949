using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// Writers of the signed-in user's coins, experience and total earnings. Each adds a signed amount to the
/// cached record and writes the result to users/&lt;uid&gt;/&lt;Field&gt;; nothing clamps it.
/// </summary>
public static class CoinsAndExperiencePersistence
{
    public static void WriteCoinsToDatabase(Device device, int newCoins) =>
        ProfileFieldWrite.Add(device, nameof(UserData.Coins), newCoins,
            "error 18: InventoryManager.MyUserData == null in Coins and experience persistence, WriteCoinsToDatabase");

    public static void WriteExperienceToDatabase(Device device, int newExperience) =>
        ProfileFieldWrite.Add(device, nameof(UserData.Experience), newExperience,
            "error 19: InventoryManager.MyUserData == null in Coins and experience persistence, WriteExperienceToDatabase");

    /// <summary>With no cached record this writes nothing and logs nothing.</summary>
    public static void WriteTotalEarningsToDatabase(Device device, int newEarnings) =>
        ProfileFieldWrite.Add(device, nameof(UserData.TotalEarnings), newEarnings, missingCacheError: null);
}

/// <summary>Writers of the signed-in user's game counters.</summary>
public static class GamesPlayedWonLostPersistence
{
    public static void IncrementGamesPlayedInDatabase(Device device) =>
        ProfileFieldWrite.Add(device, nameof(UserData.GamesPlayed), 1,
            "error 32: GamesPlayedWonLostPersistence -> IncrementGamesPlayedInDatabase -> InventoryManager.MyUserData == null");

    public static void IncrementGamesWonInDatabase(Device device) =>
        ProfileFieldWrite.Add(device, nameof(UserData.GamesWon), 1,
            "error 33: GamesPlayedWonLostPersistence -> IncrementGamesWonInDatabase -> InventoryManager.MyUserData == null");
}

internal static class ProfileFieldWrite
{
    /// <summary>
    /// Computes the new value from the cache, writes it, and keeps it in the cache as well. The listener
    /// refreshes the whole record later; keeping the value at once makes a second change of the same field
    /// made before that refresh (a reward, then the next game's fee) add to the first instead of replacing it.
    /// </summary>
    public static void Add(Device device, string field, int amount, string? missingCacheError)
    {
        var inventory = InventoryState.Of(device);
        if (inventory.MyUserData is not { } cached)
        {
            if (missingCacheError is not null) device.CrashLog.LogException(missingCacheError);
            return;
        }
        if (IProfileFieldWriter.Of(device) is not { } writer)
        {
            device.Log.Error($"{field} not written: the device has no profile writer");
            return;
        }
        if (writer.CurrentUserId is not { Length: > 0 } uid)
        {
            device.Log.Error($"{field} not written: nobody is signed in");
            return;
        }
        var counter = Counter(field);
        var value = unchecked(counter.Get(cached) + amount);
        writer.SetUserField(uid, field, value);
        // Unless the listener has already replaced the cached record meanwhile.
        if (ReferenceEquals(inventory.MyUserData, cached)) inventory.MyUserData = counter.With(cached, value);
    }

    /// <summary>The number field stored under this key; a text field or an unknown key is not counted.</summary>
    private static UserDataNumberField Counter(string field) =>
        UserData.FindField(field) as UserDataNumberField
        ?? throw new ArgumentOutOfRangeException(nameof(field), field, "not a counted field");
}
