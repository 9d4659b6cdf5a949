/*
 * Answers matchmaking calls at once with completed tasks and holds no matches: creating and
 * joining fail with fixed texts, and listing succeeds but is empty. Only SetMatchAttributesAsync
 * leaves a trace, in ListedCalls.
 */
using ZelmoBront.Game.Tables.Matchmaking;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Simulation;

/// <summary>A matchmaker for tables that are already running: it records listing changes and offers no matches.</summary>
public sealed class RecordingMatchmaking : IMatchmaking
{
    /// <summary>
    /// One entry per call, in call order, with repeated values kept. The domain comes before the
    /// flag, unlike the method's parameters: ("m1", true, 0) is stored as ("m1", 0, true).
    /// </summary>
    public List<(string Match, int Domain, bool Listed)> ListedCalls { get; } = [];

    public Task<MatchmakingResult<MatchInfo>> CreateMatchAsync(string name, int size, bool advertise, string password, int skill, int domain) =>
        Task.FromResult(MatchmakingResult<MatchInfo>.Failed("no matches are made at a simulated table"));

    public Task<MatchmakingResult<IReadOnlyList<MatchSummary>>> ListMatchesAsync(int page, int pageSize, string nameFilter, bool excludePrivate, int skill, int domain) =>
        Task.FromResult(MatchmakingResult<IReadOnlyList<MatchSummary>>.Ok([]));

    public Task<MatchmakingResult<MatchInfo>> JoinMatchAsync(string networkId, string password, int skill, int domain) =>
        Task.FromResult(MatchmakingResult<MatchInfo>.Failed("Match is likely unavailable"));

    public Task<MatchmakingResult<bool>> SetMatchAttributesAsync(string networkId, bool listed, int domain)
    {
        // The id is not checked against anything, so any match is recorded and reported as
        // changed.
        ListedCalls.Add((networkId, domain, listed));
        return Task.FromResult(MatchmakingResult<bool>.Ok(true));
    }
}
