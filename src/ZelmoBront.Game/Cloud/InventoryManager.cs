using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Ads;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.Ui.Lobby;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// Keeps the signed-in user's profile cached from a listener on users/&lt;uid&gt; and announces every
/// delivery; and times the lobby's interstitial, counting on while a table is played. One per device, kept
/// across scenes.
/// </summary>
public sealed class InventoryManager : Component
{
    public const double ListenerStartDelay = 2;

    /// <summary>The lobby interstitial's timer advances in steps of this many seconds.</summary>
    public const float InterstitialTimerStep = 15;

    /// <summary>The timer is also checked this long after every scene load.</summary>
    public const double InterstitialCheckAfterSceneLoad = 5;

    /// <summary>A lobby interstitial is due once the timer has passed this many seconds.</summary>
    public const float LobbyInterstitialInterval = 300;

    private ICloudAuth? auth;
    private IRealtimeDatabase? database;
    private InventoryState? inventory;
    private LobbyScreenSlot? lobby;
    private ILobbyController? lobbyController;
    private DatabaseReference? listening;
    private IAdSdk? adSdk;
    private int testAdsVersion;

    /// <summary>Seconds since the last lobby interstitial was due.</summary>
    public float TimeElapsed { get; private set; }

    /// <param name="cloudAuth">Says who is signed in: the listener follows that user's record.</param>
    /// <param name="cloudDatabase">Holds users/&lt;uid&gt;.</param>
    /// <param name="profile">The cache every delivery is written to and announced from.</param>
    /// <param name="lobbyScreen">Its loading popup is hidden once the listener is attached.</param>
    /// <param name="controller">Told when the listener starts, when the game has a lobby controller.</param>
    /// <param name="ads">The ad SDK this first profile keeper starts, or none on a device that shows no ads.</param>
    /// <param name="testAds">Non-zero opens the SDK's test screen as it starts.</param>
    public void Initialize(ICloudAuth cloudAuth, IRealtimeDatabase cloudDatabase, InventoryState profile, LobbyScreenSlot lobbyScreen,
        ILobbyController? controller = null, IAdSdk? ads = null, int testAds = 0)
    {
        ArgumentNullException.ThrowIfNull(cloudAuth);
        ArgumentNullException.ThrowIfNull(cloudDatabase);
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(lobbyScreen);
        auth = cloudAuth;
        database = cloudDatabase;
        inventory = profile;
        lobby = lobbyScreen;
        lobbyController = controller;
        adSdk = ads;
        testAdsVersion = testAds;
    }

    // The device's game makes one and hands it to whoever needs it; it lives across scene changes.
    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad();
        // From its making on: the lobby that makes it is loaded right after.
        Subscribe(Device.Scenes.SceneLoaded, _ => Invoke(nameof(CheckLobbyInterstitial), InterstitialCheckAfterSceneLoad, CheckLobbyInterstitial));
    }

    protected override void Start()
    {
        this.Required(inventory);
        this.Required(lobby);
        if (adSdk is { } ads)
        {
            ads.Initialize();
            if (testAdsVersion != 0) ads.OpenTestScreen();
        }
        InvokeRepeating(nameof(AddToTimeElapsed), InterstitialTimerStep, InterstitialTimerStep, AddToTimeElapsed);
    }

    /// <summary>Starts the lobby interstitial's wait afresh.</summary>
    public void ResetTimeElapsed() => TimeElapsed = 0;

    private void AddToTimeElapsed()
    {
        TimeElapsed += InterstitialTimerStep;
        CheckLobbyInterstitial();
    }

    // Due or not, loaded or not: once past the interval the wait starts again, so an ad that failed to load
    // is next tried a whole interval later.
    private void CheckLobbyInterstitial()
    {
        if (this.Required(lobby).Current is null || TimeElapsed <= LobbyInterstitialInterval) return;
        ResetTimeElapsed();
        InterstitialAdComponent.Instance(Device)?.ShowAd(SceneType.Lobby);
    }

    /// <summary>Starts (or restarts, for a newly signed-in account) the listener 2 s from now.</summary>
    public void StartListeningForUserValueChange()
    {
        StopListening();
        CancelInvoke(nameof(StartListeningForUserValueChange));
        Invoke(nameof(StartListeningForUserValueChange), ListenerStartDelay, AttachListener);
    }

    private void AttachListener()
    {
        lobbyController?.OnUserRecordListenerStarting();
        var signIn = this.Required(auth);
        if (new UserHelper(signIn).CurrentUserIsNotNull())
        {
            listening = this.Required(database).GetReference(UserPersistence.Users).Child(signIn.CurrentUser!.UserId);
            listening.ValueChanged += HandleUserValueChanged;
        }
        this.Required(lobby).Current?.HideLoadingPopup();
    }

    private void HandleUserValueChanged(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            Device.Log.Error(error.Message);
            Device.CrashLog.LogException("error 10: " + error.Message);
            return;
        }
        if (args.Snapshot is not { } snapshot)
        {
            Device.CrashLog.LogException("error 11: InventoryManager uservaluechanged args snapshot is null");
            return;
        }
        // A node that is gone or is not a record leaves the last good profile in place.
        if (UserDataJson.FromJson(snapshot.GetRawJsonValue()) is not { } user)
        {
            Device.Log.Warning("the user record could not be read as a profile");
            return;
        }
        var profile = this.Required(inventory);
        profile.MyUserData = user;
        profile.OnUserDataChanged.Raise();
    }

    private void StopListening()
    {
        if (listening is null) return;
        listening.ValueChanged -= HandleUserValueChanged;
        listening = null;
    }

    protected override void OnDestroy() => StopListening();
}

/// <summary>The lobby controller's part in starting the user-record listener.</summary>
public interface ILobbyController
{
    /// <summary>Withdraws the play requests this user sent earlier and checks the game version.</summary>
    void OnUserRecordListenerStarting();
}
