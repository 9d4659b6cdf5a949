using System.Security.Cryptography;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Backend.Stores;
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
public sealed class Matchmaker(RelayServer relay, JoinTicketIssuer tickets, BackendOptions options)
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Names this backend's relay among the matches of a shared store.</summary>
    public string RelayInstance { get; } = LoadOrCreateInstance(options);

    public TimeSpan TicketLifetime => tickets.Lifetime;

    /// <summary>A match id nobody can guess: 24 letters and digits, about 143 random bits.</summary>
    public static string NewMatchId() => RandomNumberGenerator.GetString(Alphabet, 24);

    /// <summary>A new match at this backend's relay.</summary>
    public MatchRecord NewMatch(string name, int size, int domain, bool listed, int skill, string hostUserId, long createdMs) =>
        new(NewMatchId(), name, size, domain, listed, "", skill, hostUserId, RelayInstance, createdMs,
            RelayAddress: options.RelayPublicAddress, RelayPort: relay.Port);

    /// <summary>Where and with what ticket one device takes a seat of the match.</summary>
    /// <param name="protocolVersion">the asking device's table protocol, which its ticket carries to the relay</param>
    public MatchDescription Describe(MatchRecord match, RelayRole role, int protocolVersion = 0) =>
        new(match.NetworkId, match.RelayAddress, match.RelayPort,
            tickets.Issue(match.NetworkId, role, match.Size, Math.Clamp(protocolVersion, 0, JoinTicket.MaxProtocolVersion)));

    private static string LoadOrCreateInstance(BackendOptions options)
    {
        var path = Path.Combine(options.DataDirectory, "relay-instance");
        if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } kept)
        {
            return kept;
        }
        var created = NewMatchId();
        File.WriteAllText(path, created);
        return created;
    }

    /// <summary>The relay's settings from the backend's: the key from the settings or the data folder, never built in.</summary>
    public static RelayOptions RelayOptionsOf(BackendOptions options)
    {
        var key = string.IsNullOrWhiteSpace(options.RelayKey)
            ? RelaySigningKey.LoadOrCreate(Path.Combine(options.KeysDirectory, "relay-signing.key"))
            : RelaySigningKey.FromBase64(options.RelayKey);
        return new RelayOptions
        {
            Port = options.RelayPort,
            Key = key,
            BindAddress = System.Net.IPAddress.Parse(options.RelayBindAddress),
            PublicAddress = options.RelayPublicAddress,
        };
    }

    /// <summary>Whether a size is one the tables offer.</summary>
    public static bool IsValidSize(int size) => size is >= MatchmakingRules.MinSize and <= MatchmakingRules.MaxSize;

    public static bool IsValidDomain(int domain) => domain is >= 0 and <= MatchmakingRules.MaxDomain;
}
