using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Contracts.Matchmaking;
using C = ZelmoBront.Backend.Ledger.LedgerCounters;

namespace ZelmoBront.Backend.Ledger;

/// <summary>A table the matchmaker seated the user at, whose host is still there.</summary>
public sealed record LiveSeat(string MatchId, int Size);

/// <summary>The amounts and times the bounds are made of.</summary>
public sealed record LedgerRules(CoinsConfig Coins, TimeSpan RaceWindow, TimeSpan MinTimeBetweenGames, int MaxOpenGames)
{
    /// <summary>
    /// The most one honest write takes off the coins: a game's entry fee, the penalty for a task not done,
    /// or the disapprovals of every winner at the largest table.
    /// </summary>
    public long MaxCoinLoss => Math.Max(Coins.CoinsToRemoveGameStart,
        Math.Max(CoinsConfig.NoTaskPenalty, (long)CoinsConfig.CoinsPerVerdict * (MatchmakingRules.MaxSize - 1)));

    /// <summary>The most coins one game at a table of this size pays one player: a winner's reward or a loser's approvals.</summary>
    public long GameCoins(int seats) => Math.Max(Coins.MaxRewardAt(seats), (long)CoinsConfig.CoinsPerVerdict * (seats - 1));

    /// <summary>The most experience and total earnings one game pays: the best winner's reward.</summary>
    public long GameReward(int seats) => Coins.MaxRewardAt(seats);
}

/// <summary>The ledger's check of one write, or its refusal.</summary>
public readonly record struct CounterCheck(bool Allowed, string Error)
{
    public static CounterCheck Allow() => new(true, "");

    public static CounterCheck Refuse(string error) => new(false, "Refused by the counter ledger: " + error);
}

/// <summary>
/// The bounds of the counters a device writes. Devices write absolute values computed from a cached
/// record that may lag behind the stored one, so a new value is measured from the highest (and lowest)
/// value accepted within the race window, the stored one included:
/// <list type="bullet">
/// <item>above the highest: the gain must be open. <c>GamesPlayed</c> rises by 1 only at a table the matchmaker
/// seated the user at, at most once per table in the minimum time between games; each such start opens the most
/// that game can pay (coins: the best winner's reward or every winner's approval; experience and total
/// earnings: the best reward; games won: 1), up to <see cref="LedgerRules.MaxOpenGames"/> games' worth.
/// The other counters use up their open gain. A new profile's coins are open once, at its creation.</item>
/// <item>below the lowest: coins may fall by at most one honest loss; the other counters never fall.</item>
/// <item>between the two: allowed, and uses nothing, as some device's record held a value at least as high.</item>
/// </list>
/// Every value a counter ever reaches is therefore at most its start plus the gains opened for it.
/// </summary>
public static class CounterBounds
{
    /// <summary>Checks the proposed counters against the stored ones and, when allowed, updates the state.</summary>
    public static CounterCheck Apply(LedgerState state, IReadOnlyDictionary<string, long> stored, IReadOnlyDictionary<string, long> proposed,
        IReadOnlyList<LiveSeat> seats, long nowMs, LedgerRules rules)
    {
        var since = nowMs - (long)rules.RaceWindow.TotalMilliseconds;
        foreach (var counter in C.All)
        {
            if (!proposed.TryGetValue(counter, out var value))
            {
                continue;
            }
            var track = state.Track(counter);
            track.Forget(since);
            var current = stored[counter];
            var high = track.Recent.Select(v => v.Value).DefaultIfEmpty(current).Max();
            var low = track.Recent.Select(v => v.Value).DefaultIfEmpty(current).Min();
            high = Math.Max(high, current);
            low = Math.Min(low, current);
            if (value > high)
            {
                var gain = value - high;
                var check = counter == C.GamesPlayed ? StartGame(state, gain, seats, nowMs, rules) : Use(track, counter, gain);
                if (!check.Allowed)
                {
                    return check;
                }
            }
            else if (value < low)
            {
                var loss = low - value;
                if (counter != C.Coins)
                {
                    return CounterCheck.Refuse($"{counter} never goes down, and {value} is below {low}.");
                }
                if (loss > rules.MaxCoinLoss)
                {
                    return CounterCheck.Refuse($"Coins fall by at most {rules.MaxCoinLoss} at once, not by {loss}.");
                }
            }
            if (value != current)
            {
                // The value replaced stays one that a lagging record may hold, for the race window from now.
                track.Recent.Add(new SeenValue(current, nowMs));
                track.Recent.Add(new SeenValue(value, nowMs));
            }
        }
        return CounterCheck.Allow();
    }

    /// <summary>Takes a value the backend set itself (a credit) as accepted.</summary>
    public static void Accepted(LedgerState state, string counter, long before, long value, long nowMs, LedgerRules rules)
    {
        var track = state.Track(counter);
        track.Forget(nowMs - (long)rules.RaceWindow.TotalMilliseconds);
        track.Recent.Add(new SeenValue(before, nowMs));
        track.Recent.Add(new SeenValue(value, nowMs));
    }

    private static CounterCheck Use(CounterTrack track, string counter, long gain)
    {
        if (gain > track.Open)
        {
            return CounterCheck.Refuse(
                $"{counter} may rise by at most {track.Open} now (what the games this user started may still pay), not by {gain}.");
        }
        track.Open -= gain;
        return CounterCheck.Allow();
    }

    private static CounterCheck StartGame(LedgerState state, long gain, IReadOnlyList<LiveSeat> seats, long nowMs, LedgerRules rules)
    {
        if (gain > 1)
        {
            return CounterCheck.Refuse($"GamesPlayed rises by one game at a time, not by {gain}.");
        }
        foreach (var id in state.GameStarts.Keys.Where(id => seats.All(s => s.MatchId != id)).ToList())
        {
            state.GameStarts.Remove(id);
        }
        if (seats.Count == 0)
        {
            return CounterCheck.Refuse("a game starts only at a table this user was seated at, and the user holds no seat.");
        }
        var minGap = (long)rules.MinTimeBetweenGames.TotalMilliseconds;
        var seat = seats.Where(s => !state.GameStarts.TryGetValue(s.MatchId, out var last) || nowMs - last >= minGap)
            .OrderByDescending(s => s.Size).FirstOrDefault();
        if (seat is null)
        {
            return CounterCheck.Refuse($"a game started at this user's table less than {rules.MinTimeBetweenGames.TotalSeconds} s ago.");
        }
        state.GameStarts[seat.MatchId] = nowMs;
        Grant(state.Track(C.Coins), rules.GameCoins(seat.Size), rules.MaxOpenGames);
        Grant(state.Track(C.TotalEarnings), rules.GameReward(seat.Size), rules.MaxOpenGames);
        Grant(state.Track(C.Experience), rules.GameReward(seat.Size), rules.MaxOpenGames);
        Grant(state.Track(C.GamesWon), 1, rules.MaxOpenGames);
        return CounterCheck.Allow();
    }

    private static void Grant(CounterTrack track, long perGame, int maxOpenGames) =>
        track.Open = Math.Min(track.Open + perGame, Math.Max(track.Open, perGame * maxOpenGames));
}
