using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Npgsql;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Logging;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.Game.Social;

namespace ZelmoBront.Bench;

/// <summary>The options of an online-load run, bound from the command line (--devices 1000 --seconds 90 --store postgres).</summary>
public sealed class OnlineLoadOptions
{
    /// <summary>Signed-in devices, each with its own HTTP client and realtime connection.</summary>
    public int Devices { get; set; } = 1000;

    /// <summary>Seconds measured, after the warm-up.</summary>
    public double Seconds { get; set; } = 90;

    /// <summary>Seconds of load before measuring: one heartbeat period, so every device is online when the first measured query runs.</summary>
    public double WarmUp { get; set; } = UserHeartBeatPing.PingPeriod;

    /// <summary>sqlite, postgres (the connection in ZB_TEST_POSTGRES) or postgres:CONNECTION; a PostgreSQL run uses a scratch schema it drops.</summary>
    public string Store { get; set; } = "sqlite";

    /// <summary>Threads that are the devices' main threads; the devices are dealt out among them.</summary>
    public int Pumps { get; set; } = 8;

    /// <summary>Devices signing in and writing their first profile at once while the run sets up.</summary>
    public int SetUpConcurrency { get; set; } = 32;
}

/// <summary>
/// Load run of the online-players feature: N signed-in devices on one backend, which runs as its own
/// process (the Server program, as deployed) on a loopback port. Each device is a real cloud client with
/// its realtime connection open (it listens on its own profile, as the game's inventory does), stamps
/// users/&lt;uid&gt;/LastPingReceived every 15 s and asks for the online players every 25 s, the same
/// calls <see cref="UserHeartBeatPing"/> and <see cref="OnlinePlayersChangeListener"/> make, at phases
/// spread over the period as devices that started at different moments would be. Prints the backend
/// process's CPU (from /proc/PID/stat) and the delay of each call as the device sees it: from the call
/// on its main thread to the moment its task completes there.
///
///   online-load [--devices 1000] [--seconds 90] [--store sqlite|postgres|postgres:CONN] [--pumps 8]
/// </summary>
/// <remarks>
/// The stamp is <see cref="UserPersistence.WriteUserLastPingReceivedToDatabase"/>'s chain of calls, awaited
/// here so that its delay and failures are counted; the component itself lets it run unobserved.
/// </remarks>
public static class OnlineLoad
{
    public const string Verb = "online-load";

