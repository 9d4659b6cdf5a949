/*
 * Calls the matchmaker's HTTP routes as signed-in users and checks how its answers follow the UDP
 * connections at the relay. The usual path is Create, which returns a relay port and a ticket,
 * then Sit, which connects a peer with that ticket and waits until the listing counts it, then
 * Join for the next seat. The tests share one backend and its store, so tables get unique names
 * and listings are filtered by them. Connection changes reach the listing with a delay, which is
 * why it is polled.
 */
using System.Net.Http.Json;
using System.Text;
using ZelmoBront.Backend.Matchmaking;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Backend.Tests.Relay;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Contracts.Matchmaking;
using ZelmoBront.Contracts.Relay;
using ZelmoBront.Simulation;
using R = ZelmoBront.Contracts.Matchmaking.MatchmakingRoutes;

namespace ZelmoBront.Backend.Tests;

/// <summary>The matchmaker's handlers on the real backend, with bare UDP peers at its relay standing in for devices.</summary>
[Collection(UdpCollection.Name)]
public sealed class MatchmakingTests : IClassFixture<TestBackend>, IDisposable
{
    private readonly TestBackend backend;
    /// <summary>
    /// In the order the peers were created, which one test uses to reach the host's peer. Dispose
    /// closes what a test leaves open.
    /// </summary>
    private readonly List<RawPeer> peers = [];

    public MatchmakingTests(TestBackend backend)
    {
        this.backend = backend;
        // xUnit builds a new instance for each test case, so the watch covers one case, from here
        // to the check in Dispose.
        LiteNetLibLog.Watch();
    }

    public void Dispose()
    {
        // The peers go first, so that the check below also sees what their closing logs.
        foreach (var p in peers) p.Dispose();
        LiteNetLibLog.AssertClean();
    }

    /// <summary>
    /// Eight random hex digits keep a table apart from those that other tests leave in the shared
    /// store.
    /// </summary>
    private static string UniqueName(string what) => what + " " + Guid.NewGuid().ToString("N")[..8];

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// Opens an advertised table without a password, using the current table protocol. A refusal
    /// fails here with the server's own text instead of later as a JSON error.
    /// </summary>
    private static async Task<MatchDescription> Create(Api api, string name, int size = 3, int domain = 0)
    {
        using var response = await api.Http.PostAsJsonAsync(R.Matches, new CreateMatchRequest(name, size, true, "", 0, domain, TableProtocol.Version), CloudJson.Options);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        return (await response.Content.ReadFromJsonAsync<MatchDescription>(CloudJson.Options))!;
    }

    /// <summary>
    /// Returns the raw response, because several tests expect a refusal. The domain has to be that
    /// of the match, or the matchmaker answers as if there were no such match.
    /// </summary>
    private static Task<HttpResponseMessage> Join(Api api, string networkId, int domain) =>
        api.Http.PostAsJsonAsync(R.Join(networkId), new JoinMatchRequest("", 0, domain, TableProtocol.Version), CloudJson.Options);

    private static async Task<List<MatchListing>> List(Api api, string name, int domain = 0)
    {
        var list = await api.Http.GetFromJsonAsync<MatchListResponse>(
            $"{R.Matches}?page=0&pageSize=20&name={Uri.EscapeDataString(name)}&excludePrivate=false&skill=0&domain={domain}", CloudJson.Options);
        return [.. list!.Matches];
    }

    /// <summary>Takes the seat a description gives, at the relay, and waits until the matchmaker counts it.</summary>
    private async Task<RawPeer> Sit(Api api, MatchDescription seat, string name, int expectedSize, int domain = 0)
    {
        Assert.True(JoinTicket.TryDecodeText(seat.Ticket, out var ticket));
        var peer = new RawPeer().Connect(seat.RelayPort, ticket);
        // Recorded before the wait, so the peer is disposed even when the wait fails.
        peers.Add(peer);
        // Admission at the relay comes before the matchmaker's count, hence two waits: first on
        // the socket, then on the listing.
        RawPeer.Sockets.WaitUntil("admitted by the relay", () => peer.IsConnected);
        await UntilListed(api, name, expectedSize, domain);
        return peer;
    }

