using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.SocialUi;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Lobby;
using ZelmoBront.Game.Ui.Seats;
using ZelmoBront.Simulation.Cloud;

namespace ZelmoBront.Simulation;

/// <summary>
/// A table of devices in one process over the in-memory network, on one manual clock. The first device
/// hosts. Without the round engine each device gives every player object that appears the next free seat;
/// with it, the round engine seats them.
/// </summary>
public sealed class SimulatedTable
{
    private SimulatedTable(InMemoryTableNetwork network, ManualClock clock, List<SimulatedDevice> devices, InMemoryCloud cloud)
    {
        Network = network;
        Clock = clock;
        Devices = devices;
        Cloud = cloud;
    }

    public InMemoryTableNetwork Network { get; }

    public ManualClock Clock { get; }

    public IReadOnlyList<SimulatedDevice> Devices { get; }

    /// <summary>The cloud the devices share: the users' records their profile writers write, and whatever else the test gave it.</summary>
    public InMemoryCloud Cloud { get; }

    public SimulatedDevice Host => Devices[0];

    /// <summary>A script of steps and waits on the table's clock.</summary>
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
        var cloud = options.Cloud ?? new InMemoryCloud();
        var devices = new List<SimulatedDevice>();
        var match = new MatchInfo(options.MatchId);
        for (var i = 0; i < players; i++)
        {
            var name = i == 0 ? "host" : $"client{i}";
            var device = new Device(new DeviceOptions
            {
                Name = name,
                RandomSeed = options.Seed + i,
                // Each device keeps its recordings apart, also from tables of tests running at the same time.
                DataFolder = Path.Combine(Path.GetTempPath(), "zelmobront-tests", Guid.NewGuid().ToString("N")),
            });
            clock.Add(device);
            var parts = new SimulatedDeviceParts(device, cloud);
            options.PrepareDevice?.Invoke(parts);
            var session = new NetworkSession(device, network, PlayerProtocol.Catalog, PlayerObjectBuilder.Build);
            var layer = new CountingNetworkLayer(session);
            var table = device.CreateObject("table");
            table.DontDestroyOnLoad();
            var manager = table.AddComponent<CustomNetworkManager>();
            // No lobby here: the manager gets an empty one, and the profile the device's player objects read.
            manager.Initialize(layer, () => new RecordingMatchmaking(), new AvailableMatchesList(), parts.Inventory, new LobbyScreenSlot());
            var sessionData = manager.CustomNetworkManagerData;
            sessionData.MyMatchName = options.TableType == TableType.PrivateTable ? "1234" : name;
            sessionData.MyTableType = options.TableType;
            sessionData.MyMaxNumberOfPlayers = options.MaxPlayers ?? players;
            sessionData.MyMatchInfo = match;
            if (options.TableScene)
            {
                // The real table screen: the session loads the table scene, which brings the seats and the round engine.
                var sceneParts = TableSceneParts(parts, session, manager);
                device.Scenes.Register(TableScene.Name, scene => TableScene.Build(sceneParts, scene));
                session.OnlineScene = TableScene.Name;
                var withScene = new SimulatedDevice(parts, session, layer, null, null);
                if (options.Profiles) SignIn(parts, name, options.DisplayNames?[i] ?? name);
                devices.Add(withScene);
                continue;
            }
            var (screen, seatList, engine) = BuildRecordingTable(table, parts, session, manager, options.Seats, options.RoundEngine);
            if (!options.RoundEngine)
            {
                session.PlayerSpawned.Subscribe(identity =>
                {
                    identity.GameObject.RequireComponent<PlayerData>().SetPlayerUIManager(seatList[session.Players.Count - 1]);
                    engine.FindPlayerObjectsAgain();
                });
            }
            var simulated = new SimulatedDevice(parts, session, layer, screen, seatList);
            if (options.Profiles) SignIn(parts, name, options.DisplayNames?[i] ?? name);
            devices.Add(simulated);
        }
        devices[0].Session.StartHost(match);
        foreach (var d in devices.Skip(1)) d.Session.StartClient(match);
        var result = new SimulatedTable(network, clock, devices, cloud);
        result.Scenario.WaitUntil("every device holds every player object",
            () => devices.All(d => d.Session.Players.Count == players && d.Session.LocalPlayer is not null), 5);
        return result;
    }

    /// <summary>The parts of a device's real table scene: its simulated parts, its session and its session holder.</summary>
    public static TableParts TableSceneParts(SimulatedDeviceParts parts, NetworkSession session, CustomNetworkManager? manager)
    {
        GameAudioAssets? audio = null;
        return new TableParts
        {
            Device = parts.Device,
            Session = session,
            Network = manager,
            Events = parts.Events,
            Labels = parts.Labels,
            Inventory = parts.Inventory,
            Counters = parts.Counters,
            TaskDraw = parts.TaskDraw,
            Microphone = parts.Microphone,
            // Read when the scene is first built, as a device's game does.
            Audio = () => audio ??= GameAudioAssets.Load(Path.Combine(GameAssetsFolder.Find(), "audio")),
            Cloud = parts.Cloud,
            PushSender = parts.Push,
            Interstitial = parts.Interstitial,
            Banner = null,
            PlayRequests = parts.PlayRequests,
            // A rig's notices go nowhere: no operator reads them.
            Share = new ShareParts(parts.Device.Platform.System, ShareSettings.Default, parts.Inventory, _ => { }, Rewards: null),
        };
    }

    /// <summary>
    /// Puts a recording screen, the seats and the round engine's passive parts on a table object, wired to
    /// the device's parts, and seats the session's player objects at it as they appear. With
    /// <paramref name="roundEngine"/> the table also counts and runs its own games.
    /// </summary>
    public static (RecordingTableScreen Screen, List<PlayerUIManager> Seats, PlayersManagerDataMultiPlayer Engine) BuildRecordingTable(
        GameObject table, SimulatedDeviceParts parts, NetworkSession session, CustomNetworkManager manager, int seats, bool roundEngine)
    {
        var events = parts.Events;
        var screen = table.AddComponent<RecordingTableScreen>();
        var seatList = Enumerable.Range(0, seats).Select(_ =>
        {
            var seat = table.AddComponent<PlayerUIManager>();
            seat.Initialize(events);
            return seat;
        }).ToList();
        var engine = table.AddComponent<PlayersManagerDataMultiPlayer>();
        engine.PlayerUIManagers.AddRange(seatList);
        table.AddComponent<PlayersManagerMultiPlayer>().Initialize(events, parts.Labels, manager, parts.Interstitial);
        table.AddComponent<PlayersStateManagerMultiPlayer>();
        table.AddComponent<PlayersWonManagerMultiPlayer>().Initialize(events, parts.Counters);
        var loseManager = table.AddComponent<PlayersLoseManagerMultiPlayer>();
        loseManager.Initialize(events);
        JumpAndMoveTowardsPoints? arrow = null;
        PlayersUIAnimationManagerMultiPlayer? animations = null;
        if (roundEngine)
        {
            arrow = table.AddComponent<JumpAndMoveTowardsPoints>();
            arrow.Initialize(events);
            table.AddComponent<HandleZelmoTextChange>().Initialize(events, null, null);
            animations = table.AddComponent<PlayersUIAnimationManagerMultiPlayer>();
            animations.Initialize(engine);
            table.AddComponent<GameManagerMultiPlayer>().Initialize(events, manager, null, null, parts.PlayRequests);
        }
        screen.Initialize(events, parts.Inventory, loseManager, null);
        engine.Initialize(screen, arrow, parts.HandSpawn, animations, parts.TasksCatalogue);
        PlayerObjectBuilder.HandOverAsTheyAppear(session, new PlayerTableParts(
            events, parts.Labels, parts.Inventory, parts.TaskDraw, engine, manager, parts.Push, parts.Counters));
        return (screen, seatList, engine);
    }

    /// <summary>A table whose devices show the real table scene, with signed-in guests.</summary>
    public static SimulatedTable StartWithTableScene(int players, int seed = 1, TableType tableType = TableType.PublicTable) =>
        Start(players, new SimulatedTableOptions { Seed = seed, TableScene = true, Profiles = true, TableType = tableType });

    private static void SignIn(SimulatedDeviceParts parts, string name, string displayName) =>
        parts.ProfileWriter.SignIn(new UserData
        {
            UserId = $"uid-{name}", DisplayName = displayName, Coins = UserData.StartingCoins, PushToken = $"token-{name}",
        });

    /// <summary>Stops running a device's frames, as when its app goes to the background.</summary>
    public void SendToBackground(SimulatedDevice device) => Clock.Remove(device.Device);

    public void BringToForeground(SimulatedDevice device) => Clock.Add(device.Device);
}
