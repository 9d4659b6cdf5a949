using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Game.Ads;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.SignIn;
using ZelmoBront.Game.Social;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Lobby;

namespace ZelmoBront.Game;

/// <summary>
/// The parts of the game one device keeps for its whole run. <see cref="GameApp.Boot"/> builds them once;
/// the scene builders hand each component the parts it needs.
/// </summary>
public sealed class GameServices
{
    private GameAudioAssets? audio;
    private CustomNetworkManager? network;
    private SoundManager? sound;
    private InventoryManager? inventoryManager;
    private CloudRelated? cloudStartUp;
    private PlayRequests? playRequests;
    private FriendsPlayRequestsChangeListener? playRequestsListener;
    private HelperRoutinesManager? helperRoutines;
    private GoogleLoginHandler? googleLogin;
    private FacebookLoginHandler? facebookLogin;

    public GameServices(Device device, GameEnvironment environment, NetworkSession session)
    {
        Device = device;
        Cloud = environment.Cloud;
        Session = session;
        Users = new UserPersistence(Cloud.Auth, Cloud.Database, device.CrashLog, TimeProvider.System);
        ProfileWriter = new DatabaseProfileFieldWriter(Cloud);
        Inventory = new InventoryState();
        PushSender = new HandleCloudFunctions(Cloud, Inventory);
        Rewards = new CloudRewards(Cloud.Rewards, device.Log);
        Labels = new ZelmoBrontManager();
        Microphone = new MyMicrophone(device);
        TableNotifications = new TableNotifications();
        TaskDraw = new LoserTaskDraw();
        GuestNames = new CloudDatabaseRelated(Cloud.Database, device.Log, device.CrashLog);
        Matches = new AvailableMatchesList();
        Launch = new LaunchState();
        Share = environment.Share ?? SocialUi.ShareSettings.Default;
        Counters = new ProfileCounters(Inventory, ProfileWriter, device.Log, device.CrashLog);
        audio = environment.Sounds;
        Ads = environment.Ads;
        TestAdsVersion = environment.TestAdsVersion;
        Settings = environment.Settings ?? new DeploymentSettings();
        var time = TimeProvider.System;
        UsersFriends = new UsersFriendsPersistence(Cloud.Auth, Cloud.Database);
        FriendRequestsSent = new UsersFriendRequestsSentPersistence(Cloud.Auth, Cloud.Database);
        FriendRequestsReceived = new UsersFriendRequestsReceivedPersistence(Cloud.Auth, Cloud.Database);
        PlayRequestsSent = new FriendPlayRequestSentPersistence(Cloud.Auth, Cloud.Database, time);
        PlayRequestsReceived = new FriendPlayRequestReceivedPersistence(Cloud.Auth, Cloud.Database, time);
        FriendRequests = new FriendRequests(Cloud.Auth, UsersFriends, FriendRequestsSent, FriendRequestsReceived, Users, Inventory, PushSender, device.Log);
    }

    public Device Device { get; }

    /// <summary>The ad SDK, or none on a device that shows no ads.</summary>
    public IAdSdk? Ads { get; }

    /// <summary>Non-zero shows the ads of the test units (and the SDK's test screen at launch).</summary>
    public int TestAdsVersion { get; }

    /// <summary>The unit the device's ads of that kind are made of.</summary>
    public string AdUnit(AdKind kind) => AdUnits.For(kind, TestAdsVersion != 0);

    /// <summary>The long-lived interstitial, made with the first lobby on a device that shows ads.</summary>
    public InterstitialAdComponent? Interstitial { get; internal set; }

    /// <summary>The long-lived component that runs the operations notices.</summary>
    public HelperRoutinesManager HelperRoutines
    {
        get => helperRoutines ?? throw new InvalidOperationException("the device's helper routines come with its network manager, which is not created yet");
        internal set => helperRoutines = value;
    }

    /// <summary>The deployment's settings: the sign-in providers, the store page, in-app updates.</summary>
    public DeploymentSettings Settings { get; }

    /// <summary>Whether a Google or Facebook sign-in is running, which the start-up's account check leaves the new account to.</summary>
    public ProviderSignInState ProviderSignIn { get; } = new();

    /// <summary>The lobby controller while a lobby is up, told when the user-record listener starts.</summary>
    public LobbyControllerSlot LobbyController { get; } = new();

    /// <summary>The long-lived component behind the lobby's Google buttons.</summary>
    public GoogleLoginHandler GoogleLogin
    {
        get => googleLogin ?? throw NotYet(nameof(GoogleLogin), nameof(GoogleLoginHandler));
        internal set => googleLogin = value;
    }

    /// <summary>The long-lived component behind the lobby's Facebook buttons.</summary>
    public FacebookLoginHandler FacebookLogin
    {
        get => facebookLogin ?? throw NotYet(nameof(FacebookLogin), nameof(FacebookLoginHandler));
        internal set => facebookLogin = value;
    }

    public CloudServices Cloud { get; }

    public UserPersistence Users { get; }

    public IProfileFieldWriter ProfileWriter { get; }

    public HandleCloudFunctions PushSender { get; }

    /// <summary>The rewards the backend pays into the signed-in user's profile (the share popup's coins).</summary>
    public CloudRewards Rewards { get; }

