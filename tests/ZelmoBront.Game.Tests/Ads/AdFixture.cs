using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Ads;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Lobby;
using ZelmoBront.Simulation.Ads;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Ads;

/// <summary>
/// One device with the long-lived parts the ads need: the profile keeper and its timer, the interstitial, the
/// notices, a lobby screen that can be taken down and put up again, and a scripted ad SDK.
/// </summary>
internal sealed class AdFixture
{
    public AdFixture(int? coins = 500, string name = "Ayesha")
    {
        Clock = new ManualClock(0.05, Device);
        if (coins is { } c) Inventory.MyUserData = new UserData { DisplayName = name, Coins = c };
        Device.Scenes.Register("Lobby", _ => { });
        var cloud = new InMemoryCloud().CreateDevice(Device.MainThread).Services;
        Routines = Device.CreateObject(nameof(HelperRoutinesManager)).AddComponent<HelperRoutinesManager>();
        Routines.Initialize(Notices);
        Lobby = Device.CreateObject("lobby").AddComponent<RecordingLobbyScreen>();
        lobbyShown = LobbySlot.Show(Lobby);
        Keeper = Device.CreateObject(nameof(InventoryManager)).AddComponent<InventoryManager>();
        Keeper.Initialize(cloud.Auth, cloud.Database, Inventory, LobbySlot, ads: Sdk);
        Interstitial = Device.CreateObject(nameof(InterstitialAdComponent)).AddComponent<InterstitialAdComponent>();
        Interstitial.Initialize(Sdk, AdUnits.Interstitial, Inventory, Routines);
        Clock.Frame();
    }

    private IDisposable? lobbyShown;

    public Device Device { get; } = new();

    public ManualClock Clock { get; }

    public InventoryState Inventory { get; } = new();

    public ScriptedAdSdk Sdk { get; } = new();

    public RecordingNotices Notices { get; } = new();

    public HelperRoutinesManager Routines { get; }

    public LobbyScreenSlot LobbySlot { get; } = new();

    public RecordingLobbyScreen Lobby { get; }

    public InventoryManager Keeper { get; }

    public InterstitialAdComponent Interstitial { get; }

    public ScriptedInterstitial CurrentInterstitial => Sdk.Interstitials[^1];

    /// <summary>The device goes to a table: no lobby screen until <see cref="ReturnToLobby"/>.</summary>
    public void LeaveLobby()
    {
        lobbyShown?.Dispose();
        lobbyShown = null;
    }

    /// <summary>A lobby scene loads again and its screen is up.</summary>
    public void ReturnToLobby()
    {
        lobbyShown = LobbySlot.Show(Lobby);
        Device.Scenes.LoadScene("Lobby");
        Clock.Frame();
    }

    /// <summary>Runs frames until the clock has gone to that many seconds after the fixture was made.</summary>
    public void AdvanceTo(double seconds) => Clock.Advance(seconds - Clock.Elapsed);
}
