using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Seats;

namespace ZelmoBront.TestSupport;

/// <summary>One simulated device at a table: its runtime, session, screen, seats and round engine.</summary>
public sealed class SimulatedDevice
{
    private readonly RecordingTableScreen? screen;
    private readonly IReadOnlyList<PlayerUIManager>? seats;

    internal SimulatedDevice(Device device, NetworkSession session, CountingNetworkLayer network, RecordingTableScreen? screen,
        IReadOnlyList<PlayerUIManager>? seats, RecordingPushSender push)
    {
        Device = device;
        Session = session;
        Network = network;
        this.screen = screen;
        this.seats = seats;
        Push = push;
    }

    public Device Device { get; }

    public NetworkSession Session { get; }

    /// <summary>The network layer the device's game code uses.</summary>
    public CountingNetworkLayer Network { get; }

    public RecordingTableScreen Screen => screen ?? throw new InvalidOperationException($"{Device.Name} shows the real table scene");

    /// <summary>The real table screen, on a device that loaded the table scene.</summary>
    public UIManager? TableScreen => Device.Objects.FindObjectOfType<UIManager>();

    public IReadOnlyList<PlayerUIManager> Seats => seats ?? Engine.playerUIManagers;

    public RecordingPushSender Push { get; }

    public RecordingProfileWriter? ProfileWriter { get; internal set; }

    public PlayersManagerDataMultiPlayer Engine => PlayersManagerDataMultiPlayer.Of(Device)
        ?? throw new InvalidOperationException($"{Device.Name} has no round engine");

    public GameManagerMultiPlayer? GameManager => Device.Objects.FindObjectOfType<GameManagerMultiPlayer>();

    public IEnumerable<PlayerData> Players => Session.Players.Select(p => p.GameObject.RequireComponent<PlayerData>());

    public PlayerData Local => Session.LocalPlayer?.GameObject.RequireComponent<PlayerData>()
        ?? throw new InvalidOperationException($"{Device.Name} has no local player yet");

    /// <summary>This device's copy of the player object with that net id.</summary>
    public PlayerData Copy(uint netId) => Players.Single(p => p.identity.NetId == netId);

    /// <summary>This device's own user, as cached.</summary>
    public UserData? MyUserData => InventoryState.Of(Device).MyUserData;
}