    /// <summary>The signed-in user's friends and friend requests, as last delivered.</summary>
    public FriendsState Friends { get; } = new();

    /// <summary>The signed-in user's sent and received play requests, as last delivered.</summary>
    public FriendsPlayRequestsState PlayRequestsState { get; } = new();

    /// <summary>The players seen online lately.</summary>
    public OnlinePlayersState OnlinePlayers { get; } = new();

    /// <summary>The push messages this device receives, for the screens to show.</summary>
    public ReceivedPushMessages PushMessages { get; } = new();

    public UsersFriendsPersistence UsersFriends { get; }

    public UsersFriendRequestsSentPersistence FriendRequestsSent { get; }

    public UsersFriendRequestsReceivedPersistence FriendRequestsReceived { get; }

    public FriendPlayRequestSentPersistence PlayRequestsSent { get; }

    public FriendPlayRequestReceivedPersistence PlayRequestsReceived { get; }

    /// <summary>Asks other players to be friends and answers their requests.</summary>
    public FriendRequests FriendRequests { get; }

    /// <summary>What the push popups' buttons answer.</summary>
    public PushAnswers PushAnswers => new(FriendRequests, PlayRequests, PlayRequestsState);

    /// <summary>Invites friends to a table and answers their invitations.</summary>
    public PlayRequests PlayRequests
    {
        get => playRequests ?? throw new InvalidOperationException("the device's play requests come with its network manager, which is not created yet");
        internal set => playRequests = value;
    }

    /// <summary>The long-lived component that keeps <see cref="PlayRequestsState"/> and withdraws left-over invitations.</summary>
    public FriendsPlayRequestsChangeListener PlayRequestsListener
    {
        get => playRequestsListener ?? throw NotYet(nameof(PlayRequestsListener), nameof(FriendsPlayRequestsChangeListener));
        internal set => playRequestsListener = value;
    }

    /// <summary>The play-request listener once the first lobby has made it; none on a device that shows a table without a lobby.</summary>
    internal FriendsPlayRequestsChangeListener? PlayRequestsListenerIfMade => playRequestsListener;

    /// <summary>The device's table connection.</summary>
    public NetworkSession Session { get; }

    /// <summary>The long-lived component that holds the device's table session and matchmaking.</summary>
    public CustomNetworkManager Network
    {
        get => network ?? throw new InvalidOperationException("the device's network manager is not created yet");
        internal set => network = value;
    }

    /// <summary>The long-lived component that makes sure a user is signed in and starts the account's listeners.</summary>
    public CloudRelated CloudStartUp
    {
        get => cloudStartUp ?? throw NotYet(nameof(CloudStartUp), nameof(CloudRelated));
        internal set => cloudStartUp = value;
    }

    /// <summary>The long-lived component that keeps <see cref="Inventory"/> current from the user's stored record.</summary>
    public InventoryManager InventoryManager
    {
        get => inventoryManager ?? throw NotYet(nameof(InventoryManager), nameof(InventoryManager));
        internal set => inventoryManager = value;
    }

    /// <summary>The long-lived component that plays the music and the short sounds.</summary>
    public SoundManager Sound
    {
        get => sound ?? throw NotYet(nameof(Sound), nameof(SoundManager));
        internal set => sound = value;
    }

    /// <summary>The sound manager once the first lobby has made it; none on a device that shows a table without a lobby (a test or a tool).</summary>
    internal SoundManager? SoundIfMade => sound;

    /// <summary>Whether the long-lived components that come with the first lobby are there.</summary>
    internal bool HasLobbyComponents => inventoryManager is not null;

    /// <summary>The lobby screen while a lobby is up, for the parts that outlive it.</summary>
    public LobbyScreenSlot LobbyScreen { get; } = new();

    /// <summary>Adds to the signed-in user's coins, experience and game counters.</summary>
    public ProfileCounters Counters { get; }

    public TableNotifications TableNotifications { get; }

    public InventoryState Inventory { get; }

    public CloudDatabaseRelated GuestNames { get; }

    public ZelmoBrontManager Labels { get; }

    public LoserTaskDraw TaskDraw { get; }

    public AvailableMatchesList Matches { get; }

    public LaunchState Launch { get; }

    /// <summary>The download page and the Facebook app id that invitations use.</summary>
    public SocialUi.ShareSettings Share { get; }

    /// <summary>The share popup's parts on this device.</summary>
    public SocialUi.ShareParts ShareParts => new(Device.Platform.System, Share, Inventory, HelperRoutines.PostToSlackWebHook, Rewards);

    public MyMicrophone Microphone { get; }

    /// <summary>The game's voice lines and sounds, read when first asked for (or shared by the environment).</summary>
    public GameAudioAssets Audio => audio ??= GameAudioAssets.Load(Path.Combine(GameAssetsFolder.Find(), "audio"));

    /// <summary>The label voices, made by the first table and reused by every later one; none before the first table.</summary>
    public CommonSoundsComponent? CommonSounds { get; internal set; }

    private static InvalidOperationException NotYet(string property, string component) =>
        new($"GameServices.{property}: the device's {component} is made with its first lobby (GameApp.Boot loads it), and no lobby has been built on this device yet");
}