    /// <summary>
    /// Null waits until nothing is listed under the name. A number waits for exactly one match with
    /// that many seats taken, which works only if the name is unique.
    /// </summary>
    private static Task UntilListed(Api api, string name, int? currentSize, int domain = 0) =>
        Scenario.InRealTime(poll: TimeSpan.FromMilliseconds(10)).WaitUntilAsync(
            $"the list of '{name}' shows {(currentSize is null ? "nothing" : currentSize + " seats taken")}", async () =>
            {
                var list = await List(api, name, domain);
                return currentSize is null ? list.Count == 0 : list.Count == 1 && list[0].CurrentSize == currentSize;
            });

    [Fact]
    public async Task Seats_follow_the_relay_s_connections_a_full_match_refuses_and_a_match_goes_with_its_host()
    {
        using var host = await backend.SignInAsync();
        using var ben = await backend.SignInAsync();
        using var chen = await backend.SignInAsync();
        var name = UniqueName("Asha");
        var created = await Create(host, name, size: 2);
        // The relay derives the port from the network ID, and the description must name that same
        // port.
        Assert.Equal(backend.Host.Relay.PortFor(created.NetworkId), created.RelayPort);
        // The table exists but its host has not reached the relay, so nobody sees it yet.
        Assert.Empty(await List(ben, name));

        await Sit(host, created, name, 1);
        var listed = Assert.Single(await List(ben, name));
        Assert.Equal(new MatchListing(created.NetworkId, name, 2, 1), listed);

        using var joined = await Join(ben, created.NetworkId, 0);
        var seat = (await joined.Content.ReadFromJsonAsync<MatchDescription>(CloudJson.Options))!;
        var benAtTable = await Sit(ben, seat, name, 2);

        // Size 2 is used up by the host and Ben, so a third user gets a 409.
        using var full = await Join(chen, created.NetworkId, 0);
        Assert.Equal(MatchmakingRules.FullText, await ResponseAssert.IsError(full, 409));

        // No request announces the departure. The closed connection alone brings the count from 2
        // back to 1, and the seat can be given again.
        benAtTable.Close();
        await UntilListed(chen, name, 1);
        using var freed = await Join(chen, created.NetworkId, 0);
        Assert.True(freed.IsSuccessStatusCode);

        // The first peer is the host's, as the host sat down first. Its leaving removes the match
        // itself, so the last join gets a 404 and not the 409 of a full table.
        peers[0].Close();
        await UntilListed(chen, name, null);
        Assert.Null(await backend.Host.Matches.GetMatchAsync(created.NetworkId));
        using var gone = await Join(chen, created.NetworkId, 0);
        Assert.Equal(MatchmakingRules.UnavailableText, await ResponseAssert.IsError(gone, 404));
    }

