using ZelmoBront.Contracts.Matchmaking;
using ZelmoBront.Game.Tables.Matchmaking;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Simulation;

/// <summary>
/// A matchmaker for tables whose devices share one process (tests, bots): it keeps matches in memory and
/// answers with the same texts as the backend's matchmaker. Its results complete at once; an awaiting
/// caller on a device resumes through that device's queue.
/// </summary>
public sealed class InMemoryMatchmaking : IMatchmaking
{
    private readonly List<Match> matches = [];
    private readonly InMemoryTableNetwork network;
    private int nextId = 1;

    public InMemoryMatchmaking(InMemoryTableNetwork network) => this.network = network;

    public const string FullText = MatchmakingRules.FullText;
    public const string UnavailableText = MatchmakingRules.UnavailableText;

    private sealed class Match(string id, string name, int size, int domain)
    {
        public string Id { get; } = id;
        public string Name { get; } = name;
        public int Size { get; } = size;
        public int Domain { get; } = domain;
        public int Joined { get; set; } = 1;
        public bool Listed { get; set; } = true;
    }

    public Task<MatchmakingResult<MatchInfo>> CreateMatchAsync(string name, int size, bool advertise, string password, int skill, int domain)
    {
        if (size is < MatchmakingRules.MinSize or > MatchmakingRules.MaxSize)
            return Task.FromResult(MatchmakingResult<MatchInfo>.Failed($"The match size must be {MatchmakingRules.MinSize} to {MatchmakingRules.MaxSize} seats, not {size}."));
        var match = new Match($"match-{nextId++}", name, size, domain) { Listed = advertise };
        matches.Add(match);
        return Task.FromResult(MatchmakingResult<MatchInfo>.Ok(new MatchInfo(match.Id)));
    }

    public Task<MatchmakingResult<IReadOnlyList<MatchSummary>>> ListMatchesAsync(int page, int pageSize, string nameFilter, bool excludePrivate, int skill, int domain)
    {
        Forget();
        // As the backend: a private table only by its whole ID, the match named as the filter first.
        var wholeName = domain == MatchmakingRules.PrivateDomain;
        IReadOnlyList<MatchSummary> list = matches
            .Where(m => m.Domain == domain && m.Listed)
            .Where(m => wholeName ? m.Name.Equals(nameFilter, StringComparison.OrdinalIgnoreCase) : m.Name.Contains(nameFilter, StringComparison.OrdinalIgnoreCase))
            .OrderBy(m => m.Name.Equals(nameFilter, StringComparison.OrdinalIgnoreCase) ? 0 : 1)
            .Skip(page * pageSize).Take(Math.Min(pageSize, MatchmakingRules.MaxPageSize))
            .Select(m => new MatchSummary(m.Id, m.Name, m.Size, m.Joined))
            .ToList();
        return Task.FromResult(MatchmakingResult<IReadOnlyList<MatchSummary>>.Ok(list));
    }

    public Task<MatchmakingResult<MatchInfo>> JoinMatchAsync(string networkId, string password, int skill, int domain)
    {
        Forget();
        var match = matches.FirstOrDefault(m => m.Id == networkId && m.Domain == domain);
        if (match is null) return Task.FromResult(MatchmakingResult<MatchInfo>.Failed(UnavailableText));
        if (match.Joined >= match.Size) return Task.FromResult(MatchmakingResult<MatchInfo>.Failed(FullText));
        match.Joined++;
        return Task.FromResult(MatchmakingResult<MatchInfo>.Ok(new MatchInfo(match.Id)));
    }

    public Task<MatchmakingResult<bool>> SetMatchAttributesAsync(string networkId, bool listed, int domain)
    {
        var match = matches.FirstOrDefault(m => m.Id == networkId && m.Domain == domain);
        if (match is null) return Task.FromResult(MatchmakingResult<bool>.Failed(UnavailableText));
        match.Listed = listed;
        return Task.FromResult(MatchmakingResult<bool>.Ok(true));
    }

    // A match whose host has come and gone is no longer offered.
    private void Forget() => matches.RemoveAll(m => network.HasEnded(m.Id));
}
