using System.Net;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Contracts.Relay;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui.Lobby;
using ZelmoBront.Game.Ui.Seats;
using ZelmoBront.Simulation;

namespace ZelmoBront.TestSupport;

/// <summary>
/// A table of devices in one process whose sessions talk over real UDP on loopback through a relay on an
/// OS-assigned port, with tickets from the relay's own issuer. Game time follows real time (a paced
/// <see cref="Scenario.WithRealIo"/>), as LiteNetLib's own timeouts do.
/// </summary>
public sealed class RelayTable : IDisposable
{
    private readonly List<SimulatedDevice> devices = [];

    private RelayTable(string matchId, int seats)
    {
        MatchId = matchId;
        Seats = seats;
        var key = RelaySigningKey.Generate();
        Relay = new RelayServer(new RelayOptions { BindAddress = IPAddress.Loopback.ToString() });
        Relay.Start(0, key);
        Tickets = new JoinTicketIssuer(key, TimeSpan.FromMinutes(1));
    }

    public RelayServer Relay { get; }

    public JoinTicketIssuer Tickets { get; }

    public RelayTransportFactory Transports { get; } = new();

    public ManualClock Clock { get; } = new(0.01);

    /// <summary>A script on the table's clock whose game time keeps pace with the real sockets.</summary>
    public Scenario Scenario => Scenario.WithRealIo(Clock, paced: true, defaultSeconds: 10);

    public string MatchId { get; }

    public int Seats { get; }

    public IReadOnlyList<SimulatedDevice> Devices => devices;

    public SimulatedDevice Host => devices[0];

    /// <summary>Starts the relay, hosts on the first device and joins the others, and waits until every device holds every player.</summary>
    public static RelayTable Start(int players, int seats = 5, string matchId = "0047")
    {
        var table = new RelayTable(matchId, seats);
        try
        {
            table.AddDevice("host").Session.StartHost(table.Match(RelayRole.Host));
            for (var i = 1; i < players; i++) table.AddDevice($"client{i}").Session.StartClient(table.Match(RelayRole.Client));
            table.Scenario.WaitUntil("every device holds every player object",
                () => table.devices.All(d => d.Session.Players.Count == players && d.Session.LocalPlayer is not null));
            return table;
        }
        catch
        {
            table.Dispose();
            throw;
        }
    }

    /// <summary>Where and with what a device reaches this table's match: a fresh ticket each time.</summary>
    public MatchInfo Match(RelayRole role) => Match(role, TableProtocol.Version);

    /// <summary>A ticket as the matchmaker issues it to a device that speaks that table protocol.</summary>
    public MatchInfo Match(RelayRole role, int protocolVersion) =>
        new(MatchId, IPAddress.Loopback.ToString(), Relay.PortFor(MatchId), Tickets.Issue(MatchId, role, Seats, protocolVersion));

    /// <summary>A device with a session over the relay, a recording screen and seats; not yet at the table.</summary>
    public SimulatedDevice AddDevice(string name)
    {
        var device = new Device(new DeviceOptions { Name = name, RandomSeed = devices.Count + 1 });
        Clock.Add(device);
        var parts = new SimulatedDeviceParts(device);
        var session = new NetworkSession(device, Transports, PlayerProtocol.Catalog, PlayerObjectBuilder.Build);
        var table = device.CreateObject("table");
        table.DontDestroyOnLoad();
        var layer = new CountingNetworkLayer(session);
        var manager = table.AddComponent<CustomNetworkManager>();
        // No lobby here: the manager gets an empty one, and the profile the device's player objects read.
        manager.Initialize(layer, () => new RecordingMatchmaking(), new AvailableMatchesList(), parts.Inventory, new LobbyScreenSlot());
        var (screen, seats, _) = SimulatedTable.BuildRecordingTable(table, parts, session, manager, Seats, roundEngine: false);
        session.PlayerSpawned.Subscribe(identity =>
            identity.GameObject.RequireComponent<PlayerData>().SetPlayerUIManager(seats[Math.Min(session.Players.Count, Seats) - 1]));
        var simulated = new SimulatedDevice(parts, session, layer, screen, seats);
        devices.Add(simulated);
        return simulated;
    }

    public void Dispose()
    {
        foreach (var d in devices)
        {
            if (d.Session.IsHostActive) d.Session.StopHost();
            else d.Session.StopClient();
        }
        Relay.Stop();
    }
}
