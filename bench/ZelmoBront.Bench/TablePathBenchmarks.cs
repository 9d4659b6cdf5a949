using BenchmarkDotNet.Attributes;
using ZelmoBront.Contracts.Relay;
using ZelmoBront.Engine;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Player.Messages;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Bench;

/// <summary>
/// Cost of one finger message through a device's whole table path over the relay transports, past the
/// codec: a frame handed to the relay link as LiteNetLib's receive event hands it, posted to the device's
/// main-thread queue, drained, parsed by the transport and run by the session. The benchmark's thread plays
/// LiteNetLib's and the device's at once; the sends go nowhere (the links have no relay peer).
/// </summary>
[MemoryDiagnoser]
public class TablePathBenchmarks
{
    private const uint HostPlayer = 1;
    private const uint ClientPlayer = 2;
    private const int ClientConnection = 1;

    private static readonly NumberOfFingersSelectedMessage Fingers = new(0, 0, 3);

    private Table host = null!;
    private Table client = null!;
    private NetworkIdentity hostsOwnPlayer = null!;
    private byte[] commandFromTheClient = [];
    private byte[] broadcastFromTheHost = [];

    [GlobalSetup]
    public void Setup()
    {
        host = Table.Open("host");
        host.Session.StartHost(new MatchInfo("bench"));
        host.Link.OnAdmitted();
        host.Link.OnFrameArrived(RelayFrame.ClientJoined(ClientConnection));
        host.Link.OnFrameArrived(RelayFrame.Data(ClientConnection, TableFrame.Ready()));
        host.Drain();
        hostsOwnPlayer = host.Player(HostPlayer);
        commandFromTheClient = RelayFrame.Data(ClientConnection, TableFrame.Message(PlayerProtocol.NumberOfFingersSelected.Command, ClientPlayer, Fingers));

        client = Table.Open("client");
        client.Session.StartClient(new MatchInfo("bench"));
        client.Link.OnAdmitted();
        client.Drain();
        client.Link.OnFrameArrived(TableFrame.Spawn(HostPlayer, isYours: false, syncBool: false));
        client.Drain();
        broadcastFromTheHost = TableFrame.Message(PlayerProtocol.NumberOfFingersSelected.Broadcast, HostPlayer, Fingers);

        // Each path once, checked: a benchmark of a frame that is dropped on the way would measure nothing.
        CommandAtTheHost();
        BroadcastAtAClient();
        HostsOwnCommand();
        host.ExpectFingers(ClientPlayer);
        host.ExpectFingers(HostPlayer);
        client.ExpectFingers(HostPlayer);
    }

    /// <summary>A client's command reaches the host, whose work broadcasts it; then the host's own copy of the broadcast runs.</summary>
    [Benchmark]
    public int CommandAtTheHost()
    {
        host.Link.OnFrameArrived(commandFromTheClient);
        host.Drain();
        return host.Drain();
    }

    /// <summary>The host's broadcast reaches a client and runs on its copy of the player.</summary>
    [Benchmark]
    public int BroadcastAtAClient()
    {
        client.Link.OnFrameArrived(broadcastFromTheHost);
        return client.Drain();
    }

    /// <summary>The host's own player commands: the host work runs at once, its broadcast goes out and the host's own copy runs.</summary>
    [Benchmark]
    public int HostsOwnCommand()
    {
        host.Session.SendCommand(hostsOwnPlayer, PlayerProtocol.NumberOfFingersSelected.Command, Fingers);
        return host.Drain();
    }

    /// <summary>One device with a session whose relay transport is not connected: the benchmark hands it the frames.</summary>
    private sealed class Table : ITransportFactory
    {
        private readonly RelayTransportFactory relay = new();
        private readonly Device device;
        private RelayLink? link;

        private Table(string name)
        {
            device = new Device(new DeviceOptions { Name = name });
            Session = new NetworkSession(device, this, PlayerProtocol.Catalog, PlayerObjectBuilder.Build);
        }

        public static Table Open(string name) => new(name);

        public NetworkSession Session { get; }

        public RelayLink Link => link ?? throw new InvalidOperationException("the session has no transport yet");

        public int Drain() => device.MainThread.Drain();

        public NetworkIdentity Player(uint netId) =>
            Session.Players.SingleOrDefault(p => p.NetId == netId) ?? throw new InvalidOperationException($"{device.Name} holds no player {netId}");

        public void ExpectFingers(uint netId)
        {
            var shown = Player(netId).GameObject.RequireComponent<PlayerData>().NumberOfFingers;
            if (shown != Fingers.NewNumberOfFingers || Session.DroppedFrames != 0)
                throw new InvalidOperationException($"{device.Name}: player {netId} shows {shown} fingers, {Session.DroppedFrames} frames dropped");
        }

        public IHostTransport Host(MatchInfo match, Device device)
        {
            var transport = new RelayHostTransport(relay, device, new RelayTransportOptions());
            link = transport.Link;
            return transport;
        }

        public IClientTransport Join(MatchInfo match, Device device)
        {
            var transport = new RelayClientTransport(relay, device, new RelayTransportOptions());
            link = transport.Link;
            return transport;
        }
    }
}