    [Fact]
    public async Task A_join_sees_only_its_own_domain_and_only_players_of_a_match_may_unlist_it()
    {
        using var host = await backend.SignInAsync();
        using var ben = await backend.SignInAsync();
        using var stranger = await backend.SignInAsync();
        var id = "0047-" + Guid.NewGuid().ToString("N")[..6];
        var created = await Create(host, id, size: 3, domain: 1);
        // The network ID is made by the server and is not the name that was asked for.
        Assert.Matches("^[A-Za-z0-9]{24}$", created.NetworkId);
        await Sit(host, created, id, 1, domain: 1);
        Assert.Empty(await List(ben, id, domain: 0));
        // Private tables are found by their whole ID only.
        Assert.Empty(await List(ben, "", domain: 1));
        // One character short of the full name. In the public domain such a part would still
        // match.
        Assert.Empty(await List(ben, id[..^1], domain: 1));

        // The right ID in the wrong domain, an unknown ID and the ID in lower case get the same
        // status and text, so the answer does not tell which of these it was.
        foreach (var (networkId, domain) in new[] { (created.NetworkId, 0), ("no-such-match", 1), (created.NetworkId.ToLowerInvariant(), 1) })
        {
            using var refused = await Join(ben, networkId, domain);
            Assert.Equal(MatchmakingRules.UnavailableText, await ResponseAssert.IsError(refused, 404));
        }
        // A refused join must not leave Ben registered as a player, since that would give him the
        // right to unlist the table.
        Assert.False(await backend.Host.Matches.IsMatchPlayerAsync(created.NetworkId, ben.Uid));
        // Joining alone makes Ben a player. He never connects to the relay in this test, yet may
        // unlist the table further down.
        using (var joined = await Join(ben, created.NetworkId, 1)) Assert.True(joined.IsSuccessStatusCode);

        // The stranger names the right match and domain and gets a 403, while Ben, who is a
        // player, gets a 404 for the wrong domain.
        using var notAPlayer = await stranger.Http.PostAsJsonAsync(R.Attributes(created.NetworkId), new MatchAttributesRequest(false, 1), CloudJson.Options);
        await ResponseAssert.IsError(notAPlayer, 403);
        using var wrongDomain = await ben.Http.PostAsJsonAsync(R.Attributes(created.NetworkId), new MatchAttributesRequest(false, 0), CloudJson.Options);
        Assert.Equal(MatchmakingRules.UnavailableText, await ResponseAssert.IsError(wrongDomain, 404));
        // Still listed, so neither refused request changed anything.
        Assert.Single(await List(ben, id, domain: 1));

        // Being a player is enough: Ben is not the host.
        using var unlisted = await ben.Http.PostAsJsonAsync(R.Attributes(created.NetworkId), new MatchAttributesRequest(false, 1), CloudJson.Options);
        Assert.True(unlisted.IsSuccessStatusCode);
        Assert.Empty(await List(ben, id, domain: 1));
    }

    [Fact]
    public async Task A_seat_is_given_at_the_relay_that_plays_the_match()
    {
        using var ben = await backend.SignInAsync();
        // A match of another backend on the same store, with its own relay.
        var id = Matchmaker.NewMatchId();
        // Written straight to the store as already connected, because no peer sits at that other
        // relay to open it.
        await backend.Host.Matches.CreateMatchAsync(new MatchRecord(id, UniqueName("Asha"), 3, 0, true, "", 0, "someone", "another backend", 1,
            HostConnected: true, Connections: 1, RelayAddress: "relay-b.example.org", RelayPort: 7781));

        using var joined = await Join(ben, id, 0);
        var seat = (await joined.Content.ReadFromJsonAsync<MatchDescription>(CloudJson.Options))!;

        // Address and port come from the stored match, not from the relay of the backend that
        // answers.
        Assert.Equal((id, "relay-b.example.org", 7781), (seat.NetworkId, seat.RelayAddress, seat.RelayPort));
        Assert.True(JoinTicket.TryDecodeText(seat.Ticket, out _));
    }

    public static TheoryData<string, int, int> SeatGrabs => new()
    {
        // who asks for seats of a 5-seat public table, how many times, how many seats that user holds after
        { "stranger", 1, 1 },
        { "stranger", 4, 1 },
        { "host", 3, 0 },
    };

