using ZelmoBront.Engine.Notifications;

namespace ZelmoBront.Game.Ads;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    BottomCenter,
    BottomLeft,
}

/// <summary>The reward a rewarded ad reports: an amount and its type, as the ad network names them.</summary>
public sealed record AdReward(double Amount, string Type);

/// <summary>
/// The ad SDK of a device: it makes banners, interstitials and rewarded ads of an ad unit. Every ad loads
/// on request and reports through its notifications, all raised on the device's main thread.
/// </summary>
public interface IAdSdk
{
    /// <summary>Starts the SDK; nothing waits for it.</summary>
    void Initialize();

    /// <summary>Opens the SDK's screen that loads one ad of every test unit and tells how each fared.</summary>
    void OpenTestScreen();

    BannerAd CreateBanner(string unitId, AdPosition position);

    InterstitialAd CreateInterstitial(string unitId);

    RewardedAd CreateRewarded(string unitId);
}

/// <summary>A banner: shown at its place as soon as it has loaded, until it is destroyed.</summary>
public abstract class BannerAd
{
    public Notification OnAdLoaded { get; } = new();

    /// <summary>Carries the network's message.</summary>
    public Notification<string> OnAdFailedToLoad { get; } = new();

    public Notification OnAdOpening { get; } = new();

    public Notification OnAdClosed { get; } = new();

    /// <summary>The user followed the ad out of the game.</summary>
    public Notification OnAdLeavingApplication { get; } = new();

    public abstract void Load();

    public abstract void Destroy();
}

/// <summary>A full-screen ad: loaded ahead, shown on request, closed by the user.</summary>
public abstract class InterstitialAd
{
    public Notification OnAdLoaded { get; } = new();

    public Notification<string> OnAdFailedToLoad { get; } = new();

    public Notification OnAdOpening { get; } = new();

    public Notification OnAdClosed { get; } = new();

    public Notification OnAdLeavingApplication { get; } = new();

    public abstract void Load();

    public abstract bool IsLoaded();

    public abstract void Show();

    public abstract void Destroy();
}

/// <summary>A full-screen video that reports a reward once it has been watched long enough.</summary>
public abstract class RewardedAd
{
    public Notification OnAdLoaded { get; } = new();

    public Notification<string> OnAdFailedToLoad { get; } = new();

    public Notification OnAdOpening { get; } = new();

    public Notification<string> OnAdFailedToShow { get; } = new();

    public Notification OnAdClosed { get; } = new();

    public Notification<AdReward> OnUserEarnedReward { get; } = new();

    public abstract void Load();

    public abstract bool IsLoaded();

    public abstract void Show();

    public abstract void Destroy();
}
