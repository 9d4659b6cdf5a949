using System.Text.Json.Nodes;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Ads;

/// <summary>Pays a reward the backend itself owes into a profile: the amount is added to Coins and to TotalEarnings.</summary>
public sealed class RewardCredit(IDatabaseStore store)
{
    /// <summary>Adds the amount to the stored profile in one step; false when the account has no profile.</summary>
    public async Task<bool> CreditAsync(string userId, int amount, CancellationToken ct)
    {
        string[] keys = [DatabaseNames.Users, userId];
        // A write of the device in between (a game's fee) makes the step start again from the new record.
        for (var attempt = 0; attempt < 10; attempt++)
        {
            if (await store.ReadAsync(keys, ct) is not JsonObject profile)
            {
                return false;
            }
            var paid = profile.DeepClone().AsObject();
            Add(paid, nameof(UserData.Coins), amount);
            Add(paid, nameof(UserData.TotalEarnings), amount);
            if (await store.WriteAsync(keys, paid, current => JsonNode.DeepEquals(current, profile), ct))
            {
                return true;
            }
        }
        throw new InvalidOperationException("The profile kept changing while a reward was paid into it.");
    }

    private static void Add(JsonObject profile, string field, int amount)
    {
        var now = JsonTree.TryGetNumber(profile[field], out var value) ? (long)value : 0;
        profile[field] = (int)Math.Clamp(now + amount, int.MinValue, int.MaxValue);
    }
}
