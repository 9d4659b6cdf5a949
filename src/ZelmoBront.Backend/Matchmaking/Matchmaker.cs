using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Contracts.Matchmaking;
using ZelmoBront.Contracts.Relay;

namespace ZelmoBront.Backend.Matchmaking;

/// <summary>
/// What the matchmaking handlers share: new match ids, this backend's relay, and join tickets signed with
/// the relay's key. The relay is known to the store by an instance name kept in the data folder, so that a
/// restarted backend can drop the matches its earlier run left behind. A match is played at the relay of
/// the backend that created it; backends that share a store and give out each other's matches share the
/// relay key too (ZB_RELAY_KEY).
/// </summary>
public sealed class Matchmaker(RelayServer relay, JoinTicketIssuer tickets, IOptions<RelayOptions> relayOptions, IOptions<HostingOptions> hosting)
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Names this backend's relay among the matches of a shared store.</summary>
    public string RelayInstance { get; } = LoadOrCreateInstance(hosting.Value.DataDirectory);

    public TimeSpan TicketLifetime => tickets.Lifetime;

    /// <summary>A match id nobody can guess: 24 letters and digits, about 143 random bits.</summary>
    public static string NewMatchId() => RandomNumberGenerator.GetString(Alphabet, 24);

    /// <summary>A new match at this backend's relay, on the port of the relay's shard it maps to.</summary>
    public MatchRecord NewMatch(string name, int size, int domain, bool listed, int skill, string hostUserId, long createdMs)
    {
        var id = NewMatchId();
        return new(id, name, size, domain, listed, "", skill, hostUserId, RelayInstance, createdMs,
            RelayAddress: relayOptions.Value.PublicAddress, RelayPort: relay.PortFor(id));
    }

    /// <summary>Where and with what ticket one device takes a seat of the match.</summary>
    /// <param name="protocolVersion">the asking device's table protocol, which its ticket carries to the relay</param>
    /// <param name="userId">the account the seat is for: the relay seats one account once per match</param>
    public MatchDescription Describe(MatchRecord match, RelayRole role, string userId, int protocolVersion = 0) =>
        new(match.NetworkId, match.RelayAddress, match.RelayPort,
            tickets.Issue(match.NetworkId, role, match.Size, Math.Clamp(protocolVersion, 0, JoinTicket.MaxProtocolVersion), JoinTicket.HolderOf(userId)));

    private static string LoadOrCreateInstance(string dataDirectory)
    {
        OwnerOnly.Folder(dataDirectory);
        var path = Path.Combine(dataDirectory, "relay-instance");
        if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } kept)
        {
            return kept;
        }
        var created = NewMatchId();
        SecretFile.Write(path, created);
        return created;
    }

    /// <summary>
    /// The refusal of a device whose table protocol is not this backend's, or none. Its tables would be
    /// tables nobody of this build could read, so it is told to update before it takes or opens a seat.
    /// </summary>
    public static string? ProtocolRefusal(int protocolVersion) => protocolVersion == TableProtocol.Version
        ? null
        : $"{MatchmakingRules.ProtocolMismatchText} (this device plays table protocol {protocolVersion}, the tables here {TableProtocol.Version})";

    /// <summary>Whether a size is one the tables offer.</summary>
    public static bool IsValidSize(int size) => size is >= MatchmakingRules.MinSize and <= MatchmakingRules.MaxSize;

    public static bool IsValidDomain(int domain) => domain is >= 0 and <= MatchmakingRules.MaxDomain;
}
