using System.Globalization;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Lobby;

namespace ZelmoBront.Game.Ads;

/// <summary>
/// The button that plays a rewarded video for coins. With no video loaded, a player short of coins is offered
/// the share popup in its coin-reward mode instead. The coins of a watched video are paid by the backend,
/// which served the view and saw it completed; this device writes none, and the new balance arrives with the
/// profile listener.
/// </summary>
public sealed class RewardedAdsButton : Component
{
    /// <summary>Below this many coins a player with no video to watch is offered the share popup.</summary>
    public const int ShareInsteadBelowCoins = 100;

    private IAdSdk? sdk;
    private string? unitId;
    private InventoryState? inventory;
    private HelperRoutinesManager? routines;
    private LobbyScreenSlot? lobby;
    private ITableScreen? table;
    private bool initialized;
    private RewardedAd? rewarded;
    private readonly List<IDisposable> adEvents = [];

    /// <summary>The button this component presses.</summary>
    public Button? MyButton { get; set; }

    /// <param name="ads">Makes the rewarded ads.</param>
    /// <param name="adUnitId">The unit every rewarded ad is made of.</param>
    /// <param name="profile">The coins that decide on the share popup, and the name in the notices.</param>
    /// <param name="helperRoutines">Posts the notices.</param>
    /// <param name="lobbyScreen">Opens the share popup while the lobby is up.</param>
    /// <param name="tableScreen">Opens it at the table, or none for a button that is only in the lobby.</param>
    public void Initialize(IAdSdk ads, string adUnitId, InventoryState profile, HelperRoutinesManager helperRoutines,
        LobbyScreenSlot lobbyScreen, ITableScreen? tableScreen)
    {
        ArgumentNullException.ThrowIfNull(ads);
        ArgumentNullException.ThrowIfNull(adUnitId);
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(helperRoutines);
        ArgumentNullException.ThrowIfNull(lobbyScreen);
        sdk = ads;
        unitId = adUnitId;
        inventory = profile;
        routines = helperRoutines;
        lobby = lobbyScreen;
        table = tableScreen;
        initialized = true;
    }

    /// <summary>The rewarded ad loading, loaded or shown, or none before the button has started.</summary>
    public RewardedAd? Current => rewarded;

    protected override void Start()
    {
        Own(this.Required(MyButton).Clicked.Subscribe(ShowRewardedVideo));
        CreateAndLoadRewardedAd();
    }

    public void ShowRewardedVideo()
    {
        var profile = this.Required(inventory);
        if (rewarded is { } ad && ad.IsLoaded())
        {
            ad.Show();
            this.Required(routines).PostToSlackWebHook("A Rewarded Video Ad is being shown to " + AdAudience.NameOf(profile));
            return;
        }
        if (profile.MyUserData is not { } mine || mine.Coins >= ShareInsteadBelowCoins) return;
        if (this.Required(lobby).Current is { } lobbyScreen)
            lobbyScreen.ShowShareWithFriendsPopup(true);
        else if (this.Optional(initialized, table) is { } tableScreen)
            tableScreen.ShowAndSetShareWithFriendsPopup("", TableType.PrivateTable, true);
        else return;
        this.Required(routines).PostToSlackWebHook(
            "No rewarded Ad to show and coins less than 100, showing Share with Whatsapp, Facebook etc friends popup to " + AdAudience.NameOf(profile));
    }

    private void CreateAndLoadRewardedAd()
    {
        DestroyRewardedAd();
        var ad = this.Required(sdk).CreateRewarded(this.Required(unitId));
        rewarded = ad;
        adEvents.Add(ad.OnAdLoaded.Subscribe(() => Device.Log.Info("HandleRewardedAdLoaded event received")));
        adEvents.Add(ad.OnAdFailedToLoad.Subscribe(HandleRewardedAdFailedToLoad));
        adEvents.Add(ad.OnAdOpening.Subscribe(() => Device.Log.Info("HandleRewardedAdOpening event received")));
        adEvents.Add(ad.OnAdFailedToShow.Subscribe(HandleRewardedAdFailedToShow));
        adEvents.Add(ad.OnAdClosed.Subscribe(HandleRewardedAdClosed));
        adEvents.Add(ad.OnUserEarnedReward.Subscribe(HandleUserEarnedReward));
        ad.Load();
    }

    private void HandleRewardedAdFailedToLoad(string message)
    {
        Device.Log.Info("HandleRewardedAdFailedToLoad event received with message: " + message);
        Device.CrashLog.LogException("error 85: RewardedAdsButton -> HandleRewardedAdFailedToLoad: " + message);
    }

    private void HandleRewardedAdFailedToShow(string message)
    {
        Device.Log.Info("HandleRewardedAdFailedToShow event received with message: " + message);
        Device.CrashLog.LogException("error 86: RewardedAdsButton -> HandleRewardedAdFailedToShow: " + message);
    }

    private void HandleRewardedAdClosed()
    {
        Device.Log.Info("HandleRewardedAdClosed event received");
        CreateAndLoadRewardedAd();
    }

    // The backend has credited the view before the SDK reports the reward: writing coins here as well would pay twice.
    private void HandleUserEarnedReward(AdReward reward) =>
        Device.Log.Info("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);

    private void DestroyRewardedAd()
    {
        foreach (var subscription in adEvents) subscription.Dispose();
        adEvents.Clear();
        rewarded?.Destroy();
        rewarded = null;
    }

    protected override void OnDestroy() => DestroyRewardedAd();
}
