namespace ZelmoBront.Contracts.Matchmaking;

/// <summary>Routes of the matchmaker. Every call needs the device's access token.</summary>
public static class MatchmakingRoutes
{
    /// <summary>POST <see cref="CreateMatchRequest"/> creates a match; GET lists matches (see the query names below).</summary>
    public const string Matches = "/v1/matches";

    /// <summary>POST <see cref="JoinMatchRequest"/> to this under a match's network id: a client ticket.</summary>
    public const string JoinSuffix = "/join";

    /// <summary>POST <see cref="MatchAttributesRequest"/> to this under a match's network id.</summary>
    public const string AttributesSuffix = "/attributes";

    public const string PageParam = "page";
    public const string PageSizeParam = "pageSize";
    public const string NameParam = "name";
    public const string ExcludePrivateParam = "excludePrivate";
    public const string SkillParam = "skill";
    public const string DomainParam = "domain";

    public static string Join(string networkId) => Matches + "/" + Uri.EscapeDataString(networkId) + JoinSuffix;

    public static string Attributes(string networkId) => Matches + "/" + Uri.EscapeDataString(networkId) + AttributesSuffix;
}

/// <summary>Limits and the texts a failed call answers with; the game looks for the texts.</summary>
public static class MatchmakingRules
{
    public const int MinSize = 2;
    public const int MaxSize = 5;
    public const int MaxNameLength = 100;
    public const int MaxPageSize = 50;

    /// <summary>The request domains: 0 public tables, 1 private tables.</summary>
    public const int MaxDomain = 1;

    /// <summary>The domain of private tables, which a listing shows only by their whole name (the table ID).</summary>
    public const int PrivateDomain = 1;

    public const string FullText = "match is already full";
    public const string UnavailableText = "Match is likely unavailable";

    /// <summary>A join by the account that already holds a seat of the match.</summary>
    public const string SeatHeldText = "you already have a seat at this table";
}

/// <summary>A new match. The password is kept for the protocol's shape; only an empty one is taken.</summary>
/// <param name="ProtocolVersion">The device's table protocol (<see cref="Relay.TableProtocol"/>); 0 from a build that sends none.</param>
public sealed record CreateMatchRequest(string? Name, int Size, bool Advertise, string? Password, int Skill, int Domain, int ProtocolVersion = 0);

/// <summary>Where a device takes its seat: the match, the relay, and a ticket for one connection to it.</summary>
public sealed record MatchDescription(string NetworkId, string RelayAddress, int RelayPort, string Ticket);

/// <summary>One listed match; the current size counts the connections the relay has admitted.</summary>
public sealed record MatchListing(string NetworkId, string Name, int MaxSize, int CurrentSize);

public sealed record MatchListResponse(IReadOnlyList<MatchListing> Matches);

/// <param name="ProtocolVersion">The device's table protocol; the relay seats it only at a host of the same one.</param>
public sealed record JoinMatchRequest(string? Password, int Skill, int Domain, int ProtocolVersion = 0);

public sealed record MatchAttributesRequest(bool Listed, int Domain);

public sealed record MatchAttributesResponse(string NetworkId, bool Listed);
