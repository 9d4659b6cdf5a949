using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Http;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Ledger;

/// <summary>
/// The rewards the backend pays itself, through the counter ledger: a device asks for an offer of a kind
/// when it shows the reward (a limited number per account and day), then claims that offer once. A claim
/// replayed, or claimed by another account, pays nothing.
/// </summary>
public static class RewardEndpoints
{
    private const int MaxBodyBytes = 1024;
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>A reward kind: what it pays, and, for the share reward, the balance it is offered below.</summary>
    public sealed record RewardKind(string Name, int Coins, int TotalEarnings, int? OnlyBelowCoins, Func<RewardOptions, int> PerDay);

    public static readonly IReadOnlyList<RewardKind> Kinds =
    [
        // The share popup pays instead of a rewarded video only to a player short of the coins to play.
        new(RewardKinds.Share, RewardKinds.ShareCoins, RewardKinds.ShareCoins, CoinsConfig.MinimumCoinsToPlay, o => o.SharePerDay),
        // No offer of a rewarded video: one would pay any caller without an ad. A video is paid by the ads'
        // endpoint, for a view it served and saw played (Ads.AdsEndpoints).
    ];

    public static void Map(IEndpointRouteBuilder app)
    {
        var rewards = app.MapGroup(RewardRoutes.Rewards).RequireAuthorization();
        rewards.MapPost("/{kind}" + RewardRoutes.OfferSuffix, Offer);
        rewards.MapPost("/{kind}" + RewardRoutes.ClaimSuffix, Claim);
    }

    public static async Task<Results<Ok<RewardOffer>, ApiError.NotFound, ApiError.Conflict, ApiError.TooManyRequests>> Offer(
        string kind, ClaimsPrincipal user, ILedgerStore ledger, IDatabaseStore tree, IOptions<RewardOptions> options, TimeProvider time, CancellationToken ct)
    {
        if (Find(kind) is not { } reward)
        {
            return UnknownKind(kind);
        }
        var caller = AuthEndpoints.UserIdOf(user)!;
        var now = time.GetUtcNow();
        var limit = reward.PerDay(options.Value);
        // Counted and made inside the profile's write transaction: offers asked for at once are made one after another.
        var (offer, refusal) = await tree.ChangeRecordAsync<(RewardOfferRecord?, string?)>(DatabaseNames.Users, caller, [DatabaseNames.Users, caller], async (profile, scope) =>
        {
            if (profile is null)
            {
                return RecordChange<(RewardOfferRecord?, string?)>.Keep((null, NoProfile));
            }
            if (reward.OnlyBelowCoins is { } below && LedgerCounters.ValueOf(profile, LedgerCounters.Coins) >= below)
            {
                return RecordChange<(RewardOfferRecord?, string?)>.Keep((null, NotShort(reward, below)));
            }
            if (await ledger.CountOffersAsync(scope, caller, reward.Name, (now - TimeSpan.FromDays(1)).ToUnixTimeMilliseconds(), ct) >= limit)
            {
                return RecordChange<(RewardOfferRecord?, string?)>.Keep((null, null));
            }
            var made = new RewardOfferRecord(RandomNumberGenerator.GetString(Alphabet, 24), caller, reward.Name, now.ToUnixTimeMilliseconds());
            await ledger.AddOfferAsync(scope, made, ct);
            return RecordChange<(RewardOfferRecord?, string?)>.KeepRecord((made, null));
        }, ct);
        if (offer is null)
        {
            return refusal is not null
                ? new ApiError.Conflict(refusal)
                : new ApiError.TooManyRequests($"An account is offered the {reward.Name} reward at most {limit} times a day; try again later.");
        }
        return TypedResults.Ok(new RewardOffer(offer.OfferId, reward.Name, reward.Coins, reward.TotalEarnings, (int)options.Value.OfferLifetime.TotalSeconds));
    }

    private const string NoProfile = "There is no profile to pay a reward into; write the profile first.";

    private static string NotShort(RewardKind reward, int below) => $"The {reward.Name} reward is offered only to a player with fewer than {below} coins.";

    public static async Task<Results<Ok<RewardClaimResponse>, ApiError.BodyRefused, ApiError.Invalid, ApiError.NotFound, ApiError.Conflict>> Claim(
        string kind, HttpRequest request, ClaimsPrincipal user, ILedgerStore ledger, CounterLedger counters, IOptions<RewardOptions> options,
        TimeProvider time, CancellationToken ct)
    {
        if (Find(kind) is not { } reward)
        {
            return UnknownKind(kind);
        }
        var (body, refused) = await RequestBody.ReadJsonAsync<RewardClaimRequest>(request, MaxBodyBytes, ct);
        if (refused is not null)
        {
            return refused;
        }
        if (body!.OfferId is not { Length: > 0 and <= 64 } offerId)
        {
            return new ApiError.Invalid("\"offerId\" is missing.");
        }
        var caller = AuthEndpoints.UserIdOf(user)!;
        var offer = await ledger.GetOfferAsync(offerId, ct);
        // Another account's offer is told apart from none at all to nobody.
        if (offer is null || offer.UserId != caller || offer.Kind != reward.Name)
        {
            return new ApiError.NotFound($"No {reward.Name} offer of this account has that id.");
        }
        if (time.GetUtcNow().ToUnixTimeMilliseconds() - offer.CreatedMs > (long)options.Value.OfferLifetime.TotalMilliseconds)
        {
            return new ApiError.Conflict("The offer has expired; ask for a new one.");
        }
        // The balance is looked at again as the reward is paid: offers kept while short pay only while still short.
        var credited = await counters.CreditAsync(caller, new LedgerCredit(reward.Name, reward.Coins, reward.TotalEarnings, OnlyBelowCoins: reward.OnlyBelowCoins), offerId, ct);
        return credited.Outcome switch
        {
            CreditOutcome.NoProfile => new ApiError.Conflict("There is no profile to pay a reward into."),
            CreditOutcome.NotShort => new ApiError.Conflict(NotShort(reward, reward.OnlyBelowCoins!.Value)),
            CreditOutcome.Paid => TypedResults.Ok(new RewardClaimResponse(true, reward.Coins, reward.TotalEarnings, credited.CoinsNow)),
            _ => TypedResults.Ok(new RewardClaimResponse(false, 0, 0, credited.CoinsNow)),
        };
    }

    private static RewardKind? Find(string kind) => Kinds.FirstOrDefault(k => k.Name == kind);

    private static ApiError.NotFound UnknownKind(string kind) =>
        new($"No reward is called \"{(kind.Length <= 40 ? kind : kind[..40])}\"; the rewards are {string.Join(", ", Kinds.Select(k => k.Name))}.");
}