    public static async Task<int> RunAsync(string[] args)
    {
        var options = new ConfigurationBuilder().AddCommandLine(args).Build().Get<OnlineLoadOptions>() ?? new OnlineLoadOptions();
        var folder = Path.Combine(Path.GetTempPath(), "zb-online-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var (storeName, storeConnection, dropStore) = await PrepareStoreAsync(options.Store);
        Console.WriteLine($"online load: {options.Devices} devices, stamp every {UserHeartBeatPing.PingPeriod} s, online query every {OnlinePlayersChangeListener.QueryPeriod} s, " +
            $"{options.WarmUp} s warm-up, {options.Seconds} s measured, store {storeName}, {options.Pumps} device threads");
        Console.WriteLine($"machine: {Environment.ProcessorCount} logical CPUs, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}; load average {LoadAverage()}");

        var crashLog = new CountingCrashLog();
        var pumps = Enumerable.Range(0, options.Pumps).Select(_ => new Pump()).ToArray();
        var devices = new List<OnlineDevice>();
        ChildServer? server = null;
        try
        {
            server = await StartServerAsync(folder, storeConnection);
            Console.WriteLine($"backend: process {server.Id} at {server.Address}");

            var setUp = Stopwatch.StartNew();
            using (var gate = new SemaphoreSlim(options.SetUpConcurrency))
            {
                devices.AddRange(await Task.WhenAll(Enumerable.Range(0, options.Devices).Select(async i =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        return await OnlineDevice.SignInAsync(i, server.Address, Path.Combine(folder, "devices", i.ToString(CultureInfo.InvariantCulture)), pumps[i % pumps.Length], crashLog);
                    }
                    finally
                    {
                        gate.Release();
                    }
                })));
            }
            await Task.WhenAll(devices.Select(d => d.ProfileListened.WaitAsync(TimeSpan.FromMinutes(2))));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"set up: {devices.Count} devices signed in, profiled, stamped and listening in {setUp.Elapsed.TotalSeconds:F1} s"));

            var recorder = new Recorder();
            using var stop = new CancellationTokenSource();
            var random = new Random(1);
            var loops = devices.SelectMany(d => (Task[])
            [
                Repeat(d, TimeSpan.FromSeconds(UserHeartBeatPing.PingPeriod * random.NextDouble()), TimeSpan.FromSeconds(UserHeartBeatPing.PingPeriod), () => d.Stamp(recorder), stop.Token),
                Repeat(d, TimeSpan.FromSeconds(OnlinePlayersChangeListener.QueryPeriod * random.NextDouble()), TimeSpan.FromSeconds(OnlinePlayersChangeListener.QueryPeriod), () => d.QueryOnlinePlayers(recorder), stop.Token),
            ]).ToArray();

            await Task.Delay(TimeSpan.FromSeconds(options.WarmUp));
            var loadBefore = LoadAverage();
            var serverCpu0 = ChildServer.CpuSecondsOf(server.Id);
            var benchCpu0 = ChildServer.CpuSecondsOf(Environment.ProcessId);
            var pushes0 = devices.Sum(d => d.ProfilePushes);
            var wall = Stopwatch.StartNew();
            recorder.Measuring = true;
            await Task.Delay(TimeSpan.FromSeconds(options.Seconds));
            recorder.Measuring = false;
            var elapsed = wall.Elapsed.TotalSeconds;
            var serverCpu = ChildServer.CpuSecondsOf(server.Id) - serverCpu0;
            var benchCpu = ChildServer.CpuSecondsOf(Environment.ProcessId) - benchCpu0;
            var pushes = devices.Sum(d => d.ProfilePushes) - pushes0;
            var loadAfter = LoadAverage();
            await stop.CancelAsync();
            await Task.WhenAll(loops);
            // What was asked inside the window and is still in flight counts once it lands.
            await recorder.SettledAsync(TimeSpan.FromSeconds(30));

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"measured {elapsed:F1} s; load average before {loadBefore}, after {loadAfter}"));
            Console.WriteLine(recorder.Queries.Describe("online query", elapsed) + string.Create(CultureInfo.InvariantCulture,
                $"; players per answer mean {recorder.MeanPlayersPerAnswer:F1}, min {recorder.FewestPlayers}"));
            Console.WriteLine(recorder.Stamps.Describe("stamp", elapsed));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"profile pushes to devices {pushes / elapsed:F1}/s; crash-log lines {crashLog.Lines}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"backend CPU {100 * serverCpu / elapsed:F1} % of a core ({1000 * serverCpu / elapsed:F0} ms/s); load generator CPU {100 * benchCpu / elapsed:F1} %"));
            return recorder.Queries.Failed + recorder.Stamps.Failed == 0 ? 0 : 1;
        }
        finally
        {
            await Task.WhenAll(devices.Select(d => d.DisposeAsync().AsTask()));
            server?.Dispose();
            foreach (var pump in pumps)
            {
                pump.Dispose();
            }
            await dropStore();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Posts the action to the device's main thread after the phase and then every period, on a schedule that does not drift.</summary>
    private static async Task Repeat(OnlineDevice device, TimeSpan phase, TimeSpan period, Action action, CancellationToken stop)
    {
        var next = Stopwatch.GetTimestamp() + (long)(phase.TotalSeconds * Stopwatch.Frequency);
        try
        {
            while (true)
            {
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait, stop);
                }
                device.Pump.Post(action);
                next += (long)(period.TotalSeconds * Stopwatch.Frequency);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    internal static async Task<(string Name, string? Connection, Func<Task> Drop)> PrepareStoreAsync(string store)
    {
        if (store == "sqlite")
        {
            return ("sqlite", null, () => Task.CompletedTask);
        }
        var baseString = store == "postgres"
            ? Environment.GetEnvironmentVariable("ZB_TEST_POSTGRES") is { Length: > 0 } s ? s : throw new ArgumentException("--store postgres takes its connection from ZB_TEST_POSTGRES; set it or give --store postgres:CONNECTION")
            : store.StartsWith("postgres:", StringComparison.Ordinal) ? store["postgres:".Length..] : throw new ArgumentException($"--store is sqlite, postgres or postgres:CONNECTION, not {store}");
        var schema = "zb_online_" + Guid.NewGuid().ToString("N")[..12];
        await ExecAsync(baseString, $"CREATE SCHEMA {schema}");
        var connection = new NpgsqlConnectionStringBuilder(baseString) { SearchPath = schema }.ConnectionString;
        return ("postgres", "postgres:" + connection, () => ExecAsync(baseString, $"DROP SCHEMA {schema} CASCADE"));
    }

    private static async Task ExecAsync(string connectionString, string sql)
    {
        await using var conn = new NpgsqlConnection(connectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        await cmd.ExecuteNonQueryAsync();
    }

    private static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    /// <summary>One device: its cloud client, its signed-in user and the calls of its two social components.</summary>
    private sealed class OnlineDevice : IAsyncDisposable
    {
        private readonly CloudServices services;
        private readonly string userId;
        private int profilePushes;

        private OnlineDevice(CloudServices services, Pump pump, string userId)
        {
            this.services = services;
            this.userId = userId;
            Pump = pump;
        }

        public Pump Pump { get; }

        public int ProfilePushes => Volatile.Read(ref profilePushes);

        /// <summary>Completes with the first value the device's profile listener hears: its realtime connection is up.</summary>
        public Task ProfileListened => profileListened.Task;

        private readonly TaskCompletionSource profileListened = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Signs in as a guest, writes the guest profile and the first stamp, and listens on its own profile.</summary>
        public static async Task<OnlineDevice> SignInAsync(int index, Uri server, string profileFolder, Pump pump, ICrashReportLog crashLog)
        {
            var services = CloudClient.Create(new CloudClientOptions { BaseAddress = server, ProfileFolder = profileFolder, MainThread = pump });
            var user = await pump.Run(services.Auth.SignInAnonymouslyAsync());
            var device = new OnlineDevice(services, pump, user.UserId);
            var persistence = new UserPersistence(services.Auth, services.Database, crashLog, TimeProvider.System);
            persistence.WriteNewUserToDatabase(UserData.Guest(user.UserId, "Online " + index.ToString(CultureInfo.InvariantCulture)));
            persistence.WriteUserLastPingReceivedToDatabase();
            // A device's database calls run in order: this read lands after both writes.
            await pump.Run(services.Database.GetReference(UserPersistence.Users).Child(user.UserId).GetValueAsync());
            services.Database.GetReference(UserPersistence.Users).Child(user.UserId).ValueChanged += device.OnProfileChanged;
            return device;
        }

        private void OnProfileChanged(object? sender, ValueChangedEventArgs e)
        {
            if (e.DatabaseError is { } error)
            {
                profileListened.TrySetException(new InvalidOperationException("profile listener: " + error.Message));
                return;
            }
            Interlocked.Increment(ref profilePushes);
            profileListened.TrySetResult();
        }

        /// <summary>What the heartbeat writes, on the device's main thread.</summary>
        public async void Stamp(Recorder recorder)
        {
            var measured = recorder.Begin();
            var started = Stopwatch.GetTimestamp();
            try
            {
                var seconds = UserPersistence.SecondsSincePingEpoch(TimeProvider.System.GetUtcNow());
                await services.Database.GetReference(UserPersistence.Users).Child(userId).Child(DatabaseNames.LastPingReceived).SetValueAsync(seconds);
                recorder.Stamps.Add(measured, Stopwatch.GetElapsedTime(started));
            }
            catch (CloudException)
            {
                recorder.Stamps.Fail(measured);
            }
            finally
            {
                recorder.End();
            }
        }

        /// <summary>What the online-players listener asks, on the device's main thread.</summary>
        public async void QueryOnlinePlayers(Recorder recorder)
        {
            var measured = recorder.Begin();
            var started = Stopwatch.GetTimestamp();
            try
            {
                var now = UserPersistence.SecondsSincePingEpoch(TimeProvider.System.GetUtcNow());
                var answer = await services.Database.GetReference(DatabaseNames.Users).OrderByChild(DatabaseNames.LastPingReceived)
                    .StartAt(now - OnlinePlayersChangeListener.OnlineWindow).LimitToLast(OnlinePlayersChangeListener.MostPlayers).GetValueAsync();
                recorder.Queries.Add(measured, Stopwatch.GetElapsedTime(started));
                recorder.Answer(measured, answer.Value is IReadOnlyDictionary<string, object?> players ? players.Count : 0);
            }
            catch (CloudException)
            {
                recorder.Queries.Fail(measured);
            }
            finally
            {
                recorder.End();
            }
        }

        public ValueTask DisposeAsync() => services.DisposeAsync();
    }

    /// <summary>The delays of the calls started while measuring; written from the device threads.</summary>
    private sealed class Recorder
    {
        private readonly object sync = new();
        private int inFlight;
        private long players;
        private long answers;

        public volatile bool Measuring;

        public Samples Queries { get; } = new();

        public Samples Stamps { get; } = new();

        public double MeanPlayersPerAnswer => answers == 0 ? double.NaN : (double)players / answers;

        public int FewestPlayers { get; private set; } = int.MaxValue;

        public bool Begin()
        {
            Interlocked.Increment(ref inFlight);
            return Measuring;
        }

        public void End() => Interlocked.Decrement(ref inFlight);

        public void Answer(bool measured, int count)
        {
            if (!measured) return;
            lock (sync)
            {
                players += count;
                answers++;
                FewestPlayers = Math.Min(FewestPlayers, count);
            }
        }

        public async Task SettledAsync(TimeSpan atMost)
        {
            var waited = Stopwatch.StartNew();
            while (Volatile.Read(ref inFlight) > 0 && waited.Elapsed < atMost)
            {
                await Task.Delay(50);
            }
        }
    }

    private sealed class Samples
    {
        private readonly List<double> milliseconds = [];
        private int failed;

        public int Failed => Volatile.Read(ref failed);

        public void Add(bool measured, TimeSpan delay)
        {
            if (!measured) return;
            lock (milliseconds)
            {
                milliseconds.Add(delay.TotalMilliseconds);
            }
        }

        public void Fail(bool measured)
        {
            if (measured) Interlocked.Increment(ref failed);
        }

        public string Describe(string name, double seconds)
        {
            double[] sorted;
            lock (milliseconds)
            {
                sorted = [.. milliseconds.Order()];
            }
            return string.Create(CultureInfo.InvariantCulture,
                $"{name}: {sorted.Length} ({sorted.Length / seconds:F1}/s), failed {Failed}, p50 {Percentile(sorted, 0.5):F2} ms, p90 {Percentile(sorted, 0.9):F2} ms, " +
                $"p99 {Percentile(sorted, 0.99):F2} ms, max {(sorted.Length == 0 ? double.NaN : sorted[^1]):F1} ms");
        }

        private static double Percentile(double[] sorted, double q) =>
            sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
    }

    private sealed class CountingCrashLog : ICrashReportLog
    {
        private int lines;

        public int Lines => Volatile.Read(ref lines);

        public void Log(string line) => Interlocked.Increment(ref lines);

        public void RecordException(string message) => Interlocked.Increment(ref lines);
    }

    /// <summary>The Server program in a process of its own, on a port the system picks.</summary>
    private static Task<ChildServer> StartServerAsync(string dataDirectory, string? store) => ChildServer.StartAsync(
    [
        Path.Combine(AppContext.BaseDirectory, "ZelmoBront.Server.dll"),
        "--urls", "http://127.0.0.1:0", "--data-dir", dataDirectory, "--relay-bind", "127.0.0.1",
        // Every device of the run signs in from the loopback address.
        "--Auth:SignInsPerMinutePerAddress", "1000000",
        .. store is null ? [] : (string[])["--store", store],
    ], "backend");
}
