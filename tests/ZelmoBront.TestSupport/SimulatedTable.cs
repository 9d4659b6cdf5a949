/*
 * Runs several game devices in one process so that a test can play a whole table. Start builds
 * each device with its session, recording screen and seats, starts the host and then the clients,
 * and returns only once every device holds every player object and has a local player. The devices
 * share one network and one clock. A test then reads each device's own view through
 * SimulatedDevice, and can compare the copies of one player across devices by net id.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui.Seats;

namespace ZelmoBront.TestSupport;

/// <summary>One simulated device at a table: its runtime, session, screen and seats.</summary>
public sealed class SimulatedDevice
{
    internal SimulatedDevice(Device device, NetworkSession session, RecordingTableScreen screen, IReadOnlyList<PlayerUIManager> seats)
    {
        Device = device;
        Session = session;
        Screen = screen;
        Seats = seats;
    }

    public Device Device { get; }

    public NetworkSession Session { get; }

    public RecordingTableScreen Screen { get; }

    public IReadOnlyList<PlayerUIManager> Seats { get; }

    /// <summary>
    /// Looked up again at each enumeration, so players that join later appear without a refresh.
    /// </summary>
    public IEnumerable<PlayerData> Players => Session.Players.Select(p => p.GameObject.RequireComponent<PlayerData>());

    public PlayerData Local => Session.LocalPlayer?.GameObject.RequireComponent<PlayerData>()
        ?? throw new InvalidOperationException($"{Device.Name} has no local player yet");

    /// <summary>This device's copy of the player object with that net id.</summary>
    public PlayerData Copy(uint netId) => Players.Single(p => p.identity.NetId == netId);
}

/// <summary>
/// A table of devices in one process over the in-memory network, on one manual clock. The first device
/// hosts; each device gives every player object that appears the next free seat.
/// </summary>
public sealed class SimulatedTable
{
    private SimulatedTable(InMemoryTableNetwork network, ManualClock clock, List<SimulatedDevice> devices)
    {
        Network = network;
        Clock = clock;
        Devices = devices;
    }

    public InMemoryTableNetwork Network { get; }

    public ManualClock Clock { get; }

    public IReadOnlyList<SimulatedDevice> Devices { get; }

    public SimulatedDevice Host => Devices[0];

    public Scenario Scenario => new(Clock);

    public static SimulatedTable Start(int players, int seed = 1, string matchId = "table", int seats = 5)
    {
        var network = new InMemoryTableNetwork();
        var clock = new ManualClock(0.02);
        var devices = new List<SimulatedDevice>();
        for (var i = 0; i < players; i++)
        {
            // Each device gets its own seed, counted up from the given one: with seed 1 the host
            // has 1 and client1 has 2.
            var device = new Device(new DeviceOptions { Name = i == 0 ? "host" : $"client{i}", RandomSeed = seed + i });
            clock.Add(device);
            var session = new NetworkSession(device, network, PlayerProtocol.Catalog, PlayerObjectBuilder.Build);
            var table = device.CreateObject("table");
            table.DontDestroyOnLoad();
            var screen = table.AddComponent<RecordingTableScreen>();
            table.AddComponent<CustomNetworkManager>().Initialize(session, () => throw new InvalidOperationException("no matchmaking at a simulated table"));
            var seatList = Enumerable.Range(0, seats).Select(_ => table.AddComponent<PlayerUIManager>()).ToList();
            // Subscribed before any session starts, so the first player object gets a seat too.
            // The count already includes the new player: the first takes seat 0, the second seat
            // 1. More players than seats would run past the end of the list.
            session.PlayerSpawned.Subscribe(identity =>
                identity.GameObject.RequireComponent<PlayerData>().SetPlayerUIManager(seatList[session.Players.Count - 1]));
            devices.Add(new SimulatedDevice(device, session, screen, seatList));
        }
        var match = new MatchInfo(matchId);
        // The host takes the first device, so at least one player is needed.
        devices[0].Session.StartHost(match);
        foreach (var d in devices.Skip(1)) d.Session.StartClient(match);
        var simulated = new SimulatedTable(network, clock, devices);
        simulated.Scenario.WaitUntil("every device holds every player object",
            () => devices.All(d => d.Session.Players.Count == players && d.Session.LocalPlayer is not null), 5);
        return simulated;
    }
}
