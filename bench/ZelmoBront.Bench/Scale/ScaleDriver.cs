using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using LiteNetLib;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Contracts.Relay;

namespace ZelmoBront.Bench.Scale;

/// <summary>
/// One load process of a scale run: a slice of the tables, every seat a LiteNetLib endpoint with a socket of
/// its own on one loopback address. Most tables run in manual mode, a few driver threads polling and updating
/// all their endpoints in turn; their delays include that round, so the figures come from the probe tables,
/// whose endpoints have transport threads of their own and see a frame the moment it lands.
/// Every player sends one command a second (or <c>--rate</c>); a client's command goes to its host, which sends
/// it on to every client, as a host's session does, and the host's own command goes to every client.
/// Input: the key on the first line, "go" when every driver is seated. Output: "seated", then "result …".
/// </summary>
public static class ScaleDriver
{
    public const string Verb = "scale-drive";

    private const byte CommandKind = 5;
    private const byte BroadcastKind = 6;

    public static int Run(string[] args)
    {
        var ports = ScaleOptions.Get(args, "--ports", "").Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        var address = IPAddress.Parse(ScaleOptions.Get(args, "--address", "127.0.0.1"));
        var first = ScaleOptions.Int(args, "--first", 0);
        var tableCount = ScaleOptions.Int(args, "--tables", 10);
        var probeCount = Math.Min(tableCount, ScaleOptions.Int(args, "--probes", 2));
        var players = ScaleOptions.Int(args, "--players", 5);
        var threads = ScaleOptions.Int(args, "--threads", 2);
        var passMs = ScaleOptions.Double(args, "--pass-ms", 20);
        var rate = ScaleOptions.Double(args, "--rate", 1);
        var warmUp = ScaleOptions.Double(args, "--warmup", 3);
        var seconds = ScaleOptions.Double(args, "--seconds", 10);
        var run = ScaleOptions.Get(args, "--run", "scale");
        var key = Convert.FromBase64String(Console.ReadLine() ?? "");
        var expires = DateTimeOffset.UtcNow.AddMinutes(30).ToUnixTimeSeconds();

        var sending = new Switch();
        var probeTally = new Tally();
        var loops = Enumerable.Range(0, threads).Select(_ => new PollLoop(TimeSpan.FromMilliseconds(passMs), sending)).ToArray();
        var probeEndpoints = new List<Endpoint>();
        var tables = new List<Endpoint[]>();
        for (var t = 0; t < tableCount; t++)
        {
            var matchId = $"{run}-{first + t}";
            var relay = new IPEndPoint(IPAddress.Loopback, ports[RelayServer.ShardOf(matchId, ports.Length)]);
            var probe = t < probeCount;
            var loop = loops[t % threads];
            var seats = new Endpoint[players];
            for (var p = 0; p < players; p++)
            {
                var role = p == 0 ? RelayRole.Host : RelayRole.Client;
                var ticket = new JoinTicket(matchId, role, players, Guid.NewGuid(), expires).ToSignedBytes(key);
                seats[p] = new Endpoint(role, relay, ticket, probe ? probeTally : loop.Tally, probe, players - 1);
                seats[p].Open(address);
                if (probe) probeEndpoints.Add(seats[p]);
                else loop.Endpoints.Add(seats[p]);
            }
            tables.Add(seats);
        }
        foreach (var l in loops) l.Start();

        // Hosts first: a client whose host has not arrived is turned away.
        Seat(tables.Select(s => s[0]), "hosts");
        Seat(tables.SelectMany(s => s.Skip(1)), "clients");
        var announced = Stopwatch.StartNew();
        while (tables.Any(s => Volatile.Read(ref s[0].ClientsJoined) < players - 1))
        {
            if (announced.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("hosts did not hear of every client");
            Thread.Sleep(20);
        }
        Console.WriteLine("seated");
        if (Console.ReadLine() != "go") return 1;

        var period = (long)(Stopwatch.Frequency / rate);
        var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10;
        var all = tables.SelectMany(s => s).ToArray();
        for (var i = 0; i < all.Length; i++) all[i].NextSend = start + (long)(period * (i / (double)all.Length));
        var window = new Window(start + (long)(warmUp * Stopwatch.Frequency), start + (long)((warmUp + seconds) * Stopwatch.Frequency));
        foreach (var e in all) e.Window = window;
        foreach (var l in loops) l.Period = period;
        sending.On = true;
        var prober = new Thread(() => SendProbes(probeEndpoints, period, sending)) { IsBackground = true, Name = "probe sender" };
        prober.Start();

        SleepUntil(window.To);
        sending.On = false;
        // What is still on its way lands, then everything is counted.
        Thread.Sleep(1500);
        foreach (var l in loops) l.Stop();
        prober.Join();

        var bulk = new Tally();
        foreach (var l in loops) bulk.Add(l.Tally);
        var disconnects = all.Count(e => e.Closed);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result {probeTally.Up.ToText()} {probeTally.Down.ToText()} {bulk.Up.ToText()} {probeTally.SentUp + bulk.SentUp} {probeTally.Up.Count + bulk.Up.Count} {probeTally.SentDown + bulk.SentDown} {probeTally.Down.Count + bulk.Down.Count} {disconnects}"));
        foreach (var e in all) e.Close();
        return 0;
    }

    private static void Seat(IEnumerable<Endpoint> endpoints, string what)
    {
        var list = endpoints.ToList();
        // In batches, so that the relay's admission is not one burst of thousands of requests.
        for (var i = 0; i < list.Count; i += 500)
        {
            foreach (var e in list.Skip(i).Take(500)) e.Connect();
            Thread.Sleep(20);
        }
        var waited = Stopwatch.StartNew();
        while (list.Any(e => !e.Connected))
        {
            // A busy relay may answer a connection late; only a refusal ends the run.
            foreach (var late in list.Where(e => e.Closed && e.CloseReason == DisconnectReason.ConnectionFailed)) late.Reconnect();
            if (list.FirstOrDefault(e => e.Closed) is { } refused) throw new InvalidOperationException($"one of the {what} was refused: {refused.CloseReason}");
            if (waited.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException($"{list.Count(e => !e.Connected)} {what} not connected in 120 s");
            Thread.Sleep(20);
        }
    }

    private static void SendProbes(List<Endpoint> endpoints, long period, Switch sending)
    {
        while (sending.On)
        {
            var now = Stopwatch.GetTimestamp();
            foreach (var e in endpoints)
                if (now >= e.NextSend) e.SendCommand(now, period);
            Thread.Sleep(1);
        }
    }

    private static void SleepUntil(long timestamp)
    {
        while (Stopwatch.GetTimestamp() < timestamp) Thread.Sleep(10);
    }

    /// <summary>Whether the players send: on from the start of the schedule to the end of the window.</summary>
    private sealed class Switch
    {
        private volatile bool on;

        public bool On
        {
            get => on;
            set => on = value;
        }
    }

    private sealed record Window(long From, long To)
    {
        public bool Holds(long stamp) => stamp >= From && stamp < To;
    }

    /// <summary>Delays and counts of one driver thread, or of the probe tables (then recorded under its lock).</summary>
    private sealed class Tally
    {
        public LatencyHistogram Up { get; } = new();
        public LatencyHistogram Down { get; } = new();
        public long SentUp;
        public long SentDown;

        public void Add(Tally other)
        {
            Up.Add(other.Up);
            Down.Add(other.Down);
            SentUp += other.SentUp;
            SentDown += other.SentDown;
        }
    }

    /// <summary>A driver thread: polls, sends and updates its endpoints in turn.</summary>
    /// <remarks>
    /// Every endpoint costs a system call or two a round even when nothing came, so a round starts at most
    /// every <c>--pass-ms</c>: tens of thousands of endpoints polled without a pause would take the cores the
    /// relay needs. The acknowledgements these endpoints owe wait up to a round; the relay's resend timers,
    /// set from the round trip it measures, allow for that.
    /// </remarks>
    private sealed class PollLoop(TimeSpan round, Switch sending)
    {
        private Thread? thread;
        private volatile bool stopping;

        public List<Endpoint> Endpoints { get; } = [];
        public Tally Tally { get; } = new();
        public long Period { get; set; }

        public void Start()
        {
            thread = new Thread(Loop) { IsBackground = true, Name = "poll loop" };
            thread.Start();
        }

        public void Stop()
        {
            stopping = true;
            thread?.Join();
        }

        private void Loop()
        {
            var last = Stopwatch.GetTimestamp();
            while (!stopping)
            {
                var pass = Stopwatch.GetTimestamp();
                foreach (var e in Endpoints)
                {
                    e.ConnectIfAsked();
                    e.Manager.PollEvents();
                }
                var now = Stopwatch.GetTimestamp();
                if (sending.On)
                    foreach (var e in Endpoints)
                        if (now >= e.NextSend) e.SendCommand(now, Period);
                var elapsed = (float)((now - last) * 1000.0 / Stopwatch.Frequency);
                last = now;
                foreach (var e in Endpoints) e.Manager.ManualUpdate(elapsed);
                var left = round - Stopwatch.GetElapsedTime(pass);
                if (left > TimeSpan.Zero) Thread.Sleep(left);
            }
        }
    }

    /// <summary>One seat: a host or a client, with its own socket and LiteNetLib manager.</summary>
    private sealed class Endpoint
    {
        private readonly RelayRole role;
        private readonly IPEndPoint relay;
        private readonly byte[] ticket;
        private readonly Tally tally;
        private readonly bool threaded;
        private readonly int clients;
        private readonly byte[] outgoing = new byte[RelayFrame.DataHeaderBytes + 9];
        private NetPeer? peer;
        private volatile bool connected;
        private volatile bool closed;
        private volatile bool wantsConnection;

        public Endpoint(RelayRole role, IPEndPoint relay, byte[] ticket, Tally tally, bool threaded, int clients)
        {
            this.role = role;
            this.relay = relay;
            this.ticket = ticket;
            this.tally = tally;
            this.threaded = threaded;
            this.clients = clients;
            var listener = new EventBasedNetListener();
            listener.PeerConnectedEvent += p =>
            {
                peer = p;
                connected = true;
            };
            listener.PeerDisconnectedEvent += (_, info) =>
            {
                CloseReason = info.Reason;
                closed = true;
                connected = false;
            };
            listener.NetworkReceiveEvent += (_, reader, _, _) => OnFrame(reader.GetRemainingBytesSpan());
            Manager = new NetManager(listener)
            {
                UnsyncedEvents = threaded,
                AutoRecycle = true,
                ChannelsCount = 1,
                IPv6Enabled = false,
                UseNativeSockets = false,
                DisconnectTimeout = 10_000,
                MaxConnectAttempts = 30,
            };
        }

        public NetManager Manager { get; }
        public bool Connected => connected;
        public bool Closed => closed;
        public DisconnectReason? CloseReason { get; private set; }
        public long NextSend;
        public int ClientsJoined;
        public Window Window { get; set; } = new(0, 0);

        public void Open(IPAddress address)
        {
            var started = threaded ? Manager.Start(address, IPAddress.IPv6Any, 0) : Manager.StartInManualMode(address, IPAddress.IPv6Any, 0);
            if (!started) throw new InvalidOperationException($"no socket on {address}: out of ports or files?");
        }

        /// <summary>A manual endpoint is touched only by its poll loop, which connects it at its next round.</summary>
        public void Connect()
        {
            if (threaded) Manager.Connect(relay, ticket);
            else wantsConnection = true;
        }

        /// <summary>On the poll loop's thread.</summary>
        public void ConnectIfAsked()
        {
            if (!wantsConnection) return;
            wantsConnection = false;
            Manager.Connect(relay, ticket);
        }

        public void Close() => Manager.Stop();

        public void Reconnect()
        {
            closed = false;
            CloseReason = null;
            Connect();
        }

        /// <summary>This seat's own command: a client's to its host, the host's straight to every client.</summary>
        public void SendCommand(long now, long period)
        {
            NextSend = Math.Max(NextSend + period, now - period);
            if (!connected) return;
            if (role == RelayRole.Host)
            {
                Broadcast(now);
                return;
            }
            lock (outgoing)
            {
                outgoing[0] = CommandKind;
                BinaryPrimitives.WriteInt64LittleEndian(outgoing.AsSpan(1), now);
                peer!.Send(outgoing, 0, 9, DeliveryMethod.ReliableOrdered);
            }
            if (Window.Holds(now)) Count(ref tally.SentUp, 1);
            if (threaded) Manager.TriggerUpdate();
        }

        // A probe host broadcasts from its receive thread and from the probe sender: the buffer is locked.
        private void Broadcast(long now)
        {
            lock (outgoing)
            {
                outgoing[0] = (byte)RelayFrameKind.Data;
                BinaryPrimitives.WriteUInt32LittleEndian(outgoing.AsSpan(1), RelayFrame.EveryClient);
                outgoing[RelayFrame.DataHeaderBytes] = BroadcastKind;
                BinaryPrimitives.WriteInt64LittleEndian(outgoing.AsSpan(RelayFrame.DataHeaderBytes + 1), now);
                peer!.Send(outgoing, 0, RelayFrame.DataHeaderBytes + 9, DeliveryMethod.ReliableOrdered);
            }
            if (Window.Holds(now)) Count(ref tally.SentDown, clients);
            if (threaded) Manager.TriggerUpdate();
        }

        private void OnFrame(ReadOnlySpan<byte> frame)
        {
            var now = Stopwatch.GetTimestamp();
            if (role == RelayRole.Client)
            {
                if (frame.Length == 9 && frame[0] == BroadcastKind) Record(tally.Down, now, BinaryPrimitives.ReadInt64LittleEndian(frame[1..]));
                return;
            }
            if (!RelayFrame.TryRead(frame, out var kind, out _, out _, out var tableFrame, out _)) return;
            if (kind == RelayFrameKind.ClientJoined) Interlocked.Increment(ref ClientsJoined);
            if (kind != RelayFrameKind.Data || tableFrame.Length != 9 || tableFrame[0] != CommandKind) return;
            Record(tally.Up, now, BinaryPrimitives.ReadInt64LittleEndian(tableFrame[1..]));
            // The host runs the command: its broadcast goes to every client.
            Broadcast(now);
        }

        private void Record(LatencyHistogram into, long now, long stamp)
        {
            if (!Window.Holds(stamp)) return;
            if (!threaded)
            {
                into.RecordTicks(now - stamp);
                return;
            }
            lock (tally) into.RecordTicks(now - stamp);
        }

        private void Count(ref long counter, int by)
        {
            if (!threaded)
            {
                counter += by;
                return;
            }
            lock (tally) counter += by;
        }
    }
}
