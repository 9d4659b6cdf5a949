/*
 * Plays out coin and game counter writes against the ledger and checks which are allowed and what
 * is stored afterwards. A Fixture joins a store, a ledger and a hand-moved clock; tests create a
 * guest profile through the ledger, seat users at a table directly in the match store, then write
 * counters as a device would. Order matters, because the ledger judges a write by the seat, the
 * stored values and the time since earlier writes. Most theories run once per kind of store, and
 * the last test calls the bounds logic without any store.
 */
using System.Text.Json.Nodes;
using ZelmoBront.Backend.Ledger;
using ZelmoBront.Backend.Matchmaking;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

/// <summary>
/// The counter ledger on each store: a new profile's coins once, a seated game's fee, rewards and loser outcome,
/// devices writing from lagging records, and the writes no game explains. The numbers are CoinsConfig's: a
/// 100-coin fee and 400, 300, 200, 100 for positions 1 to 4.
/// </summary>
public sealed class CounterLedgerTests
{
    /// <summary>
    /// The store kinds come from TestStores, so the theories that use this list run the same
    /// scenario on each of them.
    /// </summary>
    public static TheoryData<string> Kinds => TestStores.Kinds;

    /// <summary>
    /// Time moves only through Advance, so waits between games and the race window can be crossed
    /// exactly and without delay.
    /// </summary>
    private sealed class SteppedTime : TimeProvider
    {
        private DateTimeOffset now = new(2026, 12, 24, 6, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => now;

        public void Advance(double seconds) => now += TimeSpan.FromSeconds(seconds);
    }

    /// <summary>
    /// Owns the store and disposes it. The ledger is built on that same store and clock, so a test
    /// that advances Time moves the ledger's time as well.
    /// </summary>
    private sealed class Fixture(TestStore store, SteppedTime time) : IAsyncDisposable
    {
        public TestStore Store { get; } = store;

        public SteppedTime Time { get; } = time;

        public CounterLedger Ledger { get; } = store.CounterLedger(time);

        /// <summary>
        /// Writes one counter the way a device does, as a three-key path with an absolute value and
        /// not a difference.
        /// </summary>
        public async Task<bool> WriteAsync(string uid, string key, long value) =>
            (await Ledger.WriteAsync(uid, ["users", uid, key], JsonValue.Create(value))).Allowed;

        /// <summary>
        /// Writes a whole profile at the two-key path, which makes the ledger look at all the
        /// counters inside it in one go.
        /// </summary>
        public async Task<CounterCheck> WriteRecordAsync(string uid, string json) =>
            await Ledger.WriteAsync(uid, ["users", uid], JsonTree.Parse(json)!);

        public async Task<string> GuestAsync(string uid)
        {
            // The guest profile passes through the ledger too, so the ledger has seen the starting
            // 500 coins before a test writes anything.
            Assert.True((await WriteRecordAsync(uid, UserDataJson.ToJson(UserData.Guest(uid, "Guest " + uid)))).Allowed);
            return uid;
        }

        /// <summary>A table whose host is at the relay, with these users seated, as the matchmaker and relay leave it.</summary>
        public async Task<string> SeatAsync(int size, params string[] uids)
        {
            // The first user is the host and is part of the match record itself, so at least one
            // id must be given.
            var match = new MatchRecord(Matchmaker.NewMatchId(), "t", size, 1, false, "", 0, uids[0], "relay", 0);
            await Store.Matches.CreateMatchAsync(match);
            // The host is skipped because the record above already names it. The match has to
            // exist before players are added to it.
            foreach (var uid in uids.Skip(1)) await Store.Matches.AddMatchPlayerAsync(match.NetworkId, uid);
            // The connection count is set to the number of seated users, as if each of them had
            // reached the relay.
            await Store.Matches.SetMatchConnectionsAsync(match.NetworkId, uids.Length);
            return match.NetworkId;
        }

        public async Task<UserData> ProfileAsync(string uid) => UserDataJson.FromJson(JsonTree.ToJson(await Store.Database.ReadAsync(["users", uid])))!;

        public ValueTask DisposeAsync() => Store.DisposeAsync();
    }

