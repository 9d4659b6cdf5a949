/*
 * Holds the stores to one set of expectations for matches: listing, connection counts, players and
 * clean-up. Each test creates a store of the given kind and talks to it only through its match
 * interface, so the same numbers must come out of each database. Records are built by one helper
 * with fixed defaults and compared whole, which also checks that their fields survive storage.
 * Creation times and cut-offs are plain numbers passed in, so no test depends on the clock.
 */
using ZelmoBront.Backend.Stores;

namespace ZelmoBront.Backend.Tests;

/// <summary>Matches in the store, on SQLite and, when configured, on PostgreSQL.</summary>
public sealed class MatchStoreContractTests
{
    public static TheoryData<string> Kinds => TestStores.Kinds;

    /// <summary>
    /// The host's user is derived from the ID: match "m" belongs to "host-m", which the player
    /// checks rely on.
    /// </summary>
    private static MatchRecord Match(string id, string name, int domain = 0, bool listed = true, string password = "", long created = 1000, string relay = "r1") =>
        new(id, name, 3, domain, listed, password, 0, "host-" + id, relay, created, RelayAddress: "relay.example.org", RelayPort: 7780);

    /// <summary>
    /// Creating a match does not open it. The reported connection does, and it has to come after
    /// the creation, because a report for an unknown match changes nothing.
    /// </summary>
    private static async Task Open(IMatchStore store, params MatchRecord[] matches)
    {
        foreach (var m in matches)
        {
            await store.CreateMatchAsync(m);
            await store.SetMatchConnectionsAsync(m.NetworkId, 1);
        }
    }

