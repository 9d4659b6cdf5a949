using System.Diagnostics;
using System.Globalization;
using System.Net;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Contracts.Relay;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Bench;

/// <summary>
/// Load run of the relay: T tables of P players through one relay in a child process, every player
/// sending one command a second through its real session and transport. The host's session turns each
/// command into a broadcast, as at a real table; the delay is measured from the sender's call to the
/// moment each device's copy of the broadcast runs (the sender's and the host's included). Devices are
/// driven by a few threads that run each device's main-thread queue as soon as something is on it, so
/// the figures are the network path's, not a frame loop's. The relay's CPU time is read from its process.
/// </summary>
public static class RelayLoad
{
    public const string Verb = "relay-load";
    public const string ServeVerb = "relay-serve";

    private const double WarmUpSeconds = 3;

    public static int Run(string[] args)
    {
        var tables = Option(args, "--tables", "20").Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        var seconds = double.Parse(Option(args, "--seconds", "20"), CultureInfo.InvariantCulture);
        var players = int.Parse(Option(args, "--players", "5"), CultureInfo.InvariantCulture);
        var drivers = int.Parse(Option(args, "--drivers", "8"), CultureInfo.InvariantCulture);
        Console.WriteLine($"relay load: {players} players a table, one command a second each, {seconds} s measured after {WarmUpSeconds} s, {drivers} driver threads");
        var generatorGc = string.Join(" ", Environment.GetEnvironmentVariables().Keys.Cast<string>()
            .Where(k => k.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase)).Select(k => $"{k}={Environment.GetEnvironmentVariable(k)}"));
        Console.WriteLine($"load generator GC: server{(generatorGc.Length > 0 ? ", " + generatorGc : "")}; relay process GC: server, defaults");
        Console.WriteLine($"machine: {Environment.ProcessorCount} logical CPUs, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
        Console.WriteLine(WakeBaseline());
        Console.WriteLine("tables  players  receipts  lost  p50 ms  p99 ms  max ms  relay CPU %  relay CPU ms/s per 1000 players  bench CPU %");
        foreach (var t in tables)
        {
            var r = RunOnce(t, players, seconds, drivers);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{t,6}  {t * players,7}  {r.Receipts,8}  {r.Lost,4}  {r.P50,6:F2}  {r.P99,6:F2}  {r.Max,6:F1}  {r.RelayCpuPercent,11:F1}  {r.RelayCpuPerThousand,32:F1}  {r.BenchCpuPercent,11:F1}"));
        }
        return 0;
    }

    /// <summary>The relay alone: key on the first line of standard input, its shards' ports on standard output, stops at the next line.</summary>
    public static int Serve()
    {
        var key = Convert.FromBase64String(Console.ReadLine() ?? "");
        using var relay = new RelayServer(new RelayOptions { BindAddress = IPAddress.Loopback.ToString() });
        relay.Start(0, key);
        Console.WriteLine($"ports {string.Join(",", relay.Ports)}");
        Console.ReadLine();
        Console.WriteLine($"counters {relay.Counters}");
        return 0;
    }

    private sealed record Result(long Receipts, long Lost, double P50, double P99, double Max, double RelayCpuPercent, double RelayCpuPerThousand, double BenchCpuPercent);