    private static async Task<Fixture> StartAsync(string kind) => new(await TestStores.CreateAsync(kind), new SteppedTime());

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_whole_seated_game_s_honest_writes_pass_for_the_winners_and_the_loser(string kind)
    {
        await using var f = await StartAsync(kind);
        // Each guest starts with 500 coins and zero in the other counters.
        var (first, second, loser) = (await f.GuestAsync("a"), await f.GuestAsync("b"), await f.GuestAsync("c"));
        await f.SeatAsync(3, first, second, loser);

        // Every seat pays the fee and counts the game; the winners are paid by position; the loser takes two disapprovals.
        foreach (var uid in new[] { first, second, loser })
        {
            // The 100-coin fee takes the starting 500 to 400.
            Assert.True(await f.WriteAsync(uid, "Coins", 400));
            Assert.True(await f.WriteAsync(uid, "GamesPlayed", 1));
        }
        f.Time.Advance(40);
        foreach (var (uid, reward) in new[] { (first, 400), (second, 300) })
        {
            // The reward comes on top of the 400 left after the fee: 800 for the first and 700 for
            // the second. The same reward then goes into total earnings and experience.
            Assert.True(await f.WriteAsync(uid, "Coins", 400 + reward));
            Assert.True(await f.WriteAsync(uid, "TotalEarnings", reward));
            Assert.True(await f.WriteAsync(uid, "Experience", reward));
            Assert.True(await f.WriteAsync(uid, "GamesWon", 1));
        }
        // Losing costs 100 more after the fee, from 400 to 300, and needs no other counter to
        // change.
        Assert.True(await f.WriteAsync(loser, "Coins", 300));

        // A second game at the same table, long enough after the first.
        f.Time.Advance(60);
        // The loser pays the second fee, 300 to 200, and then wins first place, which gives 200 +
        // 400 = 600.
        Assert.True(await f.WriteAsync(loser, "Coins", 200));
        Assert.True(await f.WriteAsync(loser, "GamesPlayed", 2));
        Assert.True(await f.WriteAsync(loser, "Coins", 600));
        Assert.True(await f.WriteAsync(loser, "TotalEarnings", 400));
        Assert.True(await f.WriteAsync(loser, "Experience", 400));
        Assert.True(await f.WriteAsync(loser, "GamesWon", 1));

        // The values are coins, total earnings, games played, games won and experience, in that
        // order.
        Assert.Equal((800, 400, 1, 1, 400), Counters(await f.ProfileAsync(first)));
        Assert.Equal((700, 300, 1, 1, 300), Counters(await f.ProfileAsync(second)));
        Assert.Equal((600, 400, 2, 1, 400), Counters(await f.ProfileAsync(loser)));
    }

    /// <summary>
    /// Puts the five counters in one tuple, so a single assertion covers them and a failure shows
    /// them together.
    /// </summary>
    private static (int, int, int, int, int) Counters(UserData u) => (u.Coins, u.TotalEarnings, u.GamesPlayed, u.GamesWon, u.Experience);

    /// <summary>
    /// At the time of the write the profile holds 400 coins, one game played and zero elsewhere. A
    /// win pays at most 400, so 801 coins and 401 experience are each one too many. One game cannot
    /// give two wins, games played may not jump from 1 to 3 or fall back to 0, experience may not
    /// be negative, and 199 coins is 201 below the stored value.
    /// </summary>
    public static TheoryData<string, long> OutOfBounds => new()
    {
        { "Coins", int.MaxValue },
        { "Coins", 801 },
        { "Experience", 401 },
        { "TotalEarnings", 5000 },
        { "GamesWon", 2 },
        { "GamesPlayed", 3 },
        { "GamesPlayed", 0 },
        { "Experience", -1 },
        { "Coins", 199 },
    };