    [Theory]
    [MemberData(nameof(SeatGrabs))]
    public async Task One_account_holds_at_most_one_seat_of_a_table(string who, int joins, int seats)
    {
        using var host = await backend.SignInAsync();
        using var stranger = await backend.SignInAsync();
        var name = UniqueName("Grab");
        var created = await Create(host, name, size: 5);
        await Sit(host, created, name, 1);
        var joiner = who == "host" ? host : stranger;
        var tries = new List<RawPeer>();
        // A repeated join may be refused in two places: by the matchmaker with a 409, or by the
        // relay, which closes the connection made with the ticket. Both are accepted, since only
        // the seats held at the end count.
        for (var i = 0; i < joins; i++)
        {
            using var joined = await Join(joiner, created.NetworkId, 0);
            if (!joined.IsSuccessStatusCode)
            {
                await ResponseAssert.IsError(joined, 409);
                continue;
            }
            var seat = (await joined.Content.ReadFromJsonAsync<MatchDescription>(CloudJson.Options))!;
            Assert.True(JoinTicket.TryDecodeText(seat.Ticket, out var ticket));
            var peer = new RawPeer().Connect(seat.RelayPort, ticket);
            peers.Add(peer);
            tries.Add(peer);
            // Waits for either outcome, as a refused peer may never count as connected.
            RawPeer.Sockets.WaitUntil("answered by the relay", () => peer.IsConnected || peer.IsClosed);
        }
        // A refused second seat is closed by the relay shortly after it connects: give it the time to.
        await RawPeer.Sockets.WaitAsync(0.2);
        // The host's first peer is not among the tries, which is why the host is expected to hold
        // 0 here.
        Assert.Equal(seats, tries.Count(p => p.IsConnected));
        // The store must agree with the sockets: the host's connection plus the joiner's, so 2 for
        // the stranger, even after four tries, and 1 when the host asks again.
        Assert.Equal(1 + seats, (await backend.Host.Matches.GetMatchAsync(created.NetworkId))!.Connections);
    }

    /// <summary>
    /// Pairs a request body with words its error must contain. Sizes 1 and 6 lie just outside the
    /// range of 2 to 5, and -1 and 2 just outside the domains. An absent name is treated like an
    /// empty one, and a number in quotes is refused, not converted.
    /// </summary>
    public static TheoryData<string, string> BadCreates => new()
    {
        { """{"name":"Asha","size":1,"advertise":true,"password":"","skill":0,"domain":0}""", "2 to 5 seats" },
        { """{"name":"Asha","size":6,"advertise":true,"password":"","skill":0,"domain":0}""", "2 to 5 seats" },
        { """{"name":"Asha","size":3,"advertise":true,"password":"","skill":0,"domain":2}""", "request domain" },
        { """{"name":"Asha","size":3,"advertise":true,"password":"","skill":0,"domain":-1}""", "request domain" },
        { """{"name":"","size":3,"advertise":true,"password":"","skill":0,"domain":0}""", "match name" },
        { """{"size":3,"advertise":true,"password":"","skill":0,"domain":0}""", "match name" },
        { "{\"name\":\"" + new string('x', 101) + "\",\"size\":3,\"advertise\":true,\"password\":\"\",\"skill\":0,\"domain\":0}", "match name" },
        { """{"name":"Asha","size":3,"advertise":true,"password":"hunter2","skill":0,"domain":0}""", "password" },
        { """{"name":"Asha","size":"three"}""", "not valid JSON" },
        { """{"name":"Asha","size":"3","advertise":true,"password":"","skill":0,"domain":0}""", "not valid JSON" },
        { """{"name":"Asha","size":3,"advertise":true,"password":"","skill":"0","domain":0}""", "not valid JSON" },
        { """{"name":"Asha","size":3,"advertise":true,"password":"","skill":0,"domain":"0"}""", "not valid JSON" },
    };

    /// <summary>
    /// Only a part of the message is compared, so its wording may change around the words that name
    /// the wrong field.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCreates))]
    public async Task A_bad_create_is_refused_with_what_is_wrong(string body, string says)
    {
        using var api = await backend.SignInAsync();
        using var response = await api.Http.PostAsync(R.Matches, Json(body));
        Assert.Contains(says, await ResponseAssert.IsError(response, 400), StringComparison.Ordinal);
    }

