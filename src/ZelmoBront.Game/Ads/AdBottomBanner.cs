using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Ads;

/// <summary>
/// The banner at the bottom of a screen: in the lobby, centred and made 6 s after the screen starts; at the
/// table, at the left and made when the table's game controller asks, once everyone has joined. A closed
/// banner is replaced by a new one; the banner goes with the screen.
/// </summary>
public sealed class AdBottomBanner : Component, IAdBottomBanner
{
    /// <summary>How long after the lobby has started its banner is made.</summary>
    public const double LobbyBannerDelay = 6;

    private IAdSdk? sdk;
    private string? unitId;
    private BannerAd? banner;
    private readonly List<IDisposable> adEvents = [];

    /// <summary>True in the lobby, false at the table.</summary>
    public bool IsLobby { get; private set; }

    /// <param name="ads">Makes the banners.</param>
    /// <param name="adUnitId">The unit every banner is made of.</param>
    /// <param name="isLobby">Whether this is the lobby's banner.</param>
    public void Initialize(IAdSdk ads, string adUnitId, bool isLobby)
    {
        ArgumentNullException.ThrowIfNull(ads);
        ArgumentNullException.ThrowIfNull(adUnitId);
        sdk = ads;
        unitId = adUnitId;
        IsLobby = isLobby;
    }

    /// <summary>The banner shown or loading, or none.</summary>
    public BannerAd? Current => banner;

    protected override void Start()
    {
        this.Required(sdk);
        if (IsLobby) Invoke(nameof(CreateAndLoadBanner), LobbyBannerDelay, CreateAndLoadBanner);
    }

    /// <summary>Replaces the current banner, if any, by a new one at the screen's place and loads it.</summary>
    public void CreateAndLoadBanner()
    {
        DestroyBanner();
        var ad = this.Required(sdk).CreateBanner(this.Required(unitId), IsLobby ? AdPosition.BottomCenter : AdPosition.BottomLeft);
        banner = ad;
        adEvents.Add(ad.OnAdLoaded.Subscribe(() => Device.Log.Info("HandleAdLoaded event received")));
        adEvents.Add(ad.OnAdFailedToLoad.Subscribe(HandleFailedToReceiveAd));
        adEvents.Add(ad.OnAdOpening.Subscribe(() => Device.Log.Info("HandleAdOpened event received")));
        adEvents.Add(ad.OnAdClosed.Subscribe(HandleAdClosed));
        adEvents.Add(ad.OnAdLeavingApplication.Subscribe(() => Device.Log.Info("HandleAdLeavingApplication event received")));
        ad.Load();
    }

    private void HandleFailedToReceiveAd(string message)
    {
        Device.Log.Info("HandleFailedToReceiveAd event received with message: " + message);
        Device.CrashLog.LogException("error 88: AdBottomBanner -> HandleFailedToReceiveAd: " + message);
    }

    private void HandleAdClosed()
    {
        Device.Log.Info("HandleAdClosed event received");
        CreateAndLoadBanner();
    }

    private void DestroyBanner()
    {
        foreach (var subscription in adEvents) subscription.Dispose();
        adEvents.Clear();
        banner?.Destroy();
        banner = null;
    }

    protected override void OnDestroy() => DestroyBanner();
}
