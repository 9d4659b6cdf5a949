/*
 * Checks the bounds on account counters and the payment of rewards by HTTP calls to a running
 * backend. xUnit creates the class anew for each test case, so each gets a data folder, log and
 * host of its own. GuestAsync is the way in: it signs in an anonymous account, puts the token on
 * the client and writes the profile that holds the counters. The offer and claim helpers return
 * the raw response, so that tests can check refusals as well as payments.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using ZelmoBront.Backend.Ledger;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

/// <summary>The ledger and the rewards over HTTP, on the real backend with a SQLite file and its log.</summary>
public sealed class RewardAndLedgerHttpTests : IAsyncLifetime
{
    private readonly TempFolder folder = new("zb-ledger");
    private readonly LogCapture log = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before it runs the test method.
    /// </summary>
    private BackendHost host = null!;

    public async Task InitializeAsync() => host = await BackendHost.StartAsync(folder.Path, logging: log.AddTo);

    public async Task DisposeAsync()
    {
        // The host goes first because it works on files in the folder.
        await host.DisposeAsync();
        folder.Dispose();
    }

    private async Task<Api> GuestAsync()
    {
        var http = new HttpClient { BaseAddress = host.Address };
        using var response = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
        var signIn = (await response.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
        // Has to be in place before the profile is written, since that request goes out as this
        // account.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", signIn.IdToken);
        var api = new Api(http, signIn);
        using var created = await api.PutJson("users/" + api.Uid, UserDataJson.ToJson(UserData.Guest(api.Uid, "Guest")));
        Assert.Equal(204, (int)created.StatusCode);
        return api;
    }

    private static async Task<UserData> ProfileAsync(Api api) => UserDataJson.FromJson(await api.GetJson("users/" + api.Uid))!;

    [Theory]
    [InlineData("Coins", "2147483647")]
    [InlineData("Experience", "1000000")]
    [InlineData("GamesWon", "40")]
    public async Task A_counter_write_beyond_the_bounds_is_a_403_with_the_reason_and_one_log_line(string key, string value)
    {
        using var me = await GuestAsync();
        // Taken after the sign-in and the profile write, so that only lines from the refused write
        // on are counted.
        var mark = log.Mark;

        using var response = await me.PutJson($"users/{me.Uid}/{key}", value);

        var error = await ResponseAssert.IsError(response, 403);
        Assert.StartsWith("Refused by the counter ledger: " + key, error, StringComparison.Ordinal);
        Assert.Single(log.Since(mark), l => l.Message.Contains("counter write refused", StringComparison.Ordinal));
        // A new guest holds 500 coins, and the refused write must leave them alone whichever
        // counter it named.
        Assert.Equal(500, (await ProfileAsync(me)).Coins);
    }

    private static Task<HttpResponseMessage> OfferAsync(Api api, string kind = RewardKinds.Share) => api.Http.PostAsync(RewardRoutes.Offer(kind), null);

    private static Task<HttpResponseMessage> ClaimAsync(Api api, string offerId, string kind = RewardKinds.Share) =>
        api.Http.PostAsJsonAsync(RewardRoutes.Claim(kind), new RewardClaimRequest(offerId), CloudJson.Options);

    [Fact]
    public async Task A_share_offer_claimed_twice_pays_its_100_coins_once_and_only_to_its_own_account()
    {
        using var me = await GuestAsync();
        using var other = await GuestAsync();
        // With the 500 coins of a new guest the offer is refused with 409; it is granted further
        // down, at 50 coins.
        using (var rich = await OfferAsync(me))
        {
            await ResponseAssert.IsError(rich, 409);
        }
        // Down to 50 coins, as a few lost games take them.
        foreach (var coins in new[] { 300, 100, 50 })
        {
            using var lost = await me.PutJson($"users/{me.Uid}/Coins", coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(204, (int)lost.StatusCode);
        }

        using var offered = await OfferAsync(me);
        var offer = (await offered.Content.ReadFromJsonAsync<RewardOffer>(CloudJson.Options))!;
        // The other account tries first, while the offer is still unclaimed. Its 404 therefore
        // cannot come from the offer being used up, and the owner's claim afterwards shows that
        // the attempt did not spend it.
        using var stolen = await ClaimAsync(other, offer.OfferId);
        using var first = await ClaimAsync(me, offer.OfferId);
        using var replay = await ClaimAsync(me, offer.OfferId);

        Assert.Equal((RewardKinds.Share, 100, 100), (offer.Kind, offer.Coins, offer.TotalEarnings));
        await ResponseAssert.IsError(stolen, 404);
        // 50 coins plus the reward of 100 make 150. The replay is answered normally, not with an
        // error: it reports false, pays zero and repeats the balance of 150.
        Assert.Equal(new RewardClaimResponse(true, 100, 100, 150), await first.Content.ReadFromJsonAsync<RewardClaimResponse>(CloudJson.Options));
        Assert.Equal(new RewardClaimResponse(false, 0, 0, 150), await replay.Content.ReadFromJsonAsync<RewardClaimResponse>(CloudJson.Options));
        var profile = await ProfileAsync(me);
        Assert.Equal((150, 100), (profile.Coins, profile.TotalEarnings));
        Assert.Equal(500, (await ProfileAsync(other)).Coins);
    }

    [Fact]
    public async Task Offers_are_limited_per_account_and_day_and_unknown_kinds_and_offers_are_not_found()
    {
        using var me = await GuestAsync();
        (await me.PutJson($"users/{me.Uid}/Coins", "50")).EnsureSuccessStatusCode();
        // Read from the running host's options, so the test follows the setting if it changes.
        var limit = host.Options<RewardOptions>().SharePerDay;
        // None of these offers is claimed, so it is the offers themselves that use up the day's
        // limit.
        for (var i = 0; i < limit; i++)
        {
            using var offered = await OfferAsync(me);
            Assert.Equal(200, (int)offered.StatusCode);
        }
        using var tooMany = await OfferAsync(me);
        // The share limit is already used up here, yet an unknown kind still answers 404 and not
        // 429.
        using var unknown = await OfferAsync(me, "jackpot");
        // A video is paid only for a view the ads served and saw played, never on request.
        using var video = await OfferAsync(me, RewardKinds.RewardedVideo);
        using var noSuchOffer = await ClaimAsync(me, "no-such-offer");
        // An object without an offer id is a bad request (400), whereas a well-formed id that
        // matches no offer is not found (404).
        using var noBody = await me.Http.PostAsync(RewardRoutes.Claim(RewardKinds.Share), new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));

        await ResponseAssert.IsError(tooMany, 429);
        await ResponseAssert.IsError(unknown, 404);
        await ResponseAssert.IsError(video, 404);
        await ResponseAssert.IsError(noSuchOffer, 404);
        await ResponseAssert.IsError(noBody, 400);
    }
}
