using System.Net;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Contracts.Relay;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui.Seats;

namespace ZelmoBront.TestSupport;

/// <summary>
/// A table of devices in one process whose sessions talk over real UDP on loopback through a relay on an
/// OS-assigned port, with tickets from the relay's own issuer. Game time follows real time (see <see cref="RealTime"/>).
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
            table.WaitUntil("every device holds every player object",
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
    public MatchInfo Match(RelayRole role) =>
        new(MatchId, IPAddress.Loopback.ToString(), Relay.Port, Tickets.Issue(MatchId, role, Seats));

    /// <summary>A device with a session over the relay, a recording screen and seats; not yet at the table.</summary>
    public SimulatedDevice AddDevice(string name)
    {
        var device = new Device(new DeviceOptions { Name = name, RandomSeed = devices.Count + 1 });
        Clock.Add(device);
        var session = new NetworkSession(device, Transports, PlayerProtocol.Catalog, PlayerObjectBuilder.Build);
        var table = device.CreateObject("table");
        table.DontDestroyOnLoad();
        var screen = table.AddComponent<RecordingTableScreen>();
        var layer = new CountingNetworkLayer(session);
        table.AddComponent<CustomNetworkManager>().Initialize(layer, () => new RecordingMatchmaking());
        var seats = Enumerable.Range(0, Seats).Select(_ => table.AddComponent<PlayerUIManager>()).ToList();
        session.PlayerSpawned.Subscribe(identity =>
            identity.GameObject.RequireComponent<PlayerData>().SetPlayerUIManager(seats[Math.Min(session.Players.Count, Seats) - 1]));
        var simulated = new SimulatedDevice(device, session, layer, screen, seats, new RecordingPushSender());
        devices.Add(simulated);
        return simulated;
    }

    public void WaitUntil(string label, Func<bool> condition, double maxSeconds = 10) =>
        RealTime.WaitUntil(label, condition, maxSeconds, Clock);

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
