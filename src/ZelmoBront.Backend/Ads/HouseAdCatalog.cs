using System.Text.Json;
using System.Text.Json.Nodes;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Ads;

/// <summary>
/// The creatives the operator seeded under houseAds: each with its kind, its picture's address, where a
/// click leads, whether it belongs to the test units, and for a rewarded one how long it plays before it pays.
/// Devices never read this node; they are served one creative at a time.
/// </summary>
public sealed class HouseAdCatalog(IDatabaseStore store)
{
    public const string Node = "houseAds";

    public sealed record Creative(AdKind Kind, string ImageUrl, string? ClickUrl, bool Test, int? RewardAfterSeconds);

    /// <summary>The creatives of that kind in that pool, in seed order.</summary>
    public async Task<IReadOnlyList<Creative>> OfKindAsync(AdKind kind, bool test, CancellationToken ct)
    {
        if (await store.ReadAsync([Node], ct) is not JsonObject all)
        {
            return [];
        }
        var found = new List<Creative>();
        foreach (var (_, entry) in all)
        {
            if (Read(entry) is { } creative && creative.Kind == kind && creative.Test == test)
            {
                found.Add(creative);
            }
        }
        return found;
    }

    /// <summary>The stored form of a seeded creative.</summary>
    public static JsonObject Entry(Creative creative)
    {
        var entry = new JsonObject
        {
            ["kind"] = JsonNamingPolicy.CamelCase.ConvertName(creative.Kind.ToString()),
            ["imageUrl"] = creative.ImageUrl,
            ["test"] = creative.Test,
        };
        if (creative.ClickUrl is { Length: > 0 } click)
        {
            entry["clickUrl"] = click;
        }
        if (creative.RewardAfterSeconds is { } seconds)
        {
            entry["rewardAfterSeconds"] = seconds;
        }
        return entry;
    }

    // An entry an operator broke is passed over rather than served half.
    private static Creative? Read(JsonNode? entry)
    {
        if (entry is not JsonObject o
            || o["kind"] is not JsonValue kindValue || !kindValue.TryGetValue<string>(out var kindText)
            || !Enum.TryParse<AdKind>(kindText, ignoreCase: true, out var kind)
            || o["imageUrl"] is not JsonValue imageValue || !imageValue.TryGetValue<string>(out var image) || image.Length == 0)
        {
            return null;
        }
        var click = o["clickUrl"] is JsonValue c && c.TryGetValue<string>(out var clickText) ? clickText : null;
        var test = o["test"] is JsonValue t && t.TryGetValue<bool>(out var isTest) && isTest;
        int? seconds = o["rewardAfterSeconds"] is JsonValue s && s.TryGetValue<int>(out var after) && after > 0 ? after : null;
        return new Creative(kind, image, click, test, seconds);
    }
}