    /// <summary>
    /// Keeps the store's order, so comparing the IDs checks the sorting as well as the selection.
    /// </summary>
    private static async Task<string[]> Ids(IMatchStore store, int domain, string filter, bool excludePrivate = false, int page = 0, int size = 10) =>
        (await store.ListMatchesAsync(new MatchQuery(domain, filter, excludePrivate, page, size))).Select(m => m.NetworkId).ToArray();

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_listing_shows_open_listed_matches_of_its_domain_whose_name_holds_the_filter_in_any_case_oldest_first(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        var store = s.Matches;
        // "o" is the oldest but is inserted last, so creation time and insertion order give
        // different results.
        await Open(store,
            Match("a", "Asha", created: 1001),
            Match("b", "SASHA and friends", created: 1002),
            Match("c", "Ben", created: 1003),
            Match("d", "Ärger", created: 1004),
            Match("e", "100%_real", created: 1005),
            Match("p", "0047", domain: 1, created: 1006),
            Match("q", "0047", domain: 1, created: 1007),
            Match("u", "Asha unlisted", listed: false, created: 1008),
            Match("w", "Asha with a password", password: "secret", created: 1009),
            Match("o", "Bengali", created: 990));
        // A host that never reached the relay: not open.
        await store.CreateMatchAsync(Match("n", "Asha not yet", created: 1000));

        // Missing are "u" (unlisted), "n" (no connection yet) and "p" and "q" (domain 1).
        Assert.Equal(["o", "a", "b", "c", "d", "e", "w"], await Ids(store, 0, ""));
        // The match named as the filter comes first: a join by name takes the first.
        Assert.Equal(["c", "o"], await Ids(store, 0, "BEN"));
        Assert.Equal(["a", "b", "w"], await Ids(store, 0, "asha"));
        // "w" drops out because it has a password.
        Assert.Equal(["a", "b"], await Ids(store, 0, "ASHA", excludePrivate: true));
        // Folding case must reach beyond ASCII, which SQLite's built-in LIKE and lower() do not do
        // by themselves.
        Assert.Equal(["d"], await Ids(store, 0, "äRG"));
        // A filter is plain text, although % and _ are wildcards in SQL LIKE. "0%_" is a run of
        // characters in "100%_real"; "0_r" is not, as a % follows the 0.
        Assert.Equal(["e"], await Ids(store, 0, "0%_"));
        Assert.Empty(await Ids(store, 0, "0_r"));
        Assert.Equal(["p", "q"], await Ids(store, 1, "0047"));
        // WholeName wants the full name, still in any case: "004" does not find "0047", and "bEN"
        // finds "Ben" but not "Bengali".
        Assert.Equal(["p", "q"], (await store.ListMatchesAsync(new MatchQuery(1, "0047", false, 0, 10, WholeName: true))).Select(m => m.NetworkId));
        Assert.Empty(await store.ListMatchesAsync(new MatchQuery(1, "004", false, 0, 10, WholeName: true)));
        Assert.Equal(["c"], (await store.ListMatchesAsync(new MatchQuery(0, "bEN", false, 0, 10, WholeName: true))).Select(m => m.NetworkId));
        Assert.Empty(await Ids(store, 0, "0047"));
        // Pages count from 0. Of o, a, b, c, d, e, w, page 1 of size 2 skips two and gives b and
        // c; page 4 skips eight, which is past the end and gives an empty list, not an error.
        Assert.Equal(["b", "c"], await Ids(store, 0, "", page: 1, size: 2));
        Assert.Empty(await Ids(store, 0, "", page: 4, size: 2));

        var listed = (await store.ListMatchesAsync(new MatchQuery(0, "Ben", false, 0, 10)))[0];
        Assert.Equal(Match("c", "Ben", created: 1003) with { HostConnected = true, Connections = 1 }, listed);
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_match_follows_the_relay_s_connections_knows_its_players_and_is_removed_whole(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        var store = s.Matches;
        await store.CreateMatchAsync(Match("m", "Asha"));
        Assert.Equal(Match("m", "Asha"), await store.GetMatchAsync("m"));
        // The host is a player from the creation on, without being added.
        Assert.True(await store.IsMatchPlayerAsync("m", "host-m"));
        Assert.False(await store.IsMatchPlayerAsync("m", "ben"));

        // A report replaces the count and is not added to it: after 1, 3 and 2 the match has 2
        // connections.
        await store.SetMatchConnectionsAsync("m", 1);
        await store.SetMatchConnectionsAsync("m", 3);
        await store.SetMatchConnectionsAsync("m", 2);
        await store.AddMatchPlayerAsync("m", "ben");
        // Adding a player again must be accepted quietly, as a user may join twice.
        await store.AddMatchPlayerAsync("m", "ben");
        Assert.True(await store.SetMatchListedAsync("m", false));
        Assert.Equal(Match("m", "Asha", listed: false) with { HostConnected = true, Connections = 2 }, await store.GetMatchAsync("m"));
        Assert.True(await store.IsMatchPlayerAsync("m", "ben"));

        await store.RemoveMatchAsync("m");
        Assert.Null(await store.GetMatchAsync("m"));
        Assert.False(await store.IsMatchPlayerAsync("m", "ben"));
        // False tells the caller that there was no match to change.
        Assert.False(await store.SetMatchListedAsync("m", true));
        // A late report of a gone match brings nothing back.
        await store.SetMatchConnectionsAsync("m", 2);
        Assert.Null(await store.GetMatchAsync("m"));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Stale_matches_are_those_whose_host_never_came_in_time_and_those_of_a_restarted_relay(string kind)
    {
        await using var s = await TestStores.CreateAsync(kind);
        var store = s.Matches;
        await store.CreateMatchAsync(Match("old", "never came", created: 1000));
        await store.CreateMatchAsync(Match("new", "may still come", created: 5000));
        await Open(store, Match("live", "playing", created: 1000), Match("left", "left by a restarted relay", created: 9000, relay: "r2"));

        // Only "old" goes: its host never connected and 1000 lies before the cut-off of 2000.
        // "new" is younger than the cut-off, and "live" is as old as "old" but has a connected
        // host.
        Assert.Equal(1, await store.RemoveStaleMatchesAsync(2000));
        Assert.Null(await store.GetMatchAsync("old"));
        Assert.False(await store.IsMatchPlayerAsync("old", "host-old"));
        // Naming a relay also removes its matches, connected or not and whatever their age: "left"
        // is from 9000. "live" stays because it belongs to r1.
        Assert.Equal(1, await store.RemoveStaleMatchesAsync(2000, "r2"));
        Assert.Null(await store.GetMatchAsync("left"));
        Assert.NotNull(await store.GetMatchAsync("new"));
        Assert.NotNull(await store.GetMatchAsync("live"));
    }
}
