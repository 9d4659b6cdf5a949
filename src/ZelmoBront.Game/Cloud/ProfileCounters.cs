using ZelmoBront.Engine.Logging;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// Writers of the signed-in user's coins, experience, total earnings and game counters. Each adds a signed
/// amount to the cached record and writes the result to users/&lt;uid&gt;/&lt;Field&gt;; nothing clamps it.
/// </summary>
public sealed class ProfileCounters
{
    private readonly InventoryState inventory;
    private readonly IProfileFieldWriter writer;
    private readonly IEngineLog log;
    private readonly CrashReportLog crashLog;

    /// <param name="inventory">The cached record the amounts are added to.</param>
    /// <param name="writer">Where each new value is stored.</param>
    /// <param name="log">Says why a value was not written.</param>
    /// <param name="crashLog">Takes the numbered line of a write made with no cached record.</param>
    public ProfileCounters(InventoryState inventory, IProfileFieldWriter writer, IEngineLog log, CrashReportLog crashLog)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(crashLog);
        this.inventory = inventory;
        this.writer = writer;
        this.log = log;
        this.crashLog = crashLog;
    }

    public void WriteCoinsToDatabase(int newCoins) =>
        Add(nameof(UserData.Coins), newCoins,
            "error 18: InventoryManager.MyUserData == null in Coins and experience persistence, WriteCoinsToDatabase");

    public void WriteExperienceToDatabase(int newExperience) =>
        Add(nameof(UserData.Experience), newExperience,
            "error 19: InventoryManager.MyUserData == null in Coins and experience persistence, WriteExperienceToDatabase");

    /// <summary>With no cached record this writes nothing and logs nothing.</summary>
    public void WriteTotalEarningsToDatabase(int newEarnings) =>
        Add(nameof(UserData.TotalEarnings), newEarnings, missingCacheError: null);

    public void IncrementGamesPlayedInDatabase() =>
        Add(nameof(UserData.GamesPlayed), 1,
            "error 32: GamesPlayedWonLostPersistence -> IncrementGamesPlayedInDatabase -> InventoryManager.MyUserData == null");

    public void IncrementGamesWonInDatabase() =>
        Add(nameof(UserData.GamesWon), 1,
            "error 33: GamesPlayedWonLostPersistence -> IncrementGamesWonInDatabase -> InventoryManager.MyUserData == null");

    /// <summary>
    /// Computes the new value from the cache, writes it, and keeps it in the cache as well. The listener
    /// refreshes the whole record later; keeping the value at once makes a second change of the same field
    /// made before that refresh (a reward, then the next game's fee) add to the first instead of replacing it.
    /// </summary>
    private void Add(string field, int amount, string? missingCacheError)
    {
        if (inventory.MyUserData is not { } cached)
        {
            if (missingCacheError is not null) crashLog.LogException(missingCacheError);
            return;
        }
        if (writer.CurrentUserId is not { Length: > 0 } uid)
        {
            log.Error($"{field} not written: nobody is signed in");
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
