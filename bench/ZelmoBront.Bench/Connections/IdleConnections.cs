/*
 * Measures what idle realtime connections cost a server in memory, threads and open files.
 * RunAsync repeats RunOnceAsync for each run and kind, then prints the spread of the results.
 * RunOnceAsync starts one server and its driver processes, raises the number of connections step
 * by step, samples the server after each step and finally checks that it still answers.
 * DriverProcess steers a driver by lines on its standard input and output, so commands to one
 * driver must not overlap. The figures come from /proc, which ties the run to Linux, and from the
 * dotnet diagnostics tools, whose absence just leaves their figures out.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using ZelmoBront.Backend.Realtime;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Bench.Connections;

/// <summary>The options of an idle-connections run, bound from the command line (--runs 3 --kinds backend,bare).</summary>
public sealed class IdleConnectionsOptions
{
    /// <summary>Connections held at each step; "limit" is the backend's realtime limit, "limit+N" past it.</summary>
    public string Steps { get; set; } = "1000,5000,10000,15000,limit,limit+2000";

    /// <summary>
    /// Each run goes through all the kinds before the next begins, with a fresh server and fresh
    /// drivers for each kind.
    /// </summary>
    public int Runs { get; set; } = 3;

    /// <summary>backend (the Server program beside this one), before (the Server program at --before-server) and bare (a bare SignalR hub), each run in turn.</summary>
    public string Kinds { get; set; } = "backend,bare";

    /// <summary>Given to the backend as --max-realtime when above 0; 0 leaves it at its default.</summary>
    public int MaxRealtime { get; set; }

    /// <summary>The ZelmoBront.Server.dll of another build, measured as the kind "before".</summary>
    public string? BeforeServer { get; set; }

    /// <summary>Connections one driver process holds at most.</summary>
    public int PerDriver { get; set; } = 8000;

    /// <summary>sqlite, postgres (ZB_TEST_POSTGRES) or postgres:CONNECTION.</summary>
    public string Store { get; set; } = "sqlite";

    /// <summary>Seconds between a step's last connection and the server's sample.</summary>
    public double Settle { get; set; } = 3;

    /// <summary>At this step a gcdump of the server is taken and its biggest types printed; 0: none.</summary>
    public int GcdumpAt { get; set; }

    /// <summary>Where gcdump reports are written.</summary>
    public string Out { get; set; } = ".";
}

/// <summary>
/// Load run of idle realtime connections: a server in a process of its own (the Server program with server GC
/// as deployed, or the bare hub baseline) and driver processes (<see cref="IdleDriver"/>), each on a loopback
/// address of its own, that open connections as devices do up to each step's count and hold them. At each step it
/// prints the server's resident memory (VmRSS), its managed heap after its last collection (dotnet-counters), the
/// memory per connection held, its threads and open files, what was refused and why, and the load average; after
/// the last step (past the backend's limit) whether the server is alive, answers /health, signs up a new device
/// and still delivers a listener's value and a push.
///
///   idle-connections [--steps 1000,5000,limit,limit+2000] [--runs 3] [--kinds backend,bare] [--max-realtime N] [--gcdump-at 10000]
/// </summary>
public static class IdleConnections
{
    public const string Verb = "idle-connections";

    /// <summary>
    /// Compared exactly with the parts of --kinds, which are split at commas and not trimmed.
    /// </summary>
    private const string BackendKind = "backend";
    private const string BeforeKind = "before";
    private const string BareKind = "bare";

    /// <summary>
    /// RssMiB is NaN when the server had exited, HeapMiB is null when the heap could not be read,
    /// and Files is -1 when the descriptor folder could not be listed.
    /// </summary>
    private sealed record Sample(bool Alive, double RssMiB, double? HeapMiB, int Threads, int Files, string Load);

    /// <summary>
    /// Held, Refused and Failed are totals since the run began, not figures of the step alone.
    /// KiBPerConnection compares with the server before any connection, KiBPerConnectionStep with
    /// the sample of the step before.
    /// </summary>
    private sealed record StepResult(string Kind, int Run, string Step, int Target, int Held, int Refused, int Failed, double OpenSeconds,
        Sample Server, double KiBPerConnection, double KiBPerConnectionStep);

    /// <summary>
    /// Maps the dashed switches to their property names; one-word options such as --runs bind by
    /// name and need no entry.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--max-realtime"] = nameof(IdleConnectionsOptions.MaxRealtime),
        ["--before-server"] = nameof(IdleConnectionsOptions.BeforeServer),
        ["--per-driver"] = nameof(IdleConnectionsOptions.PerDriver),
        ["--gcdump-at"] = nameof(IdleConnectionsOptions.GcdumpAt),
    };

    public static async Task<int> RunAsync(string[] args)
    {
        var options = new ConfigurationBuilder().AddCommandLine(args, Switches).Build().Get<IdleConnectionsOptions>() ?? new IdleConnectionsOptions();
        // Without --max-realtime the limit comes from the backend's own options type, so the
        // "limit" steps follow its rule and hold no number of their own.
        var limit = options.MaxRealtime > 0 ? options.MaxRealtime : new ConnectionLimitOptions().EffectiveMaxRealtime;
        var steps = options.Steps.Split(',').Select(s => (Name: s, Count: StepCount(s, limit))).ToArray();
        Console.WriteLine($"idle connections: kinds {options.Kinds}, steps {string.Join(',', steps.Select(s => s.Count))}, {options.Runs} runs, " +
            $"backend realtime limit {limit} (open files {OpenFileLimit.Current()}), {options.PerDriver} per driver, store {options.Store}");
        Console.WriteLine($"machine: {Environment.ProcessorCount} logical CPUs, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}; load average {LoadAverage()}");
        var results = new List<StepResult>();
        for (var run = 1; run <= options.Runs; run++)
        {
            foreach (var kind in options.Kinds.Split(','))
            {
                try
                {
                    // Results are added when the whole run has returned, so a run that fails
                    // halfway leaves none of its steps in the summary, and the next kind still
                    // gets its turn.
                    results.AddRange(await RunOnceAsync(kind, run, steps, options));
                }
                catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException)
                {
                    Console.WriteLine($"{kind} run {run} failed: {e.Message}");
                }
            }
        }
        Console.WriteLine();
        Console.WriteLine("summary, min / median / max over runs:");
        Console.WriteLine("kind     step          held                   refused                RSS MiB                    KiB/conn             KiB/conn since step before   heap MiB");
        // Grouped by the step's name, not its count; the groups keep the order in which they first
        // appeared, so the table follows the steps.
        foreach (var g in results.GroupBy(r => (r.Kind, r.Step)))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{g.Key.Kind,-8} {g.Key.Step,-12}  {Spread(g.Select(r => (double)r.Held), "F0"),-21}  {Spread(g.Select(r => (double)r.Refused), "F0"),-21}  " +
                $"{Spread(g.Select(r => r.Server.RssMiB), "F0"),-25}  {Spread(g.Select(r => r.KiBPerConnection), "F1"),-19}  {Spread(g.Select(r => r.KiBPerConnectionStep), "F1"),-27}  " +
                $"{Spread(g.Where(r => r.Server.HeapMiB is not null).Select(r => r.Server.HeapMiB!.Value), "F0")}"));
        }
        return 0;
    }

    /// <summary>
    /// With a limit of 20000, "limit" gives 20000, "limit+2000" gives 22000 and "5000" stays 5000.
    /// Other text makes int.Parse throw before any server is started, which ends the program.
    /// </summary>
    private static int StepCount(string step, int limit) =>
        step == "limit" ? limit
        : step.StartsWith("limit+", StringComparison.Ordinal) ? limit + int.Parse(step["limit+".Length..], CultureInfo.InvariantCulture)
        : int.Parse(step, CultureInfo.InvariantCulture);

    /// <summary>
    /// The same server and drivers serve all the steps and nothing is closed between them, so the
    /// counts must rise or stay equal: a clear drop makes share negative, which Math.Clamp rejects.
    /// </summary>
    private static async Task<List<StepResult>> RunOnceAsync(string kind, int run, (string Name, int Count)[] steps, IdleConnectionsOptions options)
    {
        var bare = kind == BareKind;
        var folder = Directory.CreateTempSubdirectory("zb-idle").FullName;
        var (_, store, dropStore) = bare ? ("none", null, () => Task.CompletedTask) : await OnlineLoad.PrepareStoreAsync(options.Store);
        var drivers = new List<DriverProcess>();
        var results = new List<StepResult>();
        try
        {
            // Declared inside the try, so the server is killed before the finally block runs; the
            // store and the folder are then removed when it no longer uses them.
            using var server = await StartServerAsync(kind, folder, store, options);
            // Rounded up: 17000 connections at 8000 per driver give (17000 + 7999) / 8000 = 3
            // drivers.
            var driverCount = (steps.Max(s => s.Count) + options.PerDriver - 1) / options.PerDriver;
            for (var d = 0; d < driverCount; d++)
            {
                // TCP tells connections to one server port apart by source address and port, so
                // each driver's own address brings it a port range of its own.
                drivers.Add(DriverProcess.Start(server.Address, $"127.0.0.{2 + d}", bare));
            }
            await Task.WhenAll(drivers.Select(d => d.ExpectAsync("ready")));
            // The baseline with no connection: the per-connection memory of each step is reckoned
            // from it.
            var start = await SampleAsync(server);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{kind} run {run}: server process {server.Id} at {server.Address}, {driverCount} drivers; with no connection RSS {start.RssMiB:F0} MiB, heap {start.HeapMiB:F0} MiB, {start.Threads} threads, {start.Files} files"));
            Console.WriteLine("  step    held  refused  failed  open s  RSS MiB  KiB/conn  KiB/conn since step before  heap MiB  threads  files  load");
            var previous = (Held: 0, Rss: start.RssMiB);
            var asked = 0;
            foreach (var (name, count) in steps)
            {
                // Counted from what was asked for, not from what is held: connections refused at
                // one step are not tried again at the next.
                var more = count - asked;
                asked = count;
                // Shares are rounded up and the last drivers take what is left: 4001 over 3
                // drivers gives a share of 1334 and so 1334, 1334 and 1333. With 1 connection the
                // others would get 0 or less, which the clamp turns into 0.
                var share = (more + drivers.Count - 1) / drivers.Count;
                var answers = await Task.WhenAll(drivers.Select((d, i) => d.OpenAsync(Math.Clamp(more - i * share, 0, share))));
                // Sums the count each driver last reported; one that was asked for 0 got no
                // command and keeps its earlier figure.
                var held = drivers.Sum(d => d.Open);
                var refused = drivers.Sum(d => d.Refused);
                var failed = drivers.Sum(d => d.Failed);
                await Task.Delay(TimeSpan.FromSeconds(options.Settle));
                var sample = await SampleAsync(server);
                // From 200 MiB at the start to 1000 MiB with 10000 held is 800 * 1024 / 10000 =
                // 81.9 KiB each. With nothing held it is NaN, which Spread leaves out.
                var perConnection = held == 0 ? double.NaN : (sample.RssMiB - start.RssMiB) * 1024 / held;
                // The cost of just the connections added since the step before: 350 MiB more for
                // 5000 more is 71.7 KiB each. NaN when the number held did not change.
                var perStep = held == previous.Held ? double.NaN : (sample.RssMiB - previous.Rss) * 1024 / (held - previous.Held);
                previous = (held, sample.RssMiB);
                var result = new StepResult(kind, run, name, count, held, refused, failed, answers.Max(a => a.Seconds), sample, perConnection, perStep);
                results.Add(result);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {count,5}  {held,6}  {refused,7}  {failed,6}  {result.OpenSeconds,6:F1}  {sample.RssMiB,7:F0}  {perConnection,8:F1}  {perStep,26:F1}  {sample.HeapMiB,8:F0}  {sample.Threads,7}  {sample.Files,5}  {sample.Load}{(sample.Alive ? "" : "  SERVER GONE")}"));
                // Several drivers may report the same reason, so equal texts are merged and their
                // counts added.
                foreach (var reason in answers.SelectMany(a => a.Reasons).GroupBy(r => r.Text))
                {
                    Console.WriteLine($"    {reason.Sum(r => r.Count)} × {reason.Key}");
                }
                // Comes after the sample because the dump forces a full collection in the server;
                // later steps start from the heap that leaves.
                if (count == options.GcdumpAt && sample.Alive) await GcdumpAsync(server.Id, Path.Combine(options.Out, $"idle-{kind}-run{run}-{count}.txt"));
            }
            Console.WriteLine("  after the last step: " + await CheckAsync(server, bare ? null : drivers[0]));
            return results;
        }
        finally
        {
            await Task.WhenAll(drivers.Select(d => d.StopAsync()));
            await dropStore();
            // A folder that cannot be deleted is ignored, so that it neither fails a finished run
            // nor hides the exception of a failed one.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static Task<ChildServer> StartServerAsync(string kind, string folder, string? store, IdleConnectionsOptions options)
    {
        if (kind == BareKind)
        {
            // The baseline is this bench program itself, started again with the verb that serves
            // the bare hub.
            return ChildServer.StartAsync([Path.Combine(AppContext.BaseDirectory, "ZelmoBront.Bench.dll"), BareHub.ServeVerb], "bare hub");
        }
        // A missing path or an unknown kind throws InvalidOperationException, which RunAsync
        // prints before going on with the next kind.
        var program = kind switch
        {
            BackendKind => Path.Combine(AppContext.BaseDirectory, "ZelmoBront.Server.dll"),
            BeforeKind => options.BeforeServer ?? throw new InvalidOperationException("the kind 'before' needs --before-server PATH"),
            _ => throw new InvalidOperationException($"kinds are {BackendKind}, {BeforeKind} and {BareKind}, not {kind}"),
        };
        // Port 0 in --urls lets the system pick, and ChildServer reads the address from the
        // server's output. --max-realtime and --store are passed when they have a value; otherwise
        // the server's own defaults hold.
        return ChildServer.StartAsync(
        [
            program, "--urls", "http://127.0.0.1:0", "--data-dir", folder, "--relay-bind", "127.0.0.1", "--relay-port", "0",
            // Every device of a driver signs in from its one loopback address.
            "--Auth:SignInsPerMinutePerAddress", "100000000",
            .. options.MaxRealtime > 0 ? (string[])["--max-realtime", options.MaxRealtime.ToString(CultureInfo.InvariantCulture)] : [],
            .. store is null ? [] : (string[])["--store", store],
        ], kind);
    }

    /// <summary>Whether the server is alive and still serves: /health, a new sign-up, and on a held connection a listener's value and a push.</summary>
    private static async Task<string> CheckAsync(ChildServer server, DriverProcess? prober)
    {
        // Looked at before the requests, so that a dead server is not waited for, and again at the
        // end, in case it died while answering them.
        if (server.HasExited) return "the server process is gone";
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(15) };
        var health = await TimedAsync(() => http.GetAsync(CloudRoutes.Health));
        var line = $"alive; /health {health}";
        if (prober is not null)
        {
            line += $"; sign-up {await TimedAsync(() => http.PostAsync(CloudRoutes.AnonymousSignIn, null))}; {await prober.ProbeAsync()}";
        }
        return line + (server.HasExited ? "; then the server process was gone" : "");
    }

    /// <summary>
    /// Whatever status comes back counts as an answer and is shown with its code; a failed
    /// connection or the client's 15-second timeout becomes "failed". The time includes reading the
    /// body, which HttpClient buffers by default.
    /// </summary>
    private static async Task<string> TimedAsync(Func<Task<HttpResponseMessage>> call)
    {
        var started = Stopwatch.StartNew();
        try
        {
            using var response = await call();
            return string.Create(CultureInfo.InvariantCulture, $"{(int)response.StatusCode} in {started.Elapsed.TotalMilliseconds:F0} ms");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return $"failed ({e.Message})";
        }
    }

    private static async Task<Sample> SampleAsync(ChildServer server)
    {
        if (server.HasExited) return new Sample(false, double.NaN, null, 0, 0, LoadAverage());
        // Memory and files are read before dotnet-counters attaches, since its diagnostics session
        // uses both in the server.
        var status = ProcStatus(server.Id);
        int files;
        try
        {
            files = Directory.EnumerateFileSystemEntries($"/proc/{server.Id}/fd").Count();
        }
        catch (IOException)
        {
            files = -1;
        }
        var heap = await ManagedHeapMiBAsync(server.Id);
        // VmRSS is given in kB, so 512000 becomes 500 MiB. HasExited is asked once more here,
        // because reading the heap takes seconds in which the server may have died.
        return new Sample(!server.HasExited, status.GetValueOrDefault("VmRSS") / 1024.0, heap, (int)status.GetValueOrDefault("Threads"), files, LoadAverage());
    }

    /// <summary>
    /// Keeps the lines whose value begins with a plain whole number: "VmRSS: 512000 kB" is stored
    /// as 512000, while "State: S (sleeping)" is skipped. If the process ends meanwhile, the result
    /// holds what was read so far, perhaps nothing.
    /// </summary>
    private static Dictionary<string, long> ProcStatus(int pid)
    {
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                var colon = line.IndexOf(':');
                var number = line[(colon + 1)..].Trim().Split(' ')[0];
                if (long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) values[line[..colon]] = n;
            }
        }
        catch (IOException)
        {
        }
        return values;
    }

    /// <summary>
    /// Where global .NET tools are installed by default; the PATH is not searched.
    /// </summary>
    private static string Tool(string name) => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".dotnet", "tools", name);

    /// <summary>The managed heap's size at its last collection (all generations), read with dotnet-counters; null when it cannot be read.</summary>
    private static async Task<double?> ManagedHeapMiBAsync(int pid)
    {
        var file = Path.Combine(Path.GetTempPath(), $"zb-idle-counters-{pid}-{Guid.NewGuid():N}.json");
        try
        {
            // Listens for three seconds at one-second intervals, so each sample lengthens its step
            // by at least that long.
            var output = await RunToolAsync("dotnet-counters", ["collect", "-p", pid.ToString(CultureInfo.InvariantCulture), "--counters",
                "System.Runtime[dotnet.gc.last_collection.heap.size]", "--format", "json", "-o", file, "--duration", "00:00:00:03", "--refresh-interval", "1"]);
            if (output is null || !File.Exists(file)) return null;
            return LastHeapBytes(await File.ReadAllTextAsync(file)) / (1024.0 * 1024);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>The sum over generations of the last event's heap sizes in a dotnet-counters JSON export.</summary>
    private static double? LastHeapBytes(string json)
    {
        // A collection stopped by its duration may end without closing its arrays.
        var text = json.TrimEnd();
        // Text cut off after an event's comma loses that comma and gets the array and the outer
        // object closed, so that it parses.
        if (!text.EndsWith('}')) text = text.TrimEnd(',') + "]}";
        using var document = JsonDocument.Parse(text);
        // Keyed by the event's tags, which name the generation. A later event replaces an earlier
        // one with the same tags, so the sum takes each generation once: 1, 2, 30 and 5 MiB give
        // 38.
        var latest = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var e in document.RootElement.GetProperty("Events").EnumerateArray())
        {
            if (!e.GetProperty("name").GetString()!.StartsWith("dotnet.gc.last_collection.heap.size", StringComparison.Ordinal)) continue;
            latest[e.TryGetProperty("tags", out var tags) ? tags.GetString() ?? "" : ""] = e.GetProperty("value").GetDouble();
        }
        // Null and not 0, so that a missing figure is not averaged in as an empty heap.
        return latest.Count == 0 ? null : latest.Values.Sum();
    }

    private static async Task GcdumpAsync(int pid, string report)
    {
        // The dump lies beside its report under the same name: idle-bare-run1-5000.txt goes with
        // idle-bare-run1-5000.gcdump. If either tool call fails, the method returns and the load
        // run continues.
        var dump = Path.ChangeExtension(report, ".gcdump");
        if (await RunToolAsync("dotnet-gcdump", ["collect", "-p", pid.ToString(CultureInfo.InvariantCulture), "-o", dump]) is null) return;
        var text = await RunToolAsync("dotnet-gcdump", ["report", dump]);
        if (text is null) return;
        await File.WriteAllTextAsync(report, text);
        Console.WriteLine($"  gcdump at this step: {dump}; its report {report}; the biggest types:");
        foreach (var line in text.Split('\n').Take(30)) Console.WriteLine("    " + line);
    }

    /// <summary>Runs a .NET diagnostics tool to its end; its output, or null when it is not installed or failed.</summary>
    private static async Task<string?> RunToolAsync(string name, string[] arguments)
    {
        var path = Tool(name);
        if (!File.Exists(path)) return null;
        var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are drained while the tool runs: a full pipe that nobody reads would block
        // it, and the wait for its exit would not end.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return process.ExitCode == 0 ? await output : null;
    }

    /// <summary>
    /// NaN values are dropped first, and "-" stands for no values. 75, 70 and 72 give "70 / 72 /
    /// 75"; with an even number of values the middle figure is the upper of the two, so of four
    /// sorted values it is the third.
    /// </summary>
    private static string Spread(IEnumerable<double> values, string format)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        if (sorted.Length == 0) return "-";
        string F(double v) => v.ToString(format, CultureInfo.InvariantCulture);
        return $"{F(sorted[0])} / {F(sorted[sorted.Length / 2])} / {F(sorted[^1])}";
    }

    /// <summary>
    /// The first field is the average over the last minute.
    /// </summary>
    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    /// <summary>One <see cref="IdleDriver"/> process, spoken to by lines.</summary>
    private sealed class DriverProcess
    {
        private readonly Process process;

        private DriverProcess(Process process) => this.process = process;

        /// <summary>
        /// Replaced by each answer, as the driver reports its total; Refused and Failed are added
        /// up here from answer to answer.
        /// </summary>
        public int Open { get; private set; }

        public int Refused { get; private set; }

        public int Failed { get; private set; }

        public sealed record Reason(int Count, string Text);

        public sealed record OpenAnswer(double Seconds, List<Reason> Reasons);

        public static DriverProcess Start(Uri server, string address, bool bare)
        {
            // Standard error is not redirected, so a driver's errors appear on the bench's own
            // console.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "ZelmoBront.Bench.dll"), IdleDriver.Verb, "--server", server.ToString(), "--address", address, "--bare", bare ? "true" : "false"])
            {
                start.ArgumentList.Add(a);
            }
            // The comparison ignores case, so DOTNET_gcServer is removed here too; the loop must
            // therefore run before that variable is set. ToArray copies the keys because the
            // collection changes during the loop.
            foreach (var knob in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase)).ToArray())
            {
                start.Environment.Remove(knob);
            }
            // A driver holds thousands of sockets and does little: one small heap keeps it out of the server's way.
            start.Environment["DOTNET_gcServer"] = "0";
            return new DriverProcess(Process.Start(start)!);
        }

        /// <summary>
        /// Skips lines until one begins with the word. The end of the output means the driver has
        /// gone and throws, which fails the run.
        /// </summary>
        public async Task<string> ExpectAsync(string word)
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line.StartsWith(word, StringComparison.Ordinal)) return line;
            }
            throw new InvalidOperationException($"a driver ended before '{word}'");
        }

        public async Task<OpenAnswer> OpenAsync(int count)
        {
            // No command is written for 0, so no answer may be waited for either.
            if (count == 0) return new OpenAnswer(0, []);
            await process.StandardInput.WriteLineAsync($"open {count}");
            await process.StandardInput.FlushAsync();
            var reasons = new List<Reason>();
            var seconds = 0.0;
            // The answer is one "opened" line and any number of reason lines, closed by "end"; the
            // loop also stops when the driver's output closes.
            while (await process.StandardOutput.ReadLineAsync() is { } line && line != "end")
            {
                // Split into three at most, so that the reason keeps its spaces: "refused 40 too
                // many devices" becomes 40 and "refused: too many devices".
                var words = line.Split(' ', 3);
                if (words[0] == "opened")
                {
                    // The line is split afresh because the first split leaves the later figures
                    // together in the third part.
                    var figures = line.Split(' ');
                    Open = int.Parse(figures[1], CultureInfo.InvariantCulture);
                    Refused += int.Parse(figures[3], CultureInfo.InvariantCulture);
                    Failed += int.Parse(figures[4], CultureInfo.InvariantCulture);
                    seconds = double.Parse(figures[5], CultureInfo.InvariantCulture);
                }
                else if (words.Length == 3)
                {
                    reasons.Add(new Reason(int.Parse(words[1], CultureInfo.InvariantCulture), words[0] + ": " + words[2]));
                }
            }
            return new OpenAnswer(seconds, reasons);
        }

        public async Task<string> ProbeAsync()
        {
            await process.StandardInput.WriteLineAsync("probe");
            await process.StandardInput.FlushAsync();
            var answer = await ExpectAsync("probe");
            // The closing "end" must be read here, or the next OpenAsync would take it for the end
            // of its own answer.
            await ExpectAsync("end");
            return answer;
        }

        /// <summary>
        /// Asks the driver to stop and gives it 30 seconds, then kills it with its process tree. A
        /// broken pipe leads to the same kill, so one stuck driver does not hold up the clean-up
        /// for good.
        /// </summary>
        public async Task StopAsync()
        {
            try
            {
                if (!process.HasExited)
                {
                    await process.StandardInput.WriteLineAsync("stop");
                    await process.StandardInput.FlushAsync();
                }
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                await process.WaitForExitAsync(wait.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
            }
            process.Dispose();
        }
    }
}
