/*
 * Measures how many sign-ups and first starts per second a server process sustains, next to a
 * minimal SQLite endpoint as a yardstick. RunAsync goes through three phases per run: the baseline
 * directly through MeasureAsync, the two others through MeasureOnBackendAsync, which prepares a
 * store and the server's arguments first. MeasureAsync starts the child process, keeps a fixed
 * number of loops busy with the given operation and adds one Figure under the phase's name.
 * RunAsync then sums up the figures by name. ServeBaselineAsync is the other side of the baseline,
 * run in the child process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Bench;

/// <summary>
/// Filled from the command line by property name, for example "--Concurrency 128 --Runs 5"; a
/// property that is not given keeps its default.
/// </summary>
public sealed class SignUpLoadOptions
{
    /// <summary>sqlite, postgres (connection from ZB_TEST_POSTGRES) or postgres:CONNECTION.</summary>
    public string Store { get; set; } = "sqlite";

    /// <summary>Requests (or whole first starts) in flight at once.</summary>
    public int Concurrency { get; set; } = 64;

    /// <summary>
    /// Measured seconds only; the warm-up comes on top, so a phase with the default takes about 10
    /// s.
    /// </summary>
    public int Seconds { get; set; } = 8;

    /// <summary>
    /// Each run repeats all three phases, so the default gives nine phases, or about 90 s of load.
    /// </summary>
    public int Runs { get; set; } = 3;
}

/// <summary>
/// Load run of sign-ups and first starts against the Server program in a process of its own, beside a
/// baseline in the same run: a minimal ASP.NET endpoint, also in a process of its own, doing one SQLite
/// insert per request. A first start is what the device does on its first start-up: the anonymous
/// sign-in, the read of its profile (absent), the guest-number claim and the write of its guest profile.
/// The device's 4-s wait after that write is its own and costs the backend nothing, so it is left out.
/// Each phase runs on a fresh backend (a new data folder or PostgreSQL schema): 2 s of warm-up, then
/// the measured seconds. Every figure is printed with the load average at its end.
/// </summary>
public static class SignUpLoad
{
    public const string Verb = "signup-load";
    /// <summary>
    /// RunAsync passes this verb and then the database path to the child process, while
    /// ServeBaselineAsync reads the path from args[0], so the verb has to be taken off before that
    /// call.
    /// </summary>
    public const string BaselineVerb = "signup-baseline-serve";

    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    public static async Task<int> RunAsync(string[] args)
    {
        // Get returns null when the command line holds no settings at all, hence the fallback to
        // the defaults.
        var options = new ConfigurationBuilder().AddCommandLine(args).Build().Get<SignUpLoadOptions>() ?? new SignUpLoadOptions();
        var folder = Directory.CreateTempSubdirectory("zb-signup-load").FullName;
        var results = new Dictionary<string, List<Figure>>(StringComparer.Ordinal);
        try
        {
            for (var run = 1; run <= options.Runs; run++)
            {
                // A folder per run keeps the database files of one run from growing into the next
                // one's.
                var at = Path.Combine(folder, run.ToString(CultureInfo.InvariantCulture));
                await MeasureAsync(results, "baseline: one SQLite insert", options,
                    () => ChildServer.StartAsync([Path.Combine(AppContext.BaseDirectory, "ZelmoBront.Bench.dll"), BaselineVerb, Path.Combine(at, "baseline.db")]),
                    http => BaselineSignUpAsync(http));
                await MeasureOnBackendAsync(results, "anonymous sign-ups", options, Path.Combine(at, "signups"), http => SignUpAsync(http));
                await MeasureOnBackendAsync(results, "first starts", options, Path.Combine(at, "firststarts"), FirstStartAsync);
            }
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"store {options.Store}, {options.Concurrency} in flight, {options.Seconds} s per phase, {options.Runs} runs:"));
            foreach (var (name, figures) in results)
            {
                // Rates and p99s are sorted apart, so the smallest of each may come from different
                // runs. With an even count the median is the upper middle value: four runs give
                // index 2. A phase without samples has a p99 of NaN, which sorts first.
                var rates = figures.Select(f => f.PerSecond).Order().ToArray();
                var p99s = figures.Select(f => f.P99).Order().ToArray();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {name}: {rates[0]:F0} / {rates[rates.Length / 2]:F0} / {rates[^1]:F0} per s (min/median/max), p99 {p99s[0]:F1} / {p99s[p99s.Length / 2]:F1} / {p99s[^1]:F1} ms, load average at the ends {string.Join("; ", figures.Select(f => f.LoadAverage))}"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task MeasureOnBackendAsync(Dictionary<string, List<Figure>> results, string name, SignUpLoadOptions options, string dataDirectory,
        Func<HttpClient, Task> operation)
    {
        // A null connection means that no --store argument is passed and the server picks its own
        // default. The drop callback runs in the finally block, after MeasureAsync has disposed
        // the server, so the store is not removed under a running process.
        var (_, connection, drop) = await OnlineLoad.PrepareStoreAsync(options.Store);
        try
        {
            string[] arguments =
            [
                Path.Combine(AppContext.BaseDirectory, "ZelmoBront.Server.dll"),
                "--urls", "http://127.0.0.1:0", "--data-dir", dataDirectory, "--relay-bind", "127.0.0.1", "--relay-port", "0",
                // Every device of the run signs in from the loopback address.
                "--Auth:SignInsPerMinutePerAddress", "100000000",
                .. connection is null ? [] : (string[])["--store", connection],
            ];
            await MeasureAsync(results, name, options, () => ChildServer.StartAsync(arguments), operation);
        }
        finally
        {
            await drop();
        }
    }

    /// <summary>
    /// Runs one phase: starts the server, loads it for the warm-up and the measured seconds, then
    /// records and prints the figure. The operation is called from many loops at once over one
    /// shared HttpClient, so it must keep no state of its own between calls.
    /// </summary>
    private static async Task MeasureAsync(Dictionary<string, List<Figure>> results, string name, SignUpLoadOptions options,
        Func<Task<ChildServer>> start, Func<HttpClient, Task> operation)
    {
        using var server = await start();
        // One connection per loop is enough, as each loop has a single request open at a time; a
        // lower cap would make loops queue in the client and add that wait to the latencies.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler) { BaseAddress = server.Address };
        var latencies = new List<double>();
        var failed = 0;
        var clock = Stopwatch.StartNew();
        var measureFrom = WarmUp;
        var until = WarmUp + TimeSpan.FromSeconds(options.Seconds);
        var cpuAtStart = 0.0;
        var warmedUp = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Reads the server's CPU time when the warm-up ends, so that start-up and warm-up work can
        // be subtracted. It runs beside the loops, and warmedUp tells when cpuAtStart is set.
        _ = Task.Delay(WarmUp).ContinueWith(_ =>
        {
            cpuAtStart = server.CpuSeconds();
            warmedUp.SetResult();
        }, TaskScheduler.Default);
        await Task.WhenAll(Enumerable.Range(0, options.Concurrency).Select(_ => Task.Run(async () =>
        {
            // Each loop collects its own samples and takes the lock once at its end, so the loops
            // do not contend while they are measured.
            var mine = new List<double>();
            while (clock.Elapsed < until)
            {
                var started = clock.Elapsed;
                try
                {
                    await operation(http);
                    // Counts only operations that lie wholly inside the window. With 8 s measured
                    // the window is 2 s to 10 s: one that starts at 1.99 s or ends at 10.01 s is
                    // left out.
                    if (started >= measureFrom && clock.Elapsed < until)
                    {
                        mine.Add((clock.Elapsed - started).TotalMilliseconds);
                    }
                }
                catch (HttpRequestException)
                {
                    // Counts refused connections and error statuses, in the warm-up too, and the
                    // loop goes straight on. Any other exception, such as a client timeout, ends
                    // its loop and surfaces from WhenAll.
                    Interlocked.Increment(ref failed);
                }
            }
            lock (latencies)
            {
                latencies.AddRange(mine);
            }
        })));
        await warmedUp.Task;
        // CPU seconds spent since the warm-up; divided by the measured seconds below they give
        // cores in use, so 16 CPU seconds over 8 s print as 2.00.
        var cpu = server.CpuSeconds() - cpuAtStart;
        var sorted = latencies.Order().ToArray();
        var figure = new Figure(sorted.Length / (double)options.Seconds, Percentile(sorted, 0.99), LoadAverage());
        // The list is shared by all runs under one name, which is how the summary gets a figure
        // per run.
        if (!results.TryGetValue(name, out var list))
        {
            results[name] = list = [];
        }
        list.Add(figure);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {sorted.Length} in {options.Seconds} s = {figure.PerSecond:F0}/s, failed {failed}, p50 {Percentile(sorted, 0.5):F1} ms, p99 {figure.P99:F1} ms, " +
            $"max {(sorted.Length == 0 ? double.NaN : sorted[^1]):F1} ms, server CPU {cpu / options.Seconds:F2} cores, load average {figure.LoadAverage}"));
    }

    private static async Task BaselineSignUpAsync(HttpClient http)
    {
        using var response = await http.PostAsync("/signup", null);
        response.EnsureSuccessStatusCode();
    }

    private static async Task<SignInResponse> SignUpAsync(HttpClient http)
    {
        using var response = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
    }

    /// <summary>
    /// One operation is four requests in sequence, because each needs something from an earlier
    /// answer. Latency spans all four and the rate counts whole starts: 1,000 per second means
    /// 4,000 requests per second.
    /// </summary>
    private static async Task FirstStartAsync(HttpClient http)
    {
        var user = await SignUpAsync(http);
        // Set on each request and not as a default header, since the client is shared and every
        // loop acts for a different user.
        var auth = new AuthenticationHeaderValue("Bearer", user.IdToken);
        var profilePath = CloudRoutes.Database + "/users/" + user.User.UserId;
        using (var read = new HttpRequestMessage(HttpMethod.Get, profilePath) { Headers = { Authorization = auth } })
        using (var response = await http.SendAsync(read))
        {
            // The profile does not exist yet, so the server has to answer an absent value with a
            // success status; otherwise the whole start counts as failed.
            response.EnsureSuccessStatusCode();
        }
        int number;
        using (var claim = new HttpRequestMessage(HttpMethod.Post, CloudRoutes.ClaimGuestNumber) { Headers = { Authorization = auth } })
        using (var response = await http.SendAsync(claim))
        {
            response.EnsureSuccessStatusCode();
            number = (await response.Content.ReadFromJsonAsync<GuestNumberResponse>(CloudJson.Options))!.Number;
        }
        // The claimed number becomes part of the name, so 42 gives "Guest42".
        var profile = UserDataJson.ToJson(UserData.Guest(user.User.UserId, "Guest" + number.ToString(CultureInfo.InvariantCulture)));
        using var write = new HttpRequestMessage(HttpMethod.Put, profilePath)
        {
            Headers = { Authorization = auth },
            Content = new StringContent(profile, new MediaTypeHeaderValue("application/json")),
        };
        using var written = await http.SendAsync(write);
        written.EnsureSuccessStatusCode();
    }

    /// <summary>The baseline: a minimal ASP.NET endpoint that inserts one row into a SQLite file in WAL mode per request.</summary>
    public static async Task<int> ServeBaselineAsync(string[] args)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(args[0])!);
        // Pooling lets the connection that each request opens reuse an open handle; the timeout
        // lets a request wait up to 30 s for SQLite's write lock.
        var connectionString = new SqliteConnectionStringBuilder { DataSource = args[0], Pooling = true, DefaultTimeout = 30 }.ToString();
        await using (var conn = new SqliteConnection(connectionString))
        {
            await conn.OpenAsync();
            await using var cmd = conn.CreateCommand();
            // WAL mode is stored in the database file, so setting it once here covers every later
            // connection.
            cmd.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE IF NOT EXISTS accounts (user_id TEXT PRIMARY KEY, created_ms INTEGER NOT NULL)";
            await cmd.ExecuteNonQueryAsync();
        }
        var builder = WebApplication.CreateBuilder(["--urls", "http://127.0.0.1:0"]);
        // Port 0 lets the system choose the port. The lifetime category stays at Information so
        // that the host still logs the address it got.
        builder.Logging.SetMinimumLevel(LogLevel.Warning).AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        var app = builder.Build();
        app.MapPost("/signup", async () =>
        {
            var userId = Guid.NewGuid().ToString("N");
            await using var conn = new SqliteConnection(connectionString);
            await conn.OpenAsync();
            await using var cmd = conn.CreateCommand();
            // The synchronous level belongs to the connection, so it is set again here. With no
            // explicit transaction, each insert commits by itself; in WAL mode NORMAL syncs at
            // checkpoints and not at every commit.
            cmd.CommandText = "PRAGMA synchronous=NORMAL; INSERT INTO accounts (user_id, created_ms) VALUES ($u, $c)";
            cmd.Parameters.AddWithValue("$u", userId);
            cmd.Parameters.AddWithValue("$c", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            await cmd.ExecuteNonQueryAsync();
            return Results.Ok(new { userId });
        });
        await app.RunAsync();
        return 0;
    }

    /// <summary>
    /// Nearest-rank percentile over an ascending array, for q above 0 and up to 1. With 150 samples
    /// and q = 0.99, 148.5 rounds up to 149, which is index 148. An empty array gives NaN, which
    /// prints without failing.
    /// </summary>
    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    /// <summary>
    /// The first field is Linux's one-minute average, so after a phase of about 10 s it still
    /// reflects what ran before.
    /// </summary>
    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    private sealed record Figure(double PerSecond, double P99, string LoadAverage);
}
