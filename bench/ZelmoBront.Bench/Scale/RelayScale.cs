/*
 * Runs the benchmark from a parent process that starts one server and several drivers per run and
 * talks to them in text lines over their standard input and output. Run walks the combinations and
 * prints the tables, while RunOnce carries out one measurement. The exchange has a fixed order:
 * key to the server, ports back, key to each driver, "seated" from all, "go" to all, two counter
 * samples around the window, "result" from each driver, then "stop" to the server. Expect waits
 * for each awaited word and turns a child's early end into an exception, which Run reports before
 * going on.
 */
using System.Diagnostics;
using System.Globalization;
using ZelmoBront.Backend.Relay;

namespace ZelmoBront.Bench.Scale;

/// <summary>
/// Scale run of the relay: for each table count, the relay and the bare LiteNetLib forwarder in turn, each in
/// a process of its own, loaded by driver processes (<see cref="ScaleDriver"/>) of at most
/// <c>--per-driver</c> tables each, every driver on a loopback address of its own (127.0.0.2, 127.0.0.3, …) so
/// that no address runs out of ports. Prints one line per run and a summary: the probe tables' client→host
/// delay (one relay crossing), host→client delay, frames the relay forwarded a second, its CPU.
/// </summary>
public static class RelayScale
{
    public const string Verb = "relay-scale";

