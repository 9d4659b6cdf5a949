/*
 * Sends malformed, oversized, unauthorised and simultaneous requests to a running backend and
 * checks the status, the log and the player's coins afterwards. The tests of single requests use
 * the host that InitializeAsync starts, with its log captured; xUnit makes a new instance for each
 * case, so each has a fresh host and folder. The tests of limits and payouts start a second host
 * through StartOnAsync, once on SQLite and once on PostgreSQL, and stop it through AsyncDisposer.
 * PlayerAsync gives each test a signed-in player with a known balance, against which a wrong
 * payment shows.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Server;

namespace ZelmoBront.Backend.Tests.Ads;

/// <summary>
/// The rewards, the ads, the notices and the ledger's refusals tried as a hostile caller would, on the real
/// backend: every answer is a clear 4xx, logged in one short line at most, and nothing is paid twice.
/// </summary>
public sealed class HostileRewardsTests : IAsyncLifetime
{
    private readonly TempFolder folder = new("zb-hostile");
    private readonly LogCapture log = new();
    private BackendHost host = null!;

    /// <summary>
    /// The seed folder is looked up explicitly because the host's content lives in a temporary
    /// folder. The capture is attached at start, so tests set a mark to leave out earlier lines.
    /// </summary>
    public async Task InitializeAsync() => host = await BackendHost.StartAsync(folder.Path,
        s => s.Configure<SeedOptions>(o => o.Folder = ServerConfiguration.FindSeedFolder()), logging: log.AddTo);

    /// <summary>
    /// The host goes first, since it works on files in the folder that is then removed.
    /// </summary>
    public async Task DisposeAsync()
    {
        await host.DisposeAsync();
        folder.Dispose();
    }

    private Task<Api> PlayerAsync(int coins) => PlayerAsync(host, coins);

    /// <summary>
    /// Signs in and writes a whole profile, failing at once if that write is refused; otherwise a
    /// later coin check could fail for the wrong reason.
    /// </summary>
    private static async Task<Api> PlayerAsync(BackendHost host, int coins)
    {
        var api = await TestBackend.SignInAsync(host.Address);
        var profile = new JsonObject { ["UserId"] = api.Uid, ["DisplayName"] = "Jo", ["Coins"] = coins, ["TotalEarnings"] = 0 };
        (await api.PutJson("users/" + api.Uid, profile.ToJsonString())).EnsureSuccessStatusCode();
        return api;
    }

    /// <summary>
    /// Well-formed JSON of about two million characters, so that size is its one fault and 413 the
    /// expected answer.
    /// </summary>
    private static string Huge => "{\"text\":\"" + new string('x', 2_000_000) + "\"}";

    /// <summary>
    /// Brackets are balanced, as in "[[[]]]" for 3, so the text is valid JSON and the nesting alone
    /// is tested.
    /// </summary>
    private static string Deep(int depth) => new string('[', depth) + new string(']', depth);

    /// <summary>
    /// The first column is a label for failure messages. A null body sends no content at all,
    /// unlike the text "null", which is a JSON value; both have their row. Long or odd identifiers
    /// in a route count as unknown, with 409 or 404, while faults in a body give 400.
    /// </summary>
    public static TheoryData<string, string, string?, bool, int> Requests => new()
    {
        // route, body, signed in, status
        { "no token: serve", AdRoutes.Serve, "{\"unitId\":\"rewarded\"}", false, 401 },
        { "no token: complete", AdRoutes.Complete("0123456789abcdef0123456789abcdef"), null, false, 401 },
        { "no token: offer", RewardRoutes.Offer(RewardKinds.Share), null, false, 401 },
        { "no token: claim", RewardRoutes.Claim(RewardKinds.Share), "{\"offerId\":\"x\"}", false, 401 },
        { "no token: notice", AdRoutes.Notices, "{\"text\":\"hi\"}", false, 401 },
        { "serve: lone surrogate", AdRoutes.Serve, "{\"unitId\":\"\\ud800\"}", true, 400 },
        { "serve: a number", AdRoutes.Serve, "{\"unitId\":5}", true, 400 },
        { "serve: null", AdRoutes.Serve, "null", true, 400 },
        { "serve: no body", AdRoutes.Serve, null, true, 400 },
        { "serve: nested", AdRoutes.Serve, Deep(500), true, 400 },
        { "serve: huge", AdRoutes.Serve, Huge, true, 413 },
        { "serve: unit missing", AdRoutes.Serve, "{}", true, 400 },
        { "complete: unknown view", AdRoutes.Complete("0123456789abcdef0123456789abcdef"), null, true, 409 },
        { "complete: huge view id", AdRoutes.Complete(new string('a', 5000)), null, true, 409 },
        { "complete: odd view id", AdRoutes.Complete("😀../x"), null, true, 409 },
        { "offer: unknown kind", RewardRoutes.Offer(new string('k', 3000)), null, true, 404 },
        { "claim: lone surrogate", RewardRoutes.Claim(RewardKinds.Share), "{\"offerId\":\"\\udc00\"}", true, 400 },
        { "claim: an array", RewardRoutes.Claim(RewardKinds.Share), "{\"offerId\":[1]}", true, 400 },
        { "claim: huge", RewardRoutes.Claim(RewardKinds.Share), Huge, true, 413 },
        { "claim: no body", RewardRoutes.Claim(RewardKinds.Share), null, true, 400 },
        { "claim: long id", RewardRoutes.Claim(RewardKinds.Share), "{\"offerId\":\"" + new string('o', 65) + "\"}", true, 400 },
        { "notice: lone surrogate", AdRoutes.Notices, "{\"text\":\"\\ud800\"}", true, 400 },
        { "notice: an object", AdRoutes.Notices, "{\"text\":{\"a\":1}}", true, 400 },
        { "notice: huge", AdRoutes.Notices, Huge, true, 413 },
        { "notice: nested", AdRoutes.Notices, Deep(4000), true, 400 },
        { "notice: blank", AdRoutes.Notices, "{\"text\":\"   \"}", true, 400 },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task A_hostile_request_is_a_clear_4xx_with_no_stack_trace_in_the_log(string what, string route, string? body, bool signedIn, int status)
    {
        using var me = await PlayerAsync(50);
        using var anonymous = new HttpClient { BaseAddress = host.Address };
        var http = signedIn ? me.Http : anonymous;
        // Taken after the sign-in and profile write, so that the log checks see just this
        // request's lines.
        var mark = log.Mark;

        using var request = new HttpRequestMessage(HttpMethod.Post, route);
        // Sends the bytes as they stand. A JSON serialiser would escape or refuse some of these
        // bodies before they reached the server.
        if (body is not null) request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } };
        using var response = await http.SendAsync(request);

        // Assert.True rather than Assert.Equal, so that the message can carry the row's label and
        // the answer's body.
        Assert.True(status == (int)response.StatusCode, $"{what}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        // A 401 is checked by status alone; the others must also carry the error body.
        if (status != 401) await ResponseAssert.IsError(response, status);
        var lines = log.Since(mark);
        // Looks for a failure in three ways: an attached exception, a stack trace written into the
        // text, and a level of Error or above.
        Assert.DoesNotContain(lines, l => l.Exception is not null || l.Text.Contains("   at ", StringComparison.Ordinal) || l.Level >= LogLevel.Error);
        // A 400 must leave exactly one "bad request" line; the other statuses have no such demand.
        if (status == 400) Assert.Single(lines, l => l.Message.StartsWith("bad request", StringComparison.Ordinal));
        Assert.Equal(50, JsonNode.Parse(await me.GetJson($"users/{me.Uid}/Coins"))!.GetValue<int>());
    }

    /// <summary>
    /// The values cover a number beyond double's range, a 20-digit integer beyond 64 bits, a
    /// fraction, and three wrong JSON types.
    /// </summary>
    [Theory]
    [InlineData("1e400")]
    [InlineData("99999999999999999999")]
    [InlineData("1.5")]
    [InlineData("\"60\"")]
    [InlineData("true")]
    [InlineData("{\"a\":1}")]
    public async Task A_counter_written_as_an_odd_value_is_refused_with_a_4xx(string value)
    {
        using var me = await PlayerAsync(50);
        var mark = log.Mark;

        using var response = await me.PutJson($"users/{me.Uid}/Coins", value);
        // The same value goes in by a second path, inside a whole profile. It is pasted in
        // unquoted, so 1e400 reaches the server as a number.
        using var whole = await me.PutJson($"users/{me.Uid}", $"{{\"UserId\":\"{me.Uid}\",\"DisplayName\":\"Jo\",\"Coins\":{value}}}");

        Assert.True((int)response.StatusCode is >= 400 and < 500, $"{(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        Assert.True((int)whole.StatusCode is >= 400 and < 500, $"{(int)whole.StatusCode} {await whole.Content.ReadAsStringAsync()}");
        Assert.DoesNotContain(log.Since(mark), l => l.Exception is not null || l.Level >= LogLevel.Error);
        // Neither write may have changed the balance, not even in part.
        Assert.Equal(50, JsonNode.Parse(await me.GetJson($"users/{me.Uid}/Coins"))!.GetValue<int>());
    }

    private static Task<HttpResponseMessage> OfferAsync(Api api) => api.Http.PostAsync(RewardRoutes.Offer(RewardKinds.Share), null);

    private static Task<HttpResponseMessage> ClaimAsync(Api api, string offerId) =>
        api.Http.PostAsJsonAsync(RewardRoutes.Claim(RewardKinds.Share), new RewardClaimRequest(offerId), CloudJson.Options);

    /// <summary>A backend of its own on SQLite or on a scratch PostgreSQL schema (skipped without one).</summary>
    private static async Task<(BackendHost Host, Func<Task> Stop)> StartOnAsync(string store)
    {
        var own = new TempFolder("zb-hostile-" + store);
        // Stays a no-op for SQLite, whose data goes with the folder; for PostgreSQL it is replaced
        // by the call that drops the schema.
        Func<Task> drop = () => Task.CompletedTask;
        string? postgres = null;
        if (store == "postgres") (postgres, drop) = await TestStores.CreateSchemaAsync();
        var started = await BackendHost.StartAsync(own.Path, s =>
        {
            if (postgres is not null) s.Configure<StoreOptions>(o => o.Connection = StoreOptions.PostgresPrefix + postgres);
        });
        return (started, async () =>
        {
            // The order matters: the host must let go of its connections and files before the
            // schema is dropped and the folder deleted.
            await started.DisposeAsync();
            await drop();
            own.Dispose();
        });
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Offers_asked_for_at_once_stay_within_the_day_s_limit_and_one_offer_claimed_at_once_pays_once(string store)
    {
        var (host, stop) = await StartOnAsync(store);
        // Declared before the player, so it is disposed after it: the client closes first, then
        // the host stops, even when an assertion fails.
        await using var _ = new AsyncDisposer(stop);
        using var me = await PlayerAsync(host, 50);
        // Read from the running host, so the test follows the configured limit instead of
        // repeating it.
        var limit = host.Options<ZelmoBront.Backend.Ledger.RewardOptions>().SharePerDay;

        var offers = await Task.WhenAll(Enumerable.Range(0, 4 * limit).Select(_ => OfferAsync(me)));
        var granted = offers.Count(o => o.IsSuccessStatusCode);
        // Any granted offer will do. If none was granted, First throws, so the test cannot pass on
        // refusals alone.
        var offerId = (await offers.First(o => o.IsSuccessStatusCode).Content.ReadFromJsonAsync<RewardOffer>(CloudJson.Options))!.OfferId;
        var claims = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => ClaimAsync(me, offerId)));
        var paid = 0;
        // Losing claims must still answer with a readable body whose Paid is false.
        foreach (var claim in claims) if ((await claim.Content.ReadFromJsonAsync<RewardClaimResponse>(CloudJson.Options))!.Paid) paid++;

        Assert.True(granted <= limit, $"{granted} offers granted, the limit is {limit}");
        Assert.All(offers.Where(o => !o.IsSuccessStatusCode), o => Assert.Equal(429, (int)o.StatusCode));
        Assert.Equal(1, paid);
        // One payment of 100 lifts 50 to 150; a second would show as 250.
        Assert.Equal(150, JsonNode.Parse(await me.GetJson($"users/{me.Uid}/Coins"))!.GetValue<int>());
    }

    /// <summary>
    /// Holding several offers must not multiply the reward: the need is judged again at each claim.
    /// A balance of 50 counts as short and 150 does not.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Share_offers_kept_while_short_of_coins_pay_only_while_the_player_is_still_short(string store)
    {
        var (host, stop) = await StartOnAsync(store);
        await using var _ = new AsyncDisposer(stop);
        using var me = await PlayerAsync(host, 50);
        var ids = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            using var offered = await OfferAsync(me);
            ids.Add((await offered.Content.ReadFromJsonAsync<RewardOffer>(CloudJson.Options))!.OfferId);
        }

        var statuses = new List<int>();
        // Claims run one after another, so the second and third meet the balance of 150 that the
        // first has left.
        foreach (var id in ids)
        {
            using var claim = await ClaimAsync(me, id);
            statuses.Add((int)claim.StatusCode);
        }

        Assert.Equal([200, 409, 409], statuses);
        Assert.Equal(150, JsonNode.Parse(await me.GetJson($"users/{me.Uid}/Coins"))!.GetValue<int>());
        // An offer refused while the player had enough stays unspent: short again, the player may claim it.
        (await me.PutJson($"users/{me.Uid}/Coins", "20")).EnsureSuccessStatusCode();
        // This offer was answered with 409 above. With the balance down to 20 it pays its 100,
        // giving 120.
        using var later = await ClaimAsync(me, ids[1]);
        Assert.True((await later.Content.ReadFromJsonAsync<RewardClaimResponse>(CloudJson.Options))!.Paid);
        Assert.Equal(120, JsonNode.Parse(await me.GetJson($"users/{me.Uid}/Coins"))!.GetValue<int>());
    }

    /// <summary>
    /// Lets an asynchronous stop function be used with await using.
    /// </summary>
    private sealed class AsyncDisposer(Func<Task> stop) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync() => await stop();
    }
}
