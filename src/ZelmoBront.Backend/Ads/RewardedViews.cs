using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Ads;

/// <summary>
/// The rewarded views the backend served and has yet to pay. Each account has at most one open view,
/// at adViews/&lt;uid&gt;: serving another replaces it, so an account earns at most one reward per reward time.
/// Completing the open view removes it in the same step as the check, so a view is paid once however often
/// its completion is sent. Paid views are counted per account and day under adRewards/&lt;uid&gt;.
/// Devices can neither read nor write either node.
/// </summary>
public sealed class RewardedViews(IDatabaseStore store, IOptions<AdsOptions> options, TimeProvider time)
{
    public const string OpenNode = "adViews";
    public const string PaidNode = "adRewards";

    /// <summary>Why a completion paid nothing.</summary>
    public enum Refusal
    {
        None,
        NotOpen,
        TooEarly,
        Expired,
        DailyLimit,
    }

    public static string NewViewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Keeps the view as the account's open rewarded view, replacing an earlier one.</summary>
    public Task OpenAsync(string userId, string viewId, int rewardAfterSeconds, CancellationToken ct) =>
        store.WriteAsync([OpenNode, userId], new JsonObject
        {
            ["viewId"] = viewId,
            ["servedAt"] = time.GetUtcNow().ToUnixTimeMilliseconds(),
            ["rewardAfterSeconds"] = rewardAfterSeconds,
        }, ct: ct);

    /// <summary>
    /// Closes the account's open view of that id when it has played its reward time and is still fresh, and
    /// counts it against the day's limit; answers None when it may be paid now.
    /// </summary>
    public async Task<Refusal> CloseAsync(string userId, string viewId, CancellationToken ct)
    {
        var open = await store.ReadAsync([OpenNode, userId], ct);
        if (ViewIdOf(open) != viewId)
        {
            return Refusal.NotOpen;
        }
        var now = time.GetUtcNow();
        var servedAt = DateTimeOffset.FromUnixTimeMilliseconds(Number(open, "servedAt"));
        if (now < servedAt.AddSeconds(Number(open, "rewardAfterSeconds")))
        {
            return Refusal.TooEarly;
        }
        // Whatever follows, the view is spent: only the first completion to get here goes on.
        if (!await store.WriteAsync([OpenNode, userId], null, current => ViewIdOf(current) == viewId, ct))
        {
            return Refusal.NotOpen;
        }
        if (now > servedAt + options.Value.RewardedViewLifetime)
        {
            return Refusal.Expired;
        }
        return await CountPaidAsync(userId, now, ct) ? Refusal.None : Refusal.DailyLimit;
    }

    private async Task<bool> CountPaidAsync(string userId, DateTimeOffset now, CancellationToken ct)
    {
        var day = now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var limit = options.Value.RewardedViewsPerDay;
        // A lost race with another completion of this account reads the count again.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var paid = await store.ReadAsync([PaidNode, userId], ct);
            var count = Text(paid, "day") == day ? Number(paid, "count") : 0;
            if (count >= limit)
            {
                return false;
            }
            var next = new JsonObject { ["day"] = day, ["count"] = count + 1 };
            if (await store.WriteAsync([PaidNode, userId], next, current => JsonNode.DeepEquals(current, paid), ct))
            {
                return true;
            }
        }
        return false;
    }

    private static string? ViewIdOf(JsonNode? view) => Text(view, "viewId");

    private static string? Text(JsonNode? node, string key) =>
        node is JsonObject o && o[key] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;

    private static long Number(JsonNode? node, string key) =>
        node is JsonObject o && JsonTree.TryGetNumber(o[key], out var value) ? (long)value : 0;
}