    public static int Run(string[] args)
    {
        var tableCounts = ScaleOptions.Get(args, "--tables", "100,1000").Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        var kinds = ScaleOptions.Get(args, "--kinds", "relay,forwarder").Split(',');
        var runs = ScaleOptions.Int(args, "--runs", 3);
        // These defaults win over the ones ScaleDriver holds for itself, because RunOnce passes
        // each driver setting explicitly.
        var settings = new Settings(
            Players: ScaleOptions.Int(args, "--players", 5),
            PerDriver: ScaleOptions.Int(args, "--per-driver", 2500),
            Probes: ScaleOptions.Int(args, "--probes", 20),
            Threads: ScaleOptions.Int(args, "--threads", 2),
            PassMs: ScaleOptions.Double(args, "--pass-ms", 20),
            Rate: ScaleOptions.Double(args, "--rate", 1),
            WarmUp: ScaleOptions.Double(args, "--warmup", 4),
            Seconds: ScaleOptions.Double(args, "--seconds", 10),
            Shards: ScaleOptions.Int(args, "--shards", 0),
            UpdateMs: ScaleOptions.Int(args, "--update-ms", new RelayOptions().UpdateTimeMs));
        Console.WriteLine($"relay scale: {settings}; machine: {Environment.ProcessorCount} logical CPUs, .NET {Environment.Version}");
        Console.WriteLine(RelayLoad.WakeBaseline());
        Console.WriteLine("kind       tables  drivers  up p50  up p99  up max  down p99  bulk up p99  forwarded/s  lost  disconnects  server CPU  drivers CPU  alloc B/frame  GCs 0/1/2  load before→after");
        var results = new List<Result>();
        // Kinds form the innermost loop, so relay and forwarder alternate and a slow drift of the
        // machine touches both alike.
        foreach (var tables in tableCounts)
            for (var run = 0; run < runs; run++)
                foreach (var kind in kinds)
                {
                    try
                    {
                        // The run id starts every match id of the run: table 7 of the first relay
                        // run at 100 tables is "r0t100r-7".
                        var r = RunOnce(kind, tables, settings, $"r{run}t{tables}{kind[0]}");
                        results.Add(r);
                        Console.WriteLine(r.Line());
                    }
                    catch (Exception e) when (e is InvalidOperationException or TimeoutException)
                    {
                        // A failed run is reported and left out of results, so the summary covers
                        // only the runs that finished.
                        Console.WriteLine($"{kind,-9}  {tables,6}  run failed: {e.Message}");
                    }
                }

        Console.WriteLine();
        Console.WriteLine("summary (min / median / max over runs)");
        Console.WriteLine("kind       tables  up p99 ms                forwarded/s                server CPU (cores)");
        foreach (var g in results.GroupBy(r => (r.Kind, r.Tables)))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{g.Key.Kind,-9}  {g.Key.Tables,6}  {Spread(g.Select(r => r.UpP99)),-23}  {Spread(g.Select(r => r.ForwardedPerSecond), "F0"),-25}  {Spread(g.Select(r => r.ServerCores), "F1")}"));
        }
        foreach (var kind in kinds)
        {
            // A run counts only if the probes' p99 is at most 2 ms and no frame was lost. With no
            // probe delay recorded the quantile is NaN, which fails the comparison and drops the
            // run too.
            var usable = results.Where(r => r.Kind == kind && r.UpP99 <= 2.0 && r.Lost == 0).ToArray();
            Console.WriteLine(usable.Length == 0
                ? $"{kind}: no run with p99 ≤ 2 ms"
                : string.Create(CultureInfo.InvariantCulture, $"{kind}: most forwarded at p99 ≤ 2 ms: {usable.Max(r => r.ForwardedPerSecond):F0}/s ({usable.MaxBy(r => r.ForwardedPerSecond)!.Tables} tables)"));
        }
        return 0;
    }

    private static string Spread(IEnumerable<double> values, string format = "F2")
    {
        // The middle element is the upper median: three runs give index 1, the true middle, but
        // two runs also give index 1, the larger. Values must not be empty, which grouping
        // guarantees.
        var sorted = values.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"{sorted[0].ToString(format, CultureInfo.InvariantCulture)} / {sorted[sorted.Length / 2].ToString(format, CultureInfo.InvariantCulture)} / {sorted[^1].ToString(format, CultureInfo.InvariantCulture)}");
    }

    private sealed record Settings(int Players, int PerDriver, int Probes, int Threads, double PassMs, double Rate, double WarmUp, double Seconds, int Shards, int UpdateMs);

    private sealed record Result(string Kind, int Tables, int Drivers, double UpP50, double UpP99, double UpMax, double DownP99, double BulkUpP99,
        double ForwardedPerSecond, long Lost, int Disconnects, double ServerCores, double DriverCores, double AllocatedPerFrame, string Collections, string Load)
    {
        public string Line() => string.Create(CultureInfo.InvariantCulture,
            $"{Kind,-9}  {Tables,6}  {Drivers,7}  {UpP50,6:F2}  {UpP99,6:F2}  {UpMax,6:F1}  {DownP99,8:F2}  {BulkUpP99,11:F2}  {ForwardedPerSecond,11:F0}  {Lost,4}  {Disconnects,11}  {ServerCores,10:F2}  {DriverCores,11:F2}  {AllocatedPerFrame,13:F2}  {Collections,9}  {Load}");
    }

    /// <summary>
    /// Performs one measurement with fresh processes and a fresh key. The server must be listening
    /// before the drivers start, since they take its ports as an argument.
    /// </summary>
    private static Result RunOnce(string kind, int tables, Settings s, string runId)
    {
        var key = RelaySigningKey.Generate();
        var loadBefore = LoadAverage();
        using var server = Start([ScaleServe.Verb, "--kind", kind, "--shards", Str(s.Shards), "--update-ms", Str(s.UpdateMs)], gcTuned: false);
        server.StandardInput.WriteLine(Convert.ToBase64String(key));
        server.StandardInput.Flush();
        // The server's first line must be the ports line: its prefix is cut off by length and the
        // rest goes to the drivers as it stands. A null means the server closed its output without
        // starting.
        var ports = (server.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"the {kind} did not start"))["ports ".Length..];

        // Rounds up: 6000 tables at 2500 per driver give (6000 + 2499) / 2500 = 3 drivers, with
        // slices of 2500, 2500 and 1000.
        var driverCount = (tables + s.PerDriver - 1) / s.PerDriver;
        var drivers = new List<Process>();
        try
        {
            for (var d = 0; d < driverCount; d++)
            {
                var first = d * s.PerDriver;
                var count = Math.Min(s.PerDriver, tables - first);
                // Also rounded up, so the total can exceed the setting: 20 probes over 3 drivers
                // make 7 each, 21 in all. A driver caps its share at its own table count.
                var probes = (s.Probes + driverCount - 1) / driverCount;
                var driver = Start([ScaleDriver.Verb, "--ports", ports, "--address", $"127.0.0.{2 + d}", "--first", Str(first), "--tables", Str(count),
                    "--probes", Str(probes), "--players", Str(s.Players), "--threads", Str(s.Threads), "--pass-ms", Str(s.PassMs), "--rate", Str(s.Rate),
                    "--warmup", Str(s.WarmUp), "--seconds", Str(s.Seconds), "--run", runId], gcTuned: true);
                driver.StandardInput.WriteLine(Convert.ToBase64String(key));
                driver.StandardInput.Flush();
                drivers.Add(driver);
            }
            // All drivers seat their players at the same time, so waiting for them in turn takes
            // only as long as the slowest. None gets "go" before the last is seated, or the load
            // would build up unevenly.
            foreach (var d in drivers) Expect(d, "seated");
            foreach (var d in drivers)
            {
                d.StandardInput.WriteLine("go");
                d.StandardInput.Flush();
            }
            // The drivers' clocks start a tenth of a second after "go"; the window opens after their warm-up.
            Thread.Sleep(TimeSpan.FromSeconds(0.1 + s.WarmUp));
            // Counters are totals since the process started, so only the difference between two
            // samples describes the window.
            var (forwarded0, cpu0, allocated0, collections0) = Sample(server);
            var driverCpu0 = drivers.Sum(Cpu);
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(s.Seconds));
            var (forwarded1, cpu1, allocated1, collections1) = Sample(server);
            // Read before the results are awaited, while the drivers are still alive: after the
            // window they linger 1.5 s for late frames, then report and exit.
            var driverCpu1 = drivers.Sum(Cpu);
            // Rates are divided by the measured time, because the sleep and the second sample run
            // past the nominal seconds.
            var elapsed = wall.Elapsed.TotalSeconds;

            var up = new LatencyHistogram();
            var down = new LatencyHistogram();
            var bulkUp = new LatencyHistogram();
            long sentUp = 0, receivedUp = 0, sentDown = 0, receivedDown = 0;
            var disconnects = 0;
            foreach (var d in drivers)
            {
                // The fields follow the order in which ScaleDriver writes its result line, with
                // the word itself at index 0. Histogram text contains no spaces, so splitting on
                // them is enough. Change both ends together.
                var parts = Expect(d, "result").Split(' ');
                up.Add(LatencyHistogram.Parse(parts[1]));
                down.Add(LatencyHistogram.Parse(parts[2]));
                bulkUp.Add(LatencyHistogram.Parse(parts[3]));
                sentUp += long.Parse(parts[4], CultureInfo.InvariantCulture);
                receivedUp += long.Parse(parts[5], CultureInfo.InvariantCulture);
                sentDown += long.Parse(parts[6], CultureInfo.InvariantCulture);
                receivedDown += long.Parse(parts[7], CultureInfo.InvariantCulture);
                disconnects += int.Parse(parts[8], CultureInfo.InvariantCulture);
            }
            // Lost covers every table in both directions, while the up and down quantiles come
            // from the probes alone. CPU seconds over wall seconds give cores: 15 s used in a 10 s
            // window is 1.5. The Max guards the division when nothing was forwarded.
            return new Result(kind, tables, driverCount, up.Quantile(0.5), up.Quantile(0.99), up.MaxMs, down.Quantile(0.99), bulkUp.Quantile(0.99),
                (forwarded1 - forwarded0) / elapsed, sentUp - receivedUp + sentDown - receivedDown, disconnects, (cpu1 - cpu0) / elapsed,
                (driverCpu1 - driverCpu0) / elapsed, (allocated1 - allocated0) / (double)Math.Max(1, forwarded1 - forwarded0),
                string.Join('/', collections1.Zip(collections0, (after, before) => after - before)), $"{loadBefore}→{LoadAverage()}");
        }
        finally
        {
            // Drivers go first, so the server outlives its load. This also runs after a failure,
            // where a driver still waiting for "go" is killed once its 20 s are up.
            foreach (var d in drivers)
            {
                if (!d.WaitForExit(20_000)) d.Kill();
                d.Dispose();
            }
            server.StandardInput.WriteLine("stop");
            server.StandardInput.Flush();
            if (!server.WaitForExit(20_000)) server.Kill();
        }
    }

    /// <summary>
    /// Whole numbers pass through here as well: 2500 becomes "2500". The invariant culture keeps
    /// the decimal point whatever the machine's locale.
    /// </summary>
    private static string Str(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static double Cpu(Process process)
    {
        // Discards values the Process object may have cached, so the two readings can differ.
        process.Refresh();
        return process.TotalProcessorTime.TotalSeconds;
    }

    /// <summary>
    /// Asks the server for its own counters and reads its CPU time from outside. Fields 5 to 7 of
    /// the reply are the collection counts, whose differences RunOnce prints joined by slashes.
    /// </summary>
    private static (long Forwarded, double CpuSeconds, long Allocated, long[] Collections) Sample(Process server)
    {
        server.StandardInput.WriteLine("counters");
        server.StandardInput.Flush();
        var counters = Expect(server, "counters").Split(' ');
        server.Refresh();
        return (long.Parse(counters[1], CultureInfo.InvariantCulture), server.TotalProcessorTime.TotalSeconds, long.Parse(counters[4], CultureInfo.InvariantCulture),
            [.. counters[5..8].Select(c => long.Parse(c, CultureInfo.InvariantCulture))]);
    }

    private static string Expect(Process process, string word)
    {
        // Lines that do not start with the word are skipped, so other output from a child does no
        // harm. The read blocks until a match comes or the output ends.
        while (process.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith(word, StringComparison.Ordinal)) return line;
        throw new InvalidOperationException($"a {process.StartInfo.ArgumentList.ElementAtOrDefault(1)} process ended before '{word}'");
    }

    /// <summary>
    /// The first field is the one-minute average; systems without that file show "?".
    /// </summary>
    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    private static Process Start(string[] args, bool gcTuned)
    {
        var self = Environment.ProcessPath!;
        // Redirection and a changed environment both require UseShellExecute to be off.
        var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is dotnet itself, so the assembly must come
        // before the verb; a native launcher takes the verb first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(RelayScale).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Drops GC settings inherited from the shell, which would otherwise reach server and
        // drivers alike. The names are copied to an array first because the loop removes from the
        // collection it reads.
        foreach (var knob in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase)).ToArray())
            start.Environment.Remove(knob);
        if (gcTuned)
        {
            // A driver holds thousands of sockets and allocates little: one heap, and collections rare enough
            // not to stall its threads inside the measured window. The server runs as deployed.
            start.Environment["DOTNET_gcServer"] = "0";
            // The runtime reads this value as hexadecimal: 256 MiB.
            start.Environment["DOTNET_GCgen0size"] = "0x10000000";
        }
        return Process.Start(start)!;
    }
}
