/*
 * Serves one house ad at a time to a signed-in device and pays for a rewarded one after it was
 * watched. Serve picks a creative from the catalog and, for a rewarded unit, has RewardedViews
 * store the view under a new id before answering. The device later sends that id to Complete,
 * which has RewardedViews close the view and only then credits the coins through the ledger. The
 * state between the two calls lives in the store, under the account's id.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Http;
using ZelmoBront.Backend.Ledger;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Ads;

/// <summary>
/// House ads for signed-in devices: a creative of a unit, served as one view, and the payment of a rewarded
/// view once the device reports it watched. The backend pays; a device never writes a reward itself.
/// </summary>
public static class AdsEndpoints
{

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(AdRoutes.Serve, Serve).RequireAuthorization();
        app.MapPost(AdRoutes.CompletePattern, Complete).RequireAuthorization();
    }

    public static async Task<Results<Ok<AdCreative>, ApiError.BodyRefused, ApiError.Invalid, ApiError.NotFound>> Serve(
        HttpRequest request, ClaimsPrincipal user, HouseAdCatalog catalog, RewardedViews views, IOptions<AdsOptions> options, CancellationToken ct)
    {
        var (body, refused) = await RequestBody.ReadJsonAsync<AdServeRequest>(request, 1024, ct);
        if (refused is not null)
        {
            return refused;
        }
        // The unit id decides both the kind of ad and whether the test pool is used, so test and
        // live creatives don't mix.
        if (!AdUnits.TryParse(body!.UnitId, out var kind, out var test))
        {
            return new ApiError.Invalid("\"unitId\" names no ad unit.");
        }
        var creatives = await catalog.OfKindAsync(kind, test, ct);
        if (creatives.Count == 0)
        {
            return new ApiError.NotFound("No fill: there is no creative for this ad unit.");
        }
        // Next(n) gives 0 to n - 1, so with three creatives the index is 0, 1 or 2. An empty list
        // would fail here, which is why it is answered above.
        var creative = creatives[Random.Shared.Next(creatives.Count)];
        var viewId = RewardedViews.NewViewId();
        var rewardAfter = 0;
        if (kind == AdKind.Rewarded)
        {
            // The catalog turns a seeded time of 0 or less into null, so such an entry gets the
            // configured time, 10 seconds by default.
            rewardAfter = creative.RewardAfterSeconds ?? options.Value.RewardAfterSeconds;
            // Stored before the answer goes out, so a completion can find the view. Only rewarded
            // views are stored; the id of another kind is refused as not open.
            await views.OpenAsync(AuthEndpoints.UserIdOf(user)!, viewId, rewardAfter, ct);
        }
        var reward = kind == AdKind.Rewarded ? AdsOptions.RewardCoins : 0;
        return TypedResults.Ok(new AdCreative(viewId, kind, creative.ImageUrl, creative.ClickUrl, rewardAfter, reward, AdsOptions.RewardType));
    }

    public static async Task<Results<Ok<AdViewCompletedResponse>, ApiError.Forbidden, ApiError.Conflict, ApiError.TooManyRequests>> Complete(
        string viewId, ClaimsPrincipal user, RewardedViews views, CounterLedger counters, CancellationToken ct)
    {
        var userId = AuthEndpoints.UserIdOf(user)!;
        // TooEarly leaves the view open, so the device may try again. Expired and DailyLimit come
        // after the view was removed, so repeating them gives NotOpen. None matches no case and
        // goes on to the payment.
        switch (await views.CloseAsync(userId, viewId, ct))
        {
            case RewardedViews.Refusal.NotOpen:
                return new ApiError.Conflict("This rewarded view is not open for this account: it was paid already, replaced by a later view, or never served.");
            case RewardedViews.Refusal.TooEarly:
                return new ApiError.Forbidden("This rewarded view has not played its reward time yet.");
            case RewardedViews.Refusal.Expired:
                return new ApiError.Conflict("This rewarded view was served too long ago to be paid.");
            case RewardedViews.Refusal.DailyLimit:
                return new ApiError.TooManyRequests("This account has been paid for as many rewarded views as a day allows.");
        }
        // Paid through the ledger once per view id as well: a view closed twice by a fault still pays once.
        var paid = await counters.CreditAsync(userId, new LedgerCredit(RewardKinds.RewardedVideo, AdsOptions.RewardCoins, AdsOptions.RewardCoins), viewId, ct);
        return paid.Outcome switch
        {
            CreditOutcome.Paid => TypedResults.Ok(new AdViewCompletedResponse(viewId, AdsOptions.RewardCoins, AdsOptions.RewardType)),
            CreditOutcome.PaidBefore => new ApiError.Conflict("This rewarded view was paid already."),
            _ => new ApiError.Conflict("This account has no profile to pay the reward into."),
        };
    }
}
