using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ads;

/// <summary>
/// The ad SDK of this game: house ads that the backend serves. A banner is a picture at the bottom of the
/// screen; an interstitial a full-screen picture with a close button; a rewarded ad a full-screen video with a
/// countdown that pays once it has run its time and may then be closed. A click on a creative opens its
/// address in the browser. Ads of the test units carry a "Test Ad" mark.
/// </summary>
/// <remarks>Everything here runs on the device's main thread; the server's tasks complete on it.</remarks>
public sealed class HouseAdSdk : IAdSdk
{
    /// <summary>The standard banner, 320 × 50, at twice that on the 1920 × 1080 canvas.</summary>
    public const float BannerWidth = 640;

    public const float BannerHeight = 100;

    public const string TestMark = "Test Ad";

    private Canvas? bannerCanvas;
    private Canvas? fullScreenCanvas;

    /// <param name="device">Shows the ads and runs their timers.</param>
    /// <param name="server">Serves the creatives and pays the rewarded views.</param>
    public HouseAdSdk(Device device, IHouseAdServer server)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(server);
        Device = device;
        Server = server;
    }

    internal Device Device { get; }

    internal IHouseAdServer Server { get; }

    public bool IsInitialized { get; private set; }

    public void Initialize() => IsInitialized = true;

    public void OpenTestScreen() => HouseAdTestScreen.Open(this);

    public BannerAd CreateBanner(string unitId, AdPosition position) => new HouseBannerAd(this, unitId, position);

    public InterstitialAd CreateInterstitial(string unitId) => new HouseInterstitialAd(this, unitId);

    public RewardedAd CreateRewarded(string unitId) => new HouseRewardedAd(this, unitId);

    /// <summary>Banners sit above every screen's own layers and below its popups.</summary>
    internal Canvas BannerCanvas => bannerCanvas ??= Device.Ui.CreateCanvas("HouseAdBanners", 5);

    /// <summary>Full-screen ads cover everything, popups too.</summary>
    internal Canvas FullScreenCanvas => fullScreenCanvas ??= Device.Ui.CreateCanvas("HouseAdsFullScreen", 40);

    /// <summary>Opens the creative's address, when it has one; answers whether the player left the game for it.</summary>
    internal bool OpenClickThrough(AdCreative creative) =>
        creative.ClickUrl is { Length: > 0 } address && Device.Platform.System.OpenUrl(address);

    /// <summary>
    /// Serves a creative of the unit and downloads its picture; <paramref name="loaded"/> or <paramref name="failed"/>
    /// follows on the main thread, unless <paramref name="stillWanted"/> says the ad was destroyed meanwhile.
    /// </summary>
    internal async void Fetch(string unitId, Func<bool> stillWanted, Action<AdCreative, ImageData> loaded, Action<string> failed)
    {
        try
        {
            var creative = await Server.ServeAsync(unitId);
            var body = await Server.DownloadAsync(creative.ImageUrl);
            if (!stillWanted()) return;
            if (!ImageHeader.TryReadSize(body, out var width, out var height))
            {
                failed("the creative's picture is not a picture");
                return;
            }
            loaded(creative, new ImageData(body, width, height));
        }
        catch (Exception e) when (e is Cloud.CloudException or InvalidOperationException)
        {
            if (stillWanted()) failed(e.Message);
        }
    }

    internal static bool IsTestUnit(string unitId) => AdUnits.TryParse(unitId, out _, out var test) && test;
}