    [SkippableTheory]
    [MemberData(nameof(OutOfBounds))]
    public async Task A_write_no_game_explains_is_refused_and_changes_nothing(string key, long value)
    {
        await using var f = await StartAsync("sqlite");
        var uid = await f.GuestAsync("u");
        // The user hosts this table. The other seat needs no profile, since only the user's
        // counters are written.
        await f.SeatAsync(2, uid, "other");
        Assert.True(await f.WriteAsync(uid, "Coins", 400));
        Assert.True(await f.WriteAsync(uid, "GamesPlayed", 1));
        // Past the race window no lagging record explains a lower value either.
        f.Time.Advance(60);
        var before = await f.ProfileAsync(uid);

        // The ledger is called directly because the fixture's helper returns only whether the
        // write was allowed, and the error text is needed here.
        var check = await f.Ledger.WriteAsync(uid, ["users", uid, key], JsonValue.Create(value));

        Assert.False(check.Allowed);
        Assert.StartsWith("Refused by the counter ledger: ", check.Error, StringComparison.Ordinal);
        // The two profiles are read separately, so this relies on UserData comparing by value. It
        // covers the whole record, not just the key that was written.
        Assert.Equal(before, await f.ProfileAsync(uid));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_new_profile_starts_with_its_coins_once_and_a_whole_record_is_checked_like_its_keys(string kind)
    {
        await using var f = await StartAsync(kind);
        var uid = await f.GuestAsync("u");

        // The three records differ from the stored one in a single respect each: 1,000 coins,
        // which no game explains; experience of 99,999 with the coins unchanged; and a new name
        // with the counters untouched. Only the last may pass.
        var again = await f.WriteRecordAsync(uid, """{"UserId":"u","DisplayName":"Guest u","Coins":1000}""");
        var experience = await f.WriteRecordAsync(uid, """{"UserId":"u","DisplayName":"Guest u","Coins":500,"Experience":99999}""");
        var renamed = await f.WriteRecordAsync(uid, """{"UserId":"u","DisplayName":"Asha","Coins":500}""");

        Assert.False(again.Allowed);
        Assert.False(experience.Allowed);
        Assert.True(renamed.Allowed);
        // The user has no seat in this test, so not even a first game can be counted.
        Assert.False(await f.WriteAsync(uid, "GamesPlayed", 1));
        Assert.Equal(("Asha", 500), ((await f.ProfileAsync(uid)).DisplayName, (await f.ProfileAsync(uid)).Coins));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Devices_writing_from_lagging_records_pass_within_the_bound_and_not_beyond_it(string kind)
    {
        await using var f = await StartAsync(kind);
        var uid = await f.GuestAsync("u");
        // The user sits at two tables at once, which is what makes two games side by side
        // believable.
        await f.SeatAsync(2, uid, "a");
        await f.SeatAsync(2, uid, "b");
        Assert.True(await f.WriteAsync(uid, "GamesPlayed", 1));
        // A second device of the same account, at the other table, counts its game from the same old record: a lost update.
        Assert.True(await f.WriteAsync(uid, "GamesPlayed", 1));
        // The fee for one game is written from the shared record: 500 to 400.
        Assert.True(await f.WriteAsync(uid, "Coins", 400));
        // The first device's win, computed from the record before the fee; the second's loss from the same old record.
        Assert.True(await f.WriteAsync(uid, "Coins", 500 + 400));
        // The first device's earnings go from 0 to 400, matching the first-place reward in the
        // coins it just wrote.
        Assert.True(await f.WriteAsync(uid, "TotalEarnings", 400));
        Assert.True(await f.WriteAsync(uid, "Coins", 500 - 200));
        // The second device still believes earnings are 0 and adds its own 300. The stored 400
        // therefore drops to 300, which is allowed only while the race window is open.
        Assert.True(await f.WriteAsync(uid, "TotalEarnings", 0 + 300));

        // Nothing games paid is left that would take the coins above the highest value reached.
        Assert.False(await f.WriteAsync(uid, "Coins", 900 + 1));
        f.Time.Advance(60);
        // Out of the race window the lagging values are gone: total earnings stay where they are.
        Assert.False(await f.WriteAsync(uid, "TotalEarnings", 0));
        // Both refused writes left no trace: coins stay at the second device's 300 and earnings at
        // its 300.
        Assert.Equal((300, 300), ((await f.ProfileAsync(uid)).Coins, (await f.ProfileAsync(uid)).TotalEarnings));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Games_start_only_at_a_seated_table_and_not_sooner_than_a_game_takes(string kind)
    {
        await using var f = await StartAsync(kind);
        var uid = await f.GuestAsync("u");
        // Before any table exists the first game is refused; the same write passes below once the
        // user is seated.
        Assert.False(await f.WriteAsync(uid, "GamesPlayed", 1));
        // Here the user joins a table hosted by someone else, so a player added to a match counts
        // as seated just like its host.
        var table = await f.SeatAsync(2, "host", uid);

        Assert.True(await f.WriteAsync(uid, "GamesPlayed", 1));
        // One second short of the minimum is refused, and the exact minimum is accepted. The
        // refused try must not restart the wait, or the write one second later would fail as well.
        f.Time.Advance(new LedgerOptions().MinSecondsBetweenGames - 1);
        Assert.False(await f.WriteAsync(uid, "GamesPlayed", 2));
        f.Time.Advance(1);
        Assert.True(await f.WriteAsync(uid, "GamesPlayed", 2));

        // A table whose host left is no seat any more.
        await f.Store.Matches.RemoveMatchAsync(table);
        f.Time.Advance(60);
        Assert.False(await f.WriteAsync(uid, "GamesPlayed", 3));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_replayed_credit_pays_once_and_a_new_reference_pays_again(string kind)
    {
        await using var f = await StartAsync(kind);
        var uid = await f.GuestAsync("u");
        // The two amounts go to coins and to total earnings, as the totals checked below show.
        var share = new LedgerCredit(RewardKinds.Share, 100, 100);

        var first = await f.Ledger.CreditAsync(uid, share, "offer-1");
        // The same reference for the same user is answered with PaidBefore and the unchanged
        // balance of 600, so a claim can be repeated without paying twice.
        var replay = await f.Ledger.CreditAsync(uid, share, "offer-1");
        var other = await f.Ledger.CreditAsync(uid, share, "offer-2");
        // Without a profile there is nothing to credit, and no entry may be left behind, which the
        // check for an empty list confirms.
        var nobody = await f.Ledger.CreditAsync("nobody", share, "offer-1");

        Assert.Equal(new CreditResult(CreditOutcome.Paid, 600), first);
        Assert.Equal(new CreditResult(CreditOutcome.PaidBefore, 600), replay);
        Assert.Equal(new CreditResult(CreditOutcome.Paid, 700), other);
        Assert.Equal(CreditOutcome.NoProfile, nobody.Outcome);
        // Two paid credits of 100 give 500 + 200 = 700 coins and 200 in earnings; the replay adds
        // to neither.
        Assert.Equal((700, 200), ((await f.ProfileAsync(uid)).Coins, (await f.ProfileAsync(uid)).TotalEarnings));
        Assert.Equal(["offer-1", "offer-2"], (await f.Store.Ledger.CreditsOfAsync(uid)).Select(e => e.Reference));
        Assert.Empty(await f.Store.Ledger.CreditsOfAsync("nobody"));
        // A device that read the record before the credit writes from it without the ledger refusing.
        Assert.True(await f.WriteAsync(uid, "Coins", 500 - 100));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Credits_raced_by_parallel_claims_pay_each_reference_once(string kind)
    {
        await using var f = await StartAsync(kind);
        var uid = await f.GuestAsync("u");
        var video = new LedgerCredit(RewardKinds.RewardedVideo, 300, 300);

        // Twelve claims run at once over three references, ad-0 to ad-2, so each reference is
        // claimed four times.
        var results = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => f.Ledger.CreditAsync(uid, video, "ad-" + (i % 3))));

        Assert.Equal(3, results.Count(r => r.Outcome == CreditOutcome.Paid));
        // Three payments of 300 on top of 500 give 1,400. A lower figure would mean that parallel
        // credits with different references had overwritten each other.
        Assert.Equal(500 + 3 * 300, (await f.ProfileAsync(uid)).Coins);
    }

    [Fact]
    public void A_flood_of_accepted_values_keeps_the_state_small()
    {
        var state = new LedgerState();
        var rules = new LedgerRules(CoinsConfig.Default, TimeSpan.FromSeconds(30), TimeSpan.Zero, 2);
        // The stored values never change during the loop, so each pass asks the same question
        // against a state that has seen one more accepted value.
        var stored = new Dictionary<string, long> { ["Coins"] = 1000, ["GamesPlayed"] = 0, ["TotalEarnings"] = 0, ["Experience"] = 0, ["GamesWon"] = 0 };

        // The times run from 0 to 499 ms, far less than the 30 seconds given to the rules, so the
        // values arrive almost at once.
        for (var i = 0; i < 500; i++)
        {
            // Each pass records a different value, i + 1, so the state cannot stay small merely
            // because entries repeat.
            CounterBounds.Accepted(state, "TotalEarnings", i, i + 1, nowMs: i, rules);
            // Going from 1,000 to 999 coins must stay allowed on all 500 passes, so trimming the
            // state may not cost an ordinary write its permission.
            Assert.True(CounterBounds.Apply(state, stored, new Dictionary<string, long> { ["Coins"] = 999 }, [], nowMs: i, rules).Allowed);
        }

        // A track may hold up to two entries more than MaxRecent, but it must not grow with the
        // number of writes.
        Assert.All(state.Counters.Values, track => Assert.True(track.Recent.Count <= CounterTrack.MaxRecent + 2));
    }
}
