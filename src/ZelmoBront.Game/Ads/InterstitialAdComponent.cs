using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Ads;

/// <summary>
/// Keeps one interstitial loaded and shows it on request: in the lobby when its timer is due, at the table at
/// every label phase but the first. One per device, kept across scenes; a new ad is loaded after each is closed.
/// </summary>
public sealed class InterstitialAdComponent : Singleton<InterstitialAdComponent>, IInterstitialAd
{
    private IAdSdk? sdk;
    private string? unitId;
    private InventoryState? inventory;
    private HelperRoutinesManager? routines;
    private InterstitialAd? interstitial;
    private readonly List<IDisposable> adEvents = [];

    /// <param name="ads">Makes the interstitials.</param>
    /// <param name="adUnitId">The unit every interstitial is made of.</param>
    /// <param name="profile">Names the player in the notice of an ad shown.</param>
    /// <param name="helperRoutines">Posts that notice.</param>
    public void Initialize(IAdSdk ads, string adUnitId, InventoryState profile, HelperRoutinesManager helperRoutines)
    {
        ArgumentNullException.ThrowIfNull(ads);
        ArgumentNullException.ThrowIfNull(adUnitId);
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(helperRoutines);
        sdk = ads;
        unitId = adUnitId;
        inventory = profile;
        routines = helperRoutines;
    }

    protected override void Start() => RequestInterstitial();

    /// <summary>The interstitial being loaded or shown, or none before the component has started.</summary>
    public InterstitialAd? Current => interstitial;

    /// <summary>Shows the loaded interstitial and tells the operators; does nothing while none is loaded.</summary>
    public void ShowAd(SceneType sceneType)
    {
        if (interstitial is not { } ad || !ad.IsLoaded()) return;
        ad.Show();
        var where = sceneType == SceneType.Lobby ? "An Interstitial Ad in lobby is being shown to " : "An Interstitial Ad in playing table is being shown to ";
        this.Required(routines).PostToSlackWebHook(where + AdAudience.NameOf(this.Required(inventory)));
    }

    private void RequestInterstitial()
    {
        DestroyInterstitial();
        var ad = this.Required(sdk).CreateInterstitial(this.Required(unitId));
        interstitial = ad;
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
        Device.CrashLog.LogException("error 87: InterstitialAdComponent -> HandleFailedToReceiveAd: " + message);
    }

    private void HandleAdClosed()
    {
        Device.Log.Info("HandleAdClosed event received");
        RequestInterstitial();
    }

    private void DestroyInterstitial()
    {
        foreach (var subscription in adEvents) subscription.Dispose();
        adEvents.Clear();
        interstitial?.Destroy();
        interstitial = null;
    }

    protected override void OnDestroy()
    {
        DestroyInterstitial();
        base.OnDestroy();
    }
}
