namespace ZelmoBront.Contracts.Cloud;

/// <summary>The kinds of house ad the backend serves.</summary>
public enum AdKind
{
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>
/// The ad units devices ask for: the game's own unit of each kind, and a test unit of each kind that shows
/// the test creatives. The backend serves a unit only from the creatives of its kind and its pool.
/// </summary>
public static class AdUnits
{
    public const string Banner = "house-banner";
    public const string Interstitial = "house-interstitial";
    public const string Rewarded = "house-rewarded";
    public const string TestBanner = "test-banner";
    public const string TestInterstitial = "test-interstitial";
    public const string TestRewarded = "test-rewarded";

    /// <summary>The unit of that kind: the game's own, or the test one when <paramref name="test"/> is set.</summary>
    public static string For(AdKind kind, bool test) => kind switch
    {
        AdKind.Banner => test ? TestBanner : Banner,
        AdKind.Interstitial => test ? TestInterstitial : Interstitial,
        _ => test ? TestRewarded : Rewarded,
    };

    /// <summary>The kind and pool of a unit id; false for a unit the backend does not serve.</summary>
    public static bool TryParse(string? unitId, out AdKind kind, out bool test)
    {
        (kind, test) = unitId switch
        {
            Banner => (AdKind.Banner, false),
            Interstitial => (AdKind.Interstitial, false),
            Rewarded => (AdKind.Rewarded, false),
            TestBanner => (AdKind.Banner, true),
            TestInterstitial => (AdKind.Interstitial, true),
            TestRewarded => (AdKind.Rewarded, true),
            _ => (AdKind.Banner, false),
        };
        return unitId is Banner or Interstitial or Rewarded or TestBanner or TestInterstitial or TestRewarded;
    }
}

/// <summary>Routes of the house ads and of the operations notices.</summary>
public static class AdRoutes
{
    /// <summary>POST <see cref="AdServeRequest"/>: one creative of the unit, as an <see cref="AdCreative"/>.</summary>
    public const string Serve = "/v1/ads/serve";

    /// <summary>POST: the served rewarded view of that id has played its reward time; answers <see cref="AdViewCompletedResponse"/>.</summary>
    public static string Complete(string viewId) => "/v1/ads/views/" + Uri.EscapeDataString(viewId) + "/complete";

    public const string CompletePattern = "/v1/ads/views/{viewId}/complete";

    /// <summary>POST <see cref="OperationsNoticeRequest"/>: a notice for the operators' chat.</summary>
    public const string Notices = "/v1/notices";
}

public sealed record AdServeRequest(string? UnitId);

/// <summary>
/// One served view of a creative: the picture to show, where a click on it leads (none: nowhere), and for a
/// rewarded view how long it must be watched before it pays and may be closed.
/// </summary>
public sealed record AdCreative(string ViewId, AdKind Kind, string ImageUrl, string? ClickUrl, int RewardAfterSeconds, int RewardAmount, string RewardType);

/// <summary>What completing a rewarded view paid into Coins and TotalEarnings; a view paid before is refused instead (409).</summary>
public sealed record AdViewCompletedResponse(string ViewId, int Credited, string RewardType);

public sealed record OperationsNoticeRequest(string? Text);