    private static Result RunOnce(int tableCount, int players, double seconds, int driverCount)
    {
        var key = RelaySigningKey.Generate();
        using var relay = StartRelayProcess(key, out var ports);
        var issuer = new JoinTicketIssuer(key, TimeSpan.FromMinutes(5));
        var transports = new RelayTransportFactory();
        var drivers = Enumerable.Range(0, driverCount).Select(_ => new Driver()).ToArray();
        var benchPlayers = new List<BenchPlayer>();

        for (var t = 0; t < tableCount; t++)
        {
            var matchId = $"load-{t}";
            var driver = drivers[t % driverCount];
            for (var p = 0; p < players; p++)
            {
                var device = new Device(new DeviceOptions { Name = $"{matchId}/{p}" });
                var bp = new BenchPlayer(device, driver, players);
                bp.Session = new NetworkSession(device, transports, bp.Catalog, (_, _) => { });
                var role = p == 0 ? RelayRole.Host : RelayRole.Client;
                var port = ports[RelayServer.ShardOf(matchId, ports.Length)];
                MatchInfo Ticket() => new(matchId, IPAddress.Loopback.ToString(), port, issuer.Issue(matchId, role, players));
                if (role == RelayRole.Host)
                {
                    bp.Session.StartHost(Ticket());
                }
                else
                {
                    // A client may reach the relay before its host does; it is turned away and tries again.
                    bp.Session.Stopped.Subscribe(() =>
                    {
                        if (!bp.Ready) device.MainThread.Post(() => bp.Session.StartClient(Ticket()));
                    });
                    bp.Session.StartClient(Ticket());
                }
                driver.Players.Add(bp);
                benchPlayers.Add(bp);
            }
        }

        foreach (var d in drivers) d.Start();
        var ready = Stopwatch.StartNew();
        while (benchPlayers.Any(p => !p.Ready))
        {
            if (ready.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException($"{benchPlayers.Count(p => !p.Ready)} devices not at their table within 120 s");
            Thread.Sleep(50);
        }

        // Each player sends at its own offset within the second, spread over all players.
        var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10;
        for (var i = 0; i < benchPlayers.Count; i++)
            benchPlayers[i].NextSend = start + (long)(Stopwatch.Frequency * (i / (double)benchPlayers.Count));
        foreach (var d in drivers) d.Sending = true;

        Thread.Sleep(TimeSpan.FromSeconds(WarmUpSeconds));
        foreach (var d in drivers) d.Measuring = true;
        var relayCpu0 = relay.TotalProcessorTime;
        var benchCpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        foreach (var d in drivers) d.Measuring = false;
        var elapsed = wall.Elapsed.TotalSeconds;
        relay.Refresh();
        var relayCpu = (relay.TotalProcessorTime - relayCpu0).TotalSeconds;
        var benchCpu = (Process.GetCurrentProcess().TotalProcessorTime - benchCpu0).TotalSeconds;
        foreach (var d in drivers) d.Sending = false;
        // Let what is in flight land, then count what never did.
        Thread.Sleep(1000);
        foreach (var d in drivers) d.Stop();

        var delays = drivers.SelectMany(d => d.Delays).Select(ticks => ticks * 1000.0 / Stopwatch.Frequency).Order().ToArray();
        for (var h = 0; h < 3; h++)
        {
            var byHop = drivers.SelectMany(d => d.ByHops[h]).Select(ticks => ticks * 1000.0 / Stopwatch.Frequency).Order().ToArray();
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {h} relay hops: {byHop.Length} receipts, p50 {Percentile(byHop, 0.5):F2} ms, p90 {Percentile(byHop, 0.9):F2} ms, p99 {Percentile(byHop, 0.99):F2} ms"));
        }
        var expected = drivers.Sum(d => d.MeasuredSends) * (long)players;
        var received = drivers.Sum(d => d.ReceiptsOfMeasuredSends);
        foreach (var p in benchPlayers)
        {
            if (p.Session.IsHostActive) p.Session.StopHost();
            else p.Session.StopClient();
        }
        StopRelayProcess(relay);
        var total = tableCount * players;
        return new Result(delays.Length, expected - received, Percentile(delays, 0.50), Percentile(delays, 0.99), delays.LastOrDefault(),
            100 * relayCpu / elapsed, 1000 * relayCpu / elapsed * 1000 / total, 100 * benchCpu / elapsed);
    }

    /// <summary>
    /// What one thread waking another costs on this machine, with nothing else running: every relay hop
    /// has a few such hand-offs (sender to its transport thread, socket to receiver), so this bounds from
    /// below what any figure above can be.
    /// </summary>
    internal static string WakeBaseline()
    {
        using var wake = new AutoResetEvent(false);
        var posted = 0L;
        var delays = new double[300];
        var waiter = new Thread(() =>
        {
            for (var i = 0; i < delays.Length; i++)
            {
                wake.WaitOne();
                delays[i] = (Stopwatch.GetTimestamp() - Interlocked.Read(ref posted)) * 1000.0 / Stopwatch.Frequency;
            }
        });
        waiter.Start();
        for (var i = 0; i < delays.Length; i++)
        {
            Thread.Sleep(5);
            Interlocked.Exchange(ref posted, Stopwatch.GetTimestamp());
            wake.Set();
        }
        waiter.Join();
        Array.Sort(delays);
        return string.Create(CultureInfo.InvariantCulture,
            $"baseline: one thread waking an idle one takes p50 {Percentile(delays, 0.5):F3} ms, p99 {Percentile(delays, 0.99):F3} ms, max {delays[^1]:F3} ms here");
    }

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    private static Process StartRelayProcess(byte[] key, out int[] ports)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(RelayLoad).Assembly.Location);
        // GC tuning given to the load generator (see docs/performance.md) is not the relay's: it runs as deployed.
        foreach (var knob in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase)).ToArray())
            start.Environment.Remove(knob);
        start.ArgumentList.Add(ServeVerb);
        var process = Process.Start(start)!;
        process.StandardInput.WriteLine(Convert.ToBase64String(key));
        process.StandardInput.Flush();
        var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the relay process did not start");
        ports = line["ports ".Length..].Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return process;
    }

    private static void StopRelayProcess(Process relay)
    {
        relay.StandardInput.WriteLine("stop");
        relay.StandardInput.Flush();
        Console.Error.WriteLine($"  relay {relay.StandardOutput.ReadLine()}");
        if (!relay.WaitForExit(10_000)) relay.Kill();
    }

    private static string Option(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>One device at a load table, with the bench's own ping message on its player objects.</summary>
    private sealed class BenchPlayer
    {
        private readonly int players;

        public BenchPlayer(Device device, Driver driver, int players)
        {
            Device = device;
            this.players = players;
            var broadcast = new MessageDescriptor<BenchPing>("RpcBenchPing", MessageKind.Broadcast,
                (o, m) => driver.Receipt(m.SentTimestamp, m.Measured, Hops(o)));
            var command = new MessageDescriptor<BenchPing>("CmdBenchPing", MessageKind.Command, (o, m) =>
            {
                var identity = o.RequireComponent<NetworkIdentity>();
                identity.Session.SendBroadcast(identity, broadcast, m);
            });
            Command = command;
            Catalog = new MessageCatalog([command, broadcast]);
        }

        public Device Device { get; }

        public NetworkSession Session { get; set; } = null!;

        // Relay crossings between the sender's call and this copy: the host's own player's object is the first spawned.
        private int Hops(GameObject copy)
        {
            var senderIsHost = copy.RequireComponent<NetworkIdentity>().NetId == 1;
            return (Session.IsHostActive ? 0 : 1) + (senderIsHost ? 0 : 1);
        }

        public MessageCatalog Catalog { get; }

        public MessageDescriptor<BenchPing> Command { get; }

        public long NextSend { get; set; }

        /// <summary>Every player object is on this device (set by its driver, read by the coordinator).</summary>
        public volatile bool Ready;

        public void CheckReady()
        {
            if (!Ready && Session.Players.Count == players && Session.LocalPlayer is not null) Ready = true;
        }
    }

    /// <summary>A thread that is the main thread of its devices: runs their queues as soon as anything is on them, and sends their pings on time.</summary>
    private sealed class Driver
    {
        private readonly Thread thread;
        private volatile bool running = true;

        public Driver() => thread = new Thread(Loop) { IsBackground = true, Name = "bench driver" };

        public List<BenchPlayer> Players { get; } = [];

        public List<long> Delays { get; } = [];

        public List<long>[] ByHops { get; } = [[], [], []];

        public volatile bool Sending;

        public volatile bool Measuring;

        public long MeasuredSends { get; private set; }

        public long ReceiptsOfMeasuredSends { get; private set; }

        public void Start() => thread.Start();

        public void Stop()
        {
            running = false;
            thread.Join();
        }

        public void Receipt(long sentTimestamp, bool measured, int hops)
        {
            if (!measured) return;
            ReceiptsOfMeasuredSends++;
            var delay = Stopwatch.GetTimestamp() - sentTimestamp;
            Delays.Add(delay);
            ByHops[hops].Add(delay);
        }

        private void Loop()
        {
            while (running)
            {
                var busy = false;
                var now = Stopwatch.GetTimestamp();
                foreach (var p in Players)
                {
                    if (p.Device.MainThread.Count > 0)
                    {
                        p.Device.MainThread.Drain();
                        p.CheckReady();
                        busy = true;
                    }
                    if (Sending && now >= p.NextSend && p.Session.LocalPlayer is { } local)
                    {
                        p.NextSend += Stopwatch.Frequency;
                        var measured = Measuring;
                        if (measured) MeasuredSends++;
                        p.Session.SendCommand(local, p.Command, new BenchPing(Stopwatch.GetTimestamp(), measured));
                        busy = true;
                    }
                }
                if (!busy) Thread.Yield();
            }
        }
    }

    /// <summary>The bench's own ping: when it was sent, and whether it counts in the figures.</summary>
    private sealed record BenchPing(long SentTimestamp, bool Measured) : ITableMessage<BenchPing>
    {
        public void Write(NetworkWriter writer)
        {
            writer.WriteInt64(SentTimestamp);
            writer.WriteBool(Measured);
        }

        public static BenchPing Read(ref NetworkReader reader) => new(reader.ReadInt64(), reader.ReadBool());
    }
}
