using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Seats;

namespace ZelmoBront.Simulation;

/// <summary>One simulated device at a table: its runtime, session, screen, seats and round engine.</summary>
public sealed class SimulatedDevice
{
    private readonly RecordingTableScreen? screen;
    private readonly IReadOnlyList<PlayerUIManager>? seats;

    public SimulatedDevice(SimulatedDeviceParts parts, NetworkSession session, CountingNetworkLayer network, RecordingTableScreen? screen,
        IReadOnlyList<PlayerUIManager>? seats)
    {
        Parts = parts;
        Session = session;
        Network = network;
        this.screen = screen;
        this.seats = seats;
    }

    public Device Device => Parts.Device;

    /// <summary>The device's long-lived parts its table was built from.</summary>
    public SimulatedDeviceParts Parts { get; }

    /// <summary>The device's table notifications.</summary>
    public TableNotifications Events => Parts.Events;

    public NetworkSession Session { get; }

    /// <summary>The network layer the device's game code uses.</summary>
    public CountingNetworkLayer Network { get; }

    public RecordingTableScreen Screen => screen ?? throw new InvalidOperationException($"{Device.Name} shows the real table scene");

    /// <summary>The real table screen, on a device that loaded the table scene.</summary>
    public UIManager? TableScreen => Device.Objects.FindObjectOfType<UIManager>();

    public IReadOnlyList<PlayerUIManager> Seats => seats ?? Engine.PlayerUIManagers;

    public RecordingPushSender Push => Parts.Push;

    public PlayersManagerDataMultiPlayer Engine => Device.Objects.FindObjectOfType<PlayersManagerDataMultiPlayer>()
        ?? throw new InvalidOperationException($"{Device.Name} has no round engine");

    public GameManagerMultiPlayer? GameManager => Device.Objects.FindObjectOfType<GameManagerMultiPlayer>();

    public IEnumerable<PlayerData> Players => Session.Players.Select(p => p.GameObject.RequireComponent<PlayerData>());

    public PlayerData Local => Session.LocalPlayer?.GameObject.RequireComponent<PlayerData>()
        ?? throw new InvalidOperationException($"{Device.Name} has no local player yet");

    /// <summary>This device's copy of the player object with that net id.</summary>
    public PlayerData Copy(uint netId) => Players.Single(p => p.Identity.NetId == netId);

    /// <summary>This device's own user, as cached.</summary>
    public UserData? MyUserData => Parts.Inventory.MyUserData;
}
