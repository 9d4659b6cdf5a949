using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using ZelmoBront.Backend.Stores;

namespace ZelmoBront.Backend.Seed;

/// <summary>
/// Seeded media are stored under the absolute address the backend had when it seeded them, and devices
/// download them from there. A backend that later starts under another address (the embedded one on
/// another free port, a changed public address) moves those addresses to its own as it starts, so a
/// store seeded by an earlier run keeps its music, task samples and ad pictures reachable.
/// </summary>
public sealed class ContentAddresses(IDatabaseStore store, HostingOptions hosting, ILogger logger)
{
    /// <summary>The stored addresses of seeded media: node, and the field of each child that holds one (null: the child is the address).</summary>
    private static readonly (string Node, string? Field)[] Places =
        [("tasks", "taskUrl"), ("imageTasks", "taskUrl"), ("bgMusic", null), (Ads.HouseAdCatalog.Node, "imageUrl")];

    /// <summary>Moves every stored address of this backend's content to baseAddress; answers how many moved.</summary>
    public async Task<int> RebaseAsync(Uri baseAddress, CancellationToken ct = default)
    {
        if (IsUnspecifiedHost(baseAddress))
        {
            // Listening on every interface names no address a device could use; the stored ones are left alone.
            return 0;
        }
        var moved = 0;
        foreach (var (node, field) in Places)
        {
            if (await store.ReadAsync([node], ct) is not JsonObject children)
            {
                continue;
            }
            foreach (var (key, child) in children)
            {
                string[] keys = field is null ? [node, key] : [node, key, field];
                var stored = field is null ? child : (child as JsonObject)?[field];
                if (stored is JsonValue value && value.TryGetValue<string>(out var address)
                    && Rebased(address, baseAddress, hosting) is { } rebased
                    // An operator's change made meanwhile is kept.
                    && await store.WriteAsync(keys, JsonValue.Create(rebased), current => current is JsonValue v && v.TryGetValue<string>(out var now) && now == address, ct))
                {
                    moved++;
                }
            }
        }
        if (moved > 0)
        {
            logger.LogInformation("Moved {Count} seeded media addresses to {Address}", moved, baseAddress.GetLeftPart(UriPartial.Authority));
        }
        return moved;
    }

    /// <summary>
    /// The address under baseAddress for a stored address of a file in this backend's content folder, or null
    /// when it is already there or is not ours to move. An address on a loopback host is one this machine's
    /// backend made; any other host is moved only to a public address the operator set, since an address given
    /// at seeding (a proxy in front of the backend) is not the listening address's to replace.
    /// </summary>
    public static string? Rebased(string address, Uri baseAddress, HostingOptions hosting)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var stored)
            || (stored.Scheme != Uri.UriSchemeHttp && stored.Scheme != Uri.UriSchemeHttps)
            || stored.Query.Length > 0 || stored.Fragment.Length > 0
            || !stored.AbsolutePath.StartsWith(SeedLoader.ContentRoute + "/", StringComparison.Ordinal))
        {
            return null;
        }
        var name = stored.AbsolutePath[(SeedLoader.ContentRoute.Length + 1)..];
        if (!SeedLoader.IsContentName(name) || !File.Exists(Path.Combine(hosting.ContentDirectory, name)))
        {
            return null;
        }
        if (!stored.IsLoopback && hosting.PublicUrl is null)
        {
            return null;
        }
        var rebased = SeedLoader.ContentUrl(baseAddress, name);
        return rebased == address ? null : rebased;
    }

    private static bool IsUnspecifiedHost(Uri address) =>
        IPAddress.TryParse(address.Host.Trim('[', ']'), out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any));
}
