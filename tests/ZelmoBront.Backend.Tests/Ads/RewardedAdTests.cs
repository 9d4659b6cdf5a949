/*
 * Runs the ad flow over HTTP against a started backend: a player signs in with a known coin
 * balance, asks for an ad by unit, and reports the view complete to be paid. Payments are judged
 * by the stored Coins and TotalEarnings, read back afterwards, as well as by status codes.
 * MovableTime replaces the backend's clock, so a reward delay passes without waiting. StartAsync
 * builds the host and returns a stop function that has to be awaited in a finally block.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend.Ads;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Server;

namespace ZelmoBront.Backend.Tests.Ads;

public class RewardedAdTests
{
    /// <summary>The clock the backend reads, moved on by the test instead of waited for.</summary>
    private sealed class MovableTime : TimeProvider
    {
        /// <summary>
        /// An offset from the real clock, which keeps running underneath. Assigning it replaces the
        /// earlier offset; adding to it moves the clock further on.
        /// </summary>
        public TimeSpan Ahead { get; set; }

        /// <summary>
        /// System is the static property inherited from TimeProvider, the real clock, and not the
        /// namespace.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Ahead;
    }

    /// <summary>
    /// Only "postgres" gets a schema and a connection string; any other value leaves the store
    /// options as they are. The ads callback lets a test change single ad settings.
    /// </summary>
    private static async Task<(BackendHost Host, MovableTime Time, Func<Task> Stop)> StartAsync(string store, Action<AdsOptions>? ads = null)
    {
        var folder = new TempFolder("zb-ads");
        var time = new MovableTime();
        // Does nothing unless a schema is created below, so the stop function can await it for
        // either store.
        Func<Task> drop = () => Task.CompletedTask;
        string? postgres = null;
        if (store == "postgres")
        {
            (postgres, drop) = await TestStores.CreateSchemaAsync();
        }
        var host = await BackendHost.StartAsync(folder.Path, services =>
        {
            services.AddSingleton<TimeProvider>(time);
            services.Configure<SeedOptions>(o => o.Folder = ServerConfiguration.FindSeedFolder());
            if (postgres is not null) services.Configure<StoreOptions>(o => o.Connection = StoreOptions.PostgresPrefix + postgres);
            if (ads is not null) services.Configure(ads);
        });
        return (host, time, async () =>
        {
            // The host is stopped before its schema and folder are removed, because it uses both
            // while it runs.
            await host.DisposeAsync();
            await drop();
            folder.Dispose();
        });
    }

    /// <summary>
    /// Signs in a new account and writes its whole record with the player's own access.
    /// TotalEarnings starts at 0, so whatever it holds later was paid during the test.
    /// </summary>
    private static async Task<Api> PlayerWithCoinsAsync(BackendHost host, int coins)
    {
        var api = await TestBackend.SignInAsync(host.Address);
        var profile = new JsonObject { ["UserId"] = api.Uid, ["DisplayName"] = "Jo", ["Coins"] = coins, ["TotalEarnings"] = 0 };
        (await api.PutJson("users/" + api.Uid, profile.ToJsonString())).EnsureSuccessStatusCode();
        return api;
    }

    /// <summary>
    /// For calls that must succeed: a refusal fails the test with the backend's answer as the
    /// message.
    /// </summary>
    private static async Task<AdCreative> ServeAsync(Api api, string unit)
    {
        using var response = await api.Http.PostAsJsonAsync(AdRoutes.Serve, new AdServeRequest(unit), CloudJson.Options);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        return (await response.Content.ReadFromJsonAsync<AdCreative>(CloudJson.Options))!;
    }

    /// <summary>
    /// Sends no body. The view id in the route is all the client says, so the amount has to come
    /// from the backend. The raw response is returned because many callers expect a refusal.
    /// </summary>
    private static Task<HttpResponseMessage> CompleteAsync(Api api, string viewId) => api.Http.PostAsync(AdRoutes.Complete(viewId), null);

    /// <summary>
    /// The casts throw if either field is missing, so a payment that dropped one would fail the
    /// test.
    /// </summary>
    private static async Task<(int Coins, int Earnings)> BalanceAsync(Api api)
    {
        var profile = JsonNode.Parse(await api.GetJson("users/" + api.Uid))!;
        return ((int)profile["Coins"]!, (int)profile["TotalEarnings"]!);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_rewarded_view_the_backend_served_pays_300_coins_and_earnings_once_after_its_reward_time_and_a_replay_pays_nothing(string store)
    {
        var (host, time, stop) = await StartAsync(store);
        try
        {
            using var api = await PlayerWithCoinsAsync(host, 120);
            var view = await ServeAsync(api, AdUnits.Rewarded);
            Assert.Equal((AdKind.Rewarded, 300, "coins"), (view.Kind, view.RewardAmount, view.RewardType));
            Assert.True(view.RewardAfterSeconds > 0);

            // The clock has not moved, so this report is too early. The 403 must not use up the
            // view, since the same id is paid below.
            await ResponseAssert.IsError(await CompleteAsync(api, view.ViewId), 403);
            Assert.Equal((120, 0), await BalanceAsync(api));

            // Moving on by exactly the reward time is enough, because the view was served a moment
            // earlier on the clock underneath.
            time.Ahead = TimeSpan.FromSeconds(view.RewardAfterSeconds);
            using (var paid = await CompleteAsync(api, view.ViewId))
            {
                Assert.True(paid.IsSuccessStatusCode, await paid.Content.ReadAsStringAsync());
                Assert.Equal(300, (await paid.Content.ReadFromJsonAsync<AdViewCompletedResponse>(CloudJson.Options))!.Credited);
            }
            // 120 + 300 = 420 coins and 0 + 300 = 300 earnings.
            Assert.Equal((420, 300), await BalanceAsync(api));

            await ResponseAssert.IsError(await CompleteAsync(api, view.ViewId), 409);
            // After one replay on its own, four more are sent at once; neither way may change the
            // balance.
            var replays = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => CompleteAsync(api, view.ViewId)));
            Assert.All(replays, r => Assert.Equal(409, (int)r.StatusCode));
            Assert.Equal((420, 300), await BalanceAsync(api));
        }
        finally
        {
            await stop();
        }
    }

    [Fact]
    public async Task Racing_completions_of_one_view_pay_it_once()
    {
        var (host, time, stop) = await StartAsync("sqlite");
        try
        {
            using var api = await PlayerWithCoinsAsync(host, 0);
            var view = await ServeAsync(api, AdUnits.Rewarded);
            time.Ahead = TimeSpan.FromSeconds(view.RewardAfterSeconds);

            // Eight completions start together without waiting for each other. One may succeed,
            // and since the balance began at 0, a second payment would show as 600.
            var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => CompleteAsync(api, view.ViewId)));

            Assert.Single(answers, a => a.IsSuccessStatusCode);
            Assert.Equal((300, 300), await BalanceAsync(api));
        }
        finally
        {
            await stop();
        }
    }

    [Fact]
    public async Task A_view_is_paid_only_to_the_account_it_was_served_to_only_while_it_is_the_latest_and_within_the_day_s_limit()
    {
        // A limit of one paid view a day lets the second completed view reach it.
        var (host, time, stop) = await StartAsync("sqlite", o => o.RewardedViewsPerDay = 1);
        try
        {
            using var mine = await PlayerWithCoinsAsync(host, 0);
            using var other = await PlayerWithCoinsAsync(host, 0);
            var replaced = await ServeAsync(mine, AdUnits.Rewarded);
            // Serving the same player again replaces the earlier view, which can then no longer be
            // paid.
            var latest = await ServeAsync(mine, AdUnits.Rewarded);
            time.Ahead = TimeSpan.FromSeconds(latest.RewardAfterSeconds);

            // The two refusals come before the valid completion on purpose: at this point nothing
            // has been paid, so neither can be explained by a spent view or a reached limit.
            await ResponseAssert.IsError(await CompleteAsync(other, latest.ViewId), 409);
            await ResponseAssert.IsError(await CompleteAsync(mine, replaced.ViewId), 409);
            (await CompleteAsync(mine, latest.ViewId)).EnsureSuccessStatusCode();
            var beyondLimit = await ServeAsync(mine, AdUnits.Rewarded);
            // Added, not assigned: this view was served with the clock already ahead by the first
            // delay. If both delays were 30 seconds, the offset would have to go from 30 to 60.
            time.Ahead += TimeSpan.FromSeconds(beyondLimit.RewardAfterSeconds);
            // The view beyond the limit was still served; it is the completion that gets 429.
            await ResponseAssert.IsError(await CompleteAsync(mine, beyondLimit.ViewId), 429);

            Assert.Equal((300, 300), await BalanceAsync(mine));
            Assert.Equal((0, 0), await BalanceAsync(other));
        }
        finally
        {
            await stop();
        }
    }

    [Theory]
    [InlineData(AdUnits.Banner, AdKind.Banner)]
    [InlineData(AdUnits.Interstitial, AdKind.Interstitial)]
    [InlineData(AdUnits.TestRewarded, AdKind.Rewarded)]
    public async Task Every_unit_is_served_a_seeded_creative_of_its_kind_whose_picture_downloads(string unit, AdKind kind)
    {
        var (host, _, stop) = await StartAsync("sqlite");
        try
        {
            using var api = await PlayerWithCoinsAsync(host, 0);
            var creative = await ServeAsync(api, unit);

            Assert.Equal(kind, creative.Kind);
            // Compares two booleans, so it checks both directions: test units get a test picture,
            // and other units must not.
            Assert.Equal(unit.StartsWith("test", StringComparison.Ordinal), creative.ImageUrl.Contains("ad-test-", StringComparison.Ordinal));
            // A fresh client with no base address and no token, so the picture's address has to be
            // absolute and open to a caller who is not signed in.
            using var download = new HttpClient();
            using var picture = await download.GetAsync(creative.ImageUrl);
            Assert.Equal("image/jpeg", picture.Content.Headers.ContentType?.MediaType);
        }
        finally
        {
            await stop();
        }
    }

    [Fact]
    public async Task An_unknown_unit_is_refused_and_a_caller_who_is_not_signed_in_is_served_nothing()
    {
        var (host, _, stop) = await StartAsync("sqlite");
        try
        {
            using var api = await PlayerWithCoinsAsync(host, 0);
            using var stranger = new HttpClient { BaseAddress = host.Address };

            // Each request has a single reason to be refused: a signed-in caller with an unknown
            // unit gets 400, and a known unit without a sign-in gets 401.
            await ResponseAssert.IsError(await api.Http.PostAsJsonAsync(AdRoutes.Serve, new AdServeRequest("someone-elses-unit"), CloudJson.Options), 400);
            await ResponseAssert.IsError(await stranger.PostAsJsonAsync(AdRoutes.Serve, new AdServeRequest(AdUnits.Rewarded), CloudJson.Options), 401);
            // The view id is made up, yet the answer is 401, so the sign-in is checked before the
            // view is judged.
            await ResponseAssert.IsError(await stranger.PostAsync(AdRoutes.Complete("anything"), null), 401);
        }
        finally
        {
            await stop();
        }
    }
}