    /// <summary>
    /// One below and one above the current version show that the versions must be equal; a newer
    /// client is refused like an older one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(TableProtocol.Version - 1)]
    [InlineData(TableProtocol.Version + 1)]
    public async Task A_create_or_join_of_another_table_protocol_is_told_to_update_and_opens_or_takes_no_seat(int protocol)
    {
        using var asha = await backend.SignInAsync();
        using var ben = await backend.SignInAsync();
        var name = UniqueName("Asha");

        using var refusedCreate = await asha.Http.PostAsJsonAsync(R.Matches, new CreateMatchRequest(name, 2, true, "", 0, 0, protocol), CloudJson.Options);
        var createText = await ResponseAssert.IsError(refusedCreate, 409);
        Assert.StartsWith(MatchmakingRules.ProtocolMismatchText, createText, StringComparison.Ordinal);
        // The text names both versions, so a player can tell which side is behind.
        Assert.Contains($"table protocol {protocol}, the tables here {TableProtocol.Version}", createText, StringComparison.Ordinal);

        // This table is opened with the right version and has a free seat, so the protocol is the
        // only reason left to refuse the join.
        var created = await Create(asha, name, size: 2);
        await Sit(asha, created, name, 1);
        using var refusedJoin = await ben.Http.PostAsJsonAsync(R.Join(created.NetworkId), new JoinMatchRequest("", 0, 0, protocol), CloudJson.Options);
        Assert.StartsWith(MatchmakingRules.ProtocolMismatchText, await ResponseAssert.IsError(refusedJoin, 409), StringComparison.Ordinal);
        // The refusal comes before anything is recorded: Ben is no player, and the table still
        // shows one seat taken.
        Assert.False(await backend.Host.Matches.IsMatchPlayerAsync(created.NetworkId, ben.Uid));
        Assert.Equal(1, Assert.Single(await List(ben, name)).CurrentSize);
    }

    /// <summary>
    /// Each query gives one bad value and leaves the rest out. Parameters may be missing, as the
    /// listing in the next test shows, so the refusal is due to the value given.
    /// </summary>
    [Theory]
    [InlineData("pageSize=0")]
    [InlineData("page=-1")]
    [InlineData("page=first")]
    [InlineData("domain=2")]
    [InlineData("skill=high")]
    [InlineData("excludePrivate=maybe")]
    public async Task A_bad_listing_is_refused(string query)
    {
        using var api = await backend.SignInAsync();
        using var response = await api.Http.GetAsync(R.Matches + "?" + query);
        await ResponseAssert.IsError(response, 400);
    }

    [Fact]
    public async Task A_page_holds_at_most_fifty_matches()
    {
        using var api = await backend.SignInAsync();
        var name = UniqueName("crowd");
        // One match more than a page may hold, put into the store directly. Each gets a
        // connection, because a match without one is not listed.
        for (var i = 0; i < 51; i++)
        {
            var id = Matchmaker.NewMatchId();
            await backend.Host.Matches.CreateMatchAsync(new MatchRecord(id, $"{name} {i}", 2, 0, true, "", 0, api.Uid, "elsewhere", i));
            await backend.Host.Matches.SetMatchConnectionsAsync(id, 1);
        }
        // A page size that is too large is cut to 50 and not refused, unlike a page size of 0.
        var page = await api.Http.GetFromJsonAsync<MatchListResponse>($"{R.Matches}?pageSize=500&name={Uri.EscapeDataString(name)}", CloudJson.Options);
        Assert.Equal(50, page!.Matches.Count);
    }

    /// <summary>
    /// No match is called "anything". Getting a 401 and not a 404 shows that the sign-in is checked
    /// before the match is looked up.
    /// </summary>
    public static TheoryData<string, string> Routes => new()
    {
        { "POST", R.Matches },
        { "GET", R.Matches + "?domain=0" },
        { "POST", R.Join("anything") },
        { "POST", R.Attributes("anything") },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task Without_a_sign_in_the_matchmaker_answers_401(string method, string path)
    {
        using var http = backend.NewHttp();
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        // One body carries the fields of create, join and attributes together, so it serves each
        // of the POST routes.
        if (method == "POST") request.Content = Json("""{"name":"Asha","size":3,"advertise":true,"password":"","skill":0,"domain":0,"listed":false}""");
        using var response = await http.SendAsync(request);
        await ResponseAssert.IsError(response, 401);
    }
}
