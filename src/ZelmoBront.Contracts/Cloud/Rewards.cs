namespace ZelmoBront.Contracts.Cloud;

/// <summary>
/// The rewards the backend pays into a profile itself. A device first asks for an offer of a kind
/// (POST /v1/rewards/&lt;kind&gt;/offer), then claims it once (POST /v1/rewards/&lt;kind&gt;/claim with the
/// offer's id): the backend adds the amounts to the stored profile, and a second claim of the same offer pays nothing.
/// </summary>
public static class RewardRoutes
{
    public const string Rewards = "/v1/rewards";

    public const string OfferSuffix = "/offer";

    public const string ClaimSuffix = "/claim";

    public static string Offer(string kind) => Rewards + "/" + kind + OfferSuffix;

    public static string Claim(string kind) => Rewards + "/" + kind + ClaimSuffix;
}

/// <summary>The kinds of reward, as named in their routes.</summary>
public static class RewardKinds
{
    /// <summary>An invitation shared from the share popup shown instead of a rewarded video: 100 coins and 100 total earnings.</summary>
    public const string Share = "share";

    /// <summary>A rewarded video watched to its end: 300 coins and 300 total earnings.</summary>
    public const string RewardedVideo = "rewardedVideo";

    public const int ShareCoins = 100;

    public const int RewardedVideoCoins = 300;

    /// <summary>What a reward of the kind adds to the coins and to the total earnings (the same), or none for an unknown kind.</summary>
    public static int? CoinsOf(string kind) => kind switch
    {
        Share => ShareCoins,
        RewardedVideo => RewardedVideoCoins,
        _ => null,
    };
}

/// <summary>An offer of a reward: claim it by its id before it expires.</summary>
public sealed record RewardOffer(string OfferId, string Kind, int Coins, int TotalEarnings, int ExpiresInSeconds);

public sealed record RewardClaimRequest(string? OfferId);

/// <summary>The outcome of a claim: what this claim paid (nothing for an offer claimed before) and the stored coins after it.</summary>
public sealed record RewardClaimResponse(bool Paid, int Coins, int TotalEarnings, int CoinsNow);
