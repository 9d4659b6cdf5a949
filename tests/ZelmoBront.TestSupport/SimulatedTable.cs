using ZelmoBront.Engine;
using ZelmoBront.Engine.Shared;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui.Seats;

namespace ZelmoBront.TestSupport;

/// <summary>One simulated device at a table: its runtime, session, screen, seats and round engine.</summary>
public sealed class SimulatedDevice
{
    internal SimulatedDevice(Device device, NetworkSession session, CountingNetworkLayer network, RecordingTableScreen screen,
        IReadOnlyList<PlayerUIManager> seats, RecordingPushSender push)
    {
        Device = device;
        Session = session;
        Network = network;
        Screen = screen;
        Seats = seats;
        Push = push;
    }

    public Device Device { get; }

    public NetworkSession Session { get; }

    /// <summary>The network layer the device's game code uses.</summary>
    public CountingNetworkLayer Network { get; }

    public RecordingTableScreen Screen { get; }

    public IReadOnlyList<PlayerUIManager> Seats { get; }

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

/// <summary>How a simulated table is set up.</summary>
public sealed record SimulatedTableOptions
{
    public int Seed { get; init; } = 1;

    public string MatchId { get; init; } = "table";

    public int Seats { get; init; } = 5;

    /// <summary>Each device runs the whole round engine (waiting for players, games); otherwise only its passive parts.</summary>
    public bool RoundEngine { get; init; }

    /// <summary>The table's size; the number of players when none.</summary>
    public int? MaxPlayers { get; init; }

    public TableType TableType { get; init; } = TableType.PublicTable;

    /// <summary>Each device signs in a guest with 500 coins, named after the device, with a push token.</summary>
    public bool Profiles { get; init; }

    public double FrameSeconds { get; init; } = 0.02;
}

/// <summary>
/// A table of devices in one process over the in-memory network, on one manual clock. The first device
/// hosts. Without the round engine each device gives every player object that appears the next free seat;
/// with it, the round engine seats them.
/// </summary>
public sealed class SimulatedTable
{
    private SimulatedTable(InMemoryTableNetwork network, ManualClock clock, List<SimulatedDevice> devices, RecordingProfileDatabase database)
    {
        Network = network;
        Clock = clock;
        Devices = devices;
        Database = database;
    }

    public InMemoryTableNetwork Network { get; }

    public ManualClock Clock { get; }

    public IReadOnlyList<SimulatedDevice> Devices { get; }

    public RecordingProfileDatabase Database { get; }

    public SimulatedDevice Host => Devices[0];

    public Scenario Scenario => new(Clock);

    public static SimulatedTable Start(int players, int seed = 1, string matchId = "table", int seats = 5) =>
        Start(players, new SimulatedTableOptions { Seed = seed, MatchId = matchId, Seats = seats });

    /// <summary>A table whose devices run the whole round engine, with signed-in guests.</summary>
    public static SimulatedTable StartGame(int players, int seed = 1, int? maxPlayers = null, TableType tableType = TableType.PublicTable) =>
        Start(players, new SimulatedTableOptions { Seed = seed, RoundEngine = true, Profiles = true, MaxPlayers = maxPlayers, TableType = tableType });

    public static SimulatedTable Start(int players, SimulatedTableOptions options)
    {
        var network = new InMemoryTableNetwork();
        var clock = new ManualClock(options.FrameSeconds);
        var database = new RecordingProfileDatabase();
        var devices = new List<SimulatedDevice>();
        var match = new MatchInfo(options.MatchId);
        for (var i = 0; i < players; i++)
        {
            var name = i == 0 ? "host" : $"client{i}";
            var device = new Device(new DeviceOptions { Name = name, RandomSeed = options.Seed + i });
            clock.Add(device);
            var session = new NetworkSession(device, network, PlayerProtocol.Catalog, PlayerObjectBuilder.Build);
            var layer = new CountingNetworkLayer(session);
            var push = new RecordingPushSender();
            device.State.Set<IPushNotificationSender>(push);
            var table = device.CreateObject("table");
            table.DontDestroyOnLoad();
            var screen = table.AddComponent<RecordingTableScreen>();
            table.AddComponent<CustomNetworkManager>().Initialize(layer);
            var sessionData = table.AddComponent<CustomNetworkManagerData>();
            sessionData.myMatchName = options.TableType == TableType.PrivateTable ? "1234" : name;
            sessionData.myTableType = options.TableType;
            sessionData.myMaxNumberOfPlayers = options.MaxPlayers ?? players;
            sessionData.myMatchInfo = match;
            var seatList = Enumerable.Range(0, options.Seats).Select(_ => table.AddComponent<PlayerUIManager>()).ToList();
            var engine = table.AddComponent<PlayersManagerDataMultiPlayer>();
            engine.playerUIManagers.AddRange(seatList);
            table.AddComponent<PlayersManagerMultiPlayer>();
            table.AddComponent<PlayersStateManagerMultiPlayer>();
            table.AddComponent<PlayersWonManagerMultiPlayer>();
            table.AddComponent<PlayersLoseManagerMultiPlayer>();
            if (options.RoundEngine)
            {
                table.AddComponent<JumpAndMoveTowardsPoints>();
                table.AddComponent<HandleZelmoTextChange>();
                table.AddComponent<GameManagerMultiPlayer>();
            }
            else
            {
                session.PlayerSpawned.Subscribe(identity =>
                {
                    identity.GameObject.RequireComponent<PlayerData>().SetPlayerUIManager(seatList[session.Players.Count - 1]);
                    engine.FindPlayerObjectsAgain();
                });
            }
            var simulated = new SimulatedDevice(device, session, layer, screen, seatList, push);
            if (options.Profiles)
                simulated.ProfileWriter = database.SignIn(device, new UserData
                {
                    UserId = $"uid-{name}", DisplayName = name, Coins = UserData.StartingCoins, PushToken = $"token-{name}",
                });
            devices.Add(simulated);
        }
        devices[0].Session.StartHost(match);
        foreach (var d in devices.Skip(1)) d.Session.StartClient(match);
        var result = new SimulatedTable(network, clock, devices, database);
        result.Scenario.WaitUntil("every device holds every player object",
            () => devices.All(d => d.Session.Players.Count == players && d.Session.LocalPlayer is not null), 5);
        return result;
    }

    /// <summary>Stops running a device's frames, as when its app goes to the background.</summary>
    public void SendToBackground(SimulatedDevice device) => Clock.Remove(device.Device);

    public void BringToForeground(SimulatedDevice device) => Clock.Add(device.Device);
}
