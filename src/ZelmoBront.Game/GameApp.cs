using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Game.Ads;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.SignIn;
using ZelmoBront.Game.Social;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Matchmaking;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game;

/// <summary>
/// Where a device's game reaches the world: its cloud services, its table transport and its matchmaker;
/// for devices that share them (bots in one process), the game's sounds; and what invitations point at.
/// </summary>
/// <param name="Settings">The deployment's settings (sign-in providers, store page); the built-in defaults when none.</param>
public sealed record GameEnvironment(CloudServices Cloud, ITransportFactory Transports, Func<IMatchmaking> Matchmaking, GameAudioAssets? Sounds = null,
    SignIn.DeploymentSettings? Settings = null)
{
    /// <summary>The ad SDK, or none on a device that shows no ads (a bot, a test of another area).</summary>
    public IAdSdk? Ads { get; init; }

    /// <summary>Where the operations notices go, or none on a device that sends none.</summary>
    public IOperationsNotices? Notices { get; init; }

    /// <summary>The download page and the Facebook app id invitations use; the defaults when none.</summary>
    public SocialUi.ShareSettings? Share { get; init; }

    /// <summary>Non-zero shows the ads of the test units and opens the SDK's test screen at launch.</summary>
    public int TestAdsVersion { get; init; } = Round.CommonData.TestAdsVersion;
}

/// <summary>Starts the game on a device: its services, its long-lived components and its scenes, from the lobby.</summary>
public static class GameApp
{
    public static GameServices Boot(Device device, GameEnvironment environment)
    {
        var services = Compose(device, environment);
        device.Scenes.Register(LobbyScene.Name, scene =>
        {
            // The long-lived components come with the first lobby, after its own components (the order in
            // which they update); later lobbies use the same ones. The lobby drives the music, so the sound
            // manager is made first, handed to the lobby, and attached once the lobby's components are.
            var first = !services.HasLobbyComponents;
            if (first) services.Sound = new SoundManager();
            LobbyScene.Build(services, scene);
            if (first) AddLobbyComponents(services);
        });
        device.Scenes.Register(TableScene.Name, scene => TableScene.Build(services, scene));
        device.Scenes.LoadScene(LobbyScene.Name);
        return services;
    }

    /// <summary>
    /// The device's services and its network manager, with no scene registered or loaded: the first part of
    /// <see cref="Boot"/>, and what a test or tool that lays out a scene of its own starts from.
    /// </summary>
    public static GameServices Compose(Device device, GameEnvironment environment)
    {
        var cloud = environment.Cloud;
        var session = new NetworkSession(device, environment.Transports, PlayerProtocol.Catalog, PlayerObjectBuilder.Build)
        {
            OnlineScene = TableScene.Name,
            OfflineScene = LobbyScene.Name,
        };
        // The device's end closes the table connection.
        device.DisposeAtEnd(session);
        var services = new GameServices(device, environment, session);
        var uploads = new UploadingCrashReportLog(device.CrashLog, cloud.CrashReports, cloud.Auth);
        device.CrashLog.LineLogged += uploads.Enqueue;
        var network = device.CreateObject("CustomNetworkManager");
        network.DontDestroyOnLoad();
        services.Network = network.AddComponent<CustomNetworkManager>();
        services.Network.Initialize(session, environment.Matchmaking, services.Matches, services.Inventory, services.LobbyScreen);
        // Before any scene: the lobby's and the table's ad buttons post their notices through it.
        services.HelperRoutines = device.CreateObject(nameof(HelperRoutinesManager)).AddComponent<HelperRoutinesManager>();
        services.HelperRoutines.Initialize(environment.Notices);
        services.PlayRequests = new PlayRequests(cloud.Auth, services.PlayRequestsSent, services.PlayRequestsReceived, services.Network.MatchJoinHandler,
            services.Users, services.Inventory, services.PushSender, device.Log);
        return services;
    }

    // Each on an object of its own, kept across scenes.
    private static void AddLobbyComponents(GameServices services)
    {
        var device = services.Device;
        device.CreateObject(nameof(SoundManager)).AddComponent(services.Sound);
        services.Sound.Initialize(services.Cloud.Database);
        // The lobby plays the start-of-game sound and, like the table, the feedback sounds.
        services.Audio.ApplyTo(services.Sound);
        services.InventoryManager = device.CreateObject(nameof(InventoryManager)).AddComponent<InventoryManager>();
        services.InventoryManager.Initialize(services.Cloud.Auth, services.Cloud.Database, services.Inventory, services.LobbyScreen,
            services.LobbyController, ads: services.Ads, testAds: services.TestAdsVersion);
        if (services.Ads is { } ads)
        {
            services.Interstitial = device.CreateObject(nameof(InterstitialAdComponent)).AddComponent<InterstitialAdComponent>();
            services.Interstitial.Initialize(ads, services.AdUnit(AdKind.Interstitial), services.Inventory, services.HelperRoutines);
        }
        var cloud = services.Cloud;
        var friends = device.CreateObject(nameof(FriendsChangeListener)).AddComponent<FriendsChangeListener>();
        friends.Initialize(cloud.Auth, cloud.Database, services.Friends);
        services.PlayRequestsListener = device.CreateObject(nameof(FriendsPlayRequestsChangeListener)).AddComponent<FriendsPlayRequestsChangeListener>();
        services.PlayRequestsListener.Initialize(cloud.Auth, cloud.Database, services.PlayRequestsState, services.PlayRequestsSent, services.PlayRequestsReceived);
        var heartbeat = device.CreateObject(nameof(UserHeartBeatPing)).AddComponent<UserHeartBeatPing>();
        heartbeat.Initialize(services.Users);
        var online = device.CreateObject(nameof(OnlinePlayersChangeListener)).AddComponent<OnlinePlayersChangeListener>();
        online.Initialize(cloud.Database, services.OnlinePlayers, TimeProvider.System);
        var messaging = device.CreateObject(nameof(HandleCloudMessaging)).AddComponent<HandleCloudMessaging>();
        messaging.Initialize(cloud.Messaging, cloud.Auth, services.Users, services.PushMessages, services.LobbyScreen, services.Sound);
        services.CloudStartUp = device.CreateObject(nameof(CloudRelated)).AddComponent<CloudRelated>();
        services.CloudStartUp.Initialize(cloud.Auth, services.Users, services.GuestNames, services.LobbyScreen,
            services.InventoryManager, listeners: [friends, services.PlayRequestsListener, heartbeat, online, messaging], services.ProviderSignIn);
        AddSignIn(services);
    }

    private static void AddSignIn(GameServices services)
    {
        var device = services.Device;
        var cloud = services.Cloud;
        var settings = services.Settings;
        var browser = device.Platform.System;
        var parts = new ProviderSignInParts(cloud.Auth, cloud.Database, services.Users, services.Friends, services.ProviderSignIn, services.LobbyScreen,
            services.CloudStartUp.StartListeners);
        services.GoogleLogin = device.CreateObject(nameof(GoogleLoginHandler)).AddComponent<GoogleLoginHandler>();
        services.GoogleLogin.WebClientId = settings.GoogleWebClientId;
        services.GoogleLogin.Initialize(parts, new GoogleSignInKit(device.MainThread, browser, settings.GoogleAuthority, settings.GoogleClientSecret));
        services.FacebookLogin = device.CreateObject(nameof(FacebookLoginHandler)).AddComponent<FacebookLoginHandler>();
        services.FacebookLogin.Initialize(parts, new FacebookLoginKit(device.MainThread, browser, settings.FacebookDialogUrl, settings.FacebookAccessTokenUrl),
            settings.FacebookAppId);
    }
}
