using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Tables.Matchmaking;

/// <summary>One listed match: its network id, name, seats and seats taken.</summary>
public sealed record MatchSummary(string NetworkId, string Name, int MaxSize, int CurrentSize);

/// <summary>How a matchmaking call ended: a success flag, the service's text, and its result when it has one.</summary>
public sealed record MatchmakingResult<T>(bool Success, string ExtendedInfo, T? Value)
{
    public static MatchmakingResult<T> Ok(T value) => new(true, "", value);

    public static MatchmakingResult<T> Failed(string text) => new(false, text, default);
}

/// <summary>
/// The matchmaking service. The request domain separates tables: a list or a join sees only matches of
/// its own domain (the table type). Completions arrive on the device's main thread.
/// </summary>
public interface IMatchmaking
{
    Task<MatchmakingResult<MatchInfo>> CreateMatchAsync(string name, int size, bool advertise, string password, int skill, int domain);

    Task<MatchmakingResult<IReadOnlyList<MatchSummary>>> ListMatchesAsync(int page, int pageSize, string nameFilter, bool excludePrivate, int skill, int domain);

    Task<MatchmakingResult<MatchInfo>> JoinMatchAsync(string networkId, string password, int skill, int domain);

    Task<MatchmakingResult<bool>> SetMatchAttributesAsync(string networkId, bool listed, int domain);
}
