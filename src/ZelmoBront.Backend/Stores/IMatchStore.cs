namespace ZelmoBront.Backend.Stores;

/// <summary>The matchmaker's matches and who was given a seat; kept apart from the JSON tree devices read and write.</summary>
public interface IMatchStore
{
    /// <summary>Adds a match with its host as its first player.</summary>
    Task CreateMatchAsync(MatchRecord match, CancellationToken ct = default);

    Task<MatchRecord?> GetMatchAsync(string networkId, CancellationToken ct = default);

    /// <summary>
    /// One page of open matches: those named exactly as the filter (in any case) first, as a join by
    /// name takes the first; then oldest first.
    /// </summary>
    Task<IReadOnlyList<MatchRecord>> ListMatchesAsync(MatchQuery query, CancellationToken ct = default);

    /// <summary>False when there is no such match.</summary>
    Task<bool> SetMatchListedAsync(string networkId, bool listed, CancellationToken ct = default);

    /// <summary>The relay's count of a match's connections; the host is connected from the first count on.</summary>
    Task SetMatchConnectionsAsync(string networkId, int connections, CancellationToken ct = default);

    /// <summary>Removes a match and its players.</summary>
    Task RemoveMatchAsync(string networkId, CancellationToken ct = default);

    /// <summary>Matches whose host never connected and that were created before createdBeforeMs, and those of a relay that restarted.</summary>
    Task<int> RemoveStaleMatchesAsync(long createdBeforeMs, string? restartedRelay = null, CancellationToken ct = default);

    /// <summary>Records that a user was given a seat of a match.</summary>
    Task AddMatchPlayerAsync(string networkId, string userId, CancellationToken ct = default);

    Task<bool> IsMatchPlayerAsync(string networkId, string userId, CancellationToken ct = default);

    /// <summary>The matches whose host is at the relay and in which the user was given a seat.</summary>
    Task<IReadOnlyList<MatchRecord>> LiveMatchesOfPlayerAsync(string userId, CancellationToken ct = default);
}
