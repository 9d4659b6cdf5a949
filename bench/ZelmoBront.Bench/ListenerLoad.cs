using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Microsoft.Extensions.Configuration;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Cloud.Remote;

namespace ZelmoBront.Bench;

public sealed class ListenerLoadOptions
{
    /// <summary>sqlite, postgres (connection from ZB_TEST_POSTGRES) or postgres:CONNECTION.</summary>
    public string Store { get; set; } = "sqlite";

    public int Listeners { get; set; } = 1000;

    public int Devices { get; set; } = 10;

    public int Writers { get; set; } = 100;

    /// <summary>Writes before the measured ones, not counted: the server's code is jitted and its pools are filled.</summary>
    public int WarmUp { get; set; } = 10000;

    /// <summary>The measured writes.</summary>
    public int Writes { get; set; } = 30000;

    /// <summary>Writes in flight at once, each writer loop on an HTTP connection of its own.</summary>
    public int Concurrency { get; set; } = 16;

    /// <summary>When set, a trace of the server's threads (dotnet-trace) is taken into this file from the start of the measured writes.</summary>
    public string? Trace { get; set; }

    public int TraceSeconds { get; set; } = 6;
}

/// <summary>
/// Load run of the realtime database: the Server program in a process of its own, devices (real cloud
/// clients, in this process) holding value listeners on the profiles of writer accounts, and writers
/// that change those profiles over HTTP as fast as they can (their LastPingReceived stamp: a counter
/// such as Coins may not jump as a load run makes it). Prints writes per second, the delay from the
/// start of a write to each listener's call for it (median and 99th percentile), the deliveries, the
/// listeners left on an older value than their path's last, the CPU the server and this process used,
/// and the load average before and after.
///
///   listener-load [--store sqlite|postgres|postgres:CONN] [--listeners 1000] [--devices 10] [--writers 100]
///                 [--warm-up 10000] [--writes 30000] [--concurrency 16] [--trace FILE [--trace-seconds 6]]
/// </summary>
public static class ListenerLoad
{
    public const string Verb = "listener-load";

    public static async Task<int> RunAsync(string[] args)
    {
        var options = new ConfigurationBuilder().AddCommandLine(args, new Dictionary<string, string> { ["--warm-up"] = nameof(ListenerLoadOptions.WarmUp), ["--trace-seconds"] = nameof(ListenerLoadOptions.TraceSeconds) })
            .Build().Get<ListenerLoadOptions>() ?? new ListenerLoadOptions();
        var loadBefore = LoadAverage();
        var folder = Directory.CreateTempSubdirectory("zb-listener-load").FullName;
        var (storeName, connection, dropStore) = await OnlineLoad.PrepareStoreAsync(options.Store);
        var devices = new List<(CloudServices Services, Pump Pump)>();
        try
        {
            using var server = await ChildServer.StartAsync(
            [
                Path.Combine(AppContext.BaseDirectory, "ZelmoBront.Server.dll"),
                "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(folder, "server"), "--relay-bind", "127.0.0.1", "--relay-port", "0",
                // Every account of the run signs in from the loopback address.
                "--Auth:SignInsPerMinutePerAddress", "100000000",
                .. connection is null ? [] : (string[])["--store", connection],
            ], "backend");
            Console.WriteLine($"backend: process {server.Id} at {server.Address}");
            var run = new Run(options, server.Address);
            await run.SignInWritersAsync();
            if (!await run.AttachListenersAsync(folder, devices))
            {
                return 1;
            }

            await run.WriteAsync(options.WarmUp, measured: false);
            await run.WaitForDeliveriesAsync();
            run.ForgetDeliveries();

            Console.WriteLine("measuring");
            var cpuBefore = server.CpuSeconds();
            var ownCpuBefore = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
            using var trace = options.Trace is null ? null : Tracer.Start(server.Id, options.Trace, options.TraceSeconds);
            var clock = Stopwatch.StartNew();
            await run.WriteAsync(options.Writes, measured: true);
            var writeSeconds = clock.Elapsed.TotalSeconds;
            var cpuWhileWriting = server.CpuSeconds() - cpuBefore;
            await run.WaitForDeliveriesAsync();
            var ownCpu = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - ownCpuBefore;
            var stale = await run.CountStaleAsync();

            var sorted = run.Delays();
            double Percentile(double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"store={storeName} listeners={options.Listeners} devices={devices.Count} writers={options.Writers} writes={options.Writes} concurrency={options.Concurrency}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"writes/s={options.Writes / writeSeconds:F0} delay_ms p50={Percentile(0.5):F2} p99={Percentile(0.99):F2} max={(sorted.Length == 0 ? double.NaN : sorted[^1]):F2} " +
                $"deliveries={sorted.Length}/{run.ExpectedDeliveries(options.Writes)} stale={stale}/{options.Listeners} " +
                $"server_cores={cpuWhileWriting / writeSeconds:F2} bench_cores={ownCpu / clock.Elapsed.TotalSeconds:F2} load={loadBefore}->{LoadAverage()}"));
            return stale == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var (services, pump) in devices)
            {
                await services.DisposeAsync();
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

    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    /// <summary>One run's writers, listeners and what the listeners heard.</summary>
    private sealed class Run(ListenerLoadOptions options, Uri server)
    {
        private readonly List<(string Uid, string Token)> writers = [];
        private readonly ConcurrentDictionary<int, long> started = new();
        // The last value each listener saw, against its writer's stored value at the end: a listener left on another value is a loss.
        private readonly ConcurrentDictionary<int, (string Uid, long Value)> lastSeen = new();
        private readonly ConcurrentQueue<double> delays = new();
        private int next;

        public async Task SignInWritersAsync()
        {
            using var http = new HttpClient { BaseAddress = server };
            for (var i = 0; i < options.Writers; i++)
            {
                using var response = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
                response.EnsureSuccessStatusCode();
                var signIn = (await response.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
                writers.Add((signIn.User.UserId, signIn.IdToken));
            }
        }

        /// <summary>Signs in the devices and attaches their listeners; false when some never got a first value.</summary>
        public async Task<bool> AttachListenersAsync(string folder, List<(CloudServices Services, Pump Pump)> devices)
        {
            using var initial = new CountdownEvent(options.Listeners);
            var perDevice = (options.Listeners + options.Devices - 1) / options.Devices;
            var attached = 0;
            for (var d = 0; d < options.Devices && attached < options.Listeners; d++)
            {
                var pump = new Pump();
                var services = CloudClient.Create(new CloudClientOptions
                {
                    BaseAddress = server,
                    ProfileFolder = Path.Combine(folder, "device" + d.ToString(CultureInfo.InvariantCulture)),
                    MainThread = pump,
                });
                devices.Add((services, pump));
                await pump.Run(services.Auth.SignInAnonymouslyAsync());
                for (var l = 0; l < perDevice && attached < options.Listeners; l++, attached++)
                {
                    var writer = writers[attached % writers.Count];
                    var seen = false;
                    var listenerNumber = attached;
                    services.Database.GetReference($"users/{writer.Uid}/LastPingReceived").ValueChanged += (_, e) =>
                    {
                        var now = Stopwatch.GetTimestamp();
                        if (e.Snapshot?.Value is long latest)
                        {
                            lastSeen[listenerNumber] = (writer.Uid, latest);
                            if (seen && started.TryGetValue((int)latest, out var at))
                            {
                                delays.Enqueue(Stopwatch.GetElapsedTime(at, now).TotalMilliseconds);
                            }
                        }
                        if (!seen)
                        {
                            seen = true;
                            initial.Signal();
                        }
                    };
                }
            }
            if (initial.Wait(TimeSpan.FromMinutes(2)))
            {
                return true;
            }
            Console.Error.WriteLine($"only {options.Listeners - initial.CurrentCount} of {options.Listeners} listeners got their first value");
            return false;
        }

        /// <summary>Makes count writes, concurrency at a time; only measured ones have their start kept.</summary>
        public async Task WriteAsync(int count, bool measured)
        {
            var last = next + count;
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
            using var client = new HttpClient(handler) { BaseAddress = server };
            await Task.WhenAll(Enumerable.Range(0, options.Concurrency).Select(_ => Task.Run(async () =>
            {
                while (true)
                {
                    var n = Interlocked.Increment(ref next);
                    if (n > last)
                    {
                        return;
                    }
                    var writer = writers[n % writers.Count];
                    if (measured)
                    {
                        started[n] = Stopwatch.GetTimestamp();
                    }
                    using var request = new HttpRequestMessage(HttpMethod.Put, $"{CloudRoutes.Database}/users/{writer.Uid}/LastPingReceived")
                    {
                        Content = new StringContent(n.ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json"),
                    };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", writer.Token);
                    using var response = await client.SendAsync(request);
                    response.EnsureSuccessStatusCode();
                }
            })));
            next = last;
        }

        /// <summary>Every write reaches one listener per device that follows its writer.</summary>
        public long ExpectedDeliveries(int writes) => (long)writes * Math.Max(1, options.Listeners / writers.Count);

        /// <summary>
        /// Waits until every listener holds its writer's last value, or deliveries have gone quiet for 3 s:
        /// changes that arrive together may reach a listener as one call with the latest value, so an exact
        /// count of deliveries is not what to wait for.
        /// </summary>
        public async Task WaitForDeliveriesAsync()
        {
            var quiet = Stopwatch.StartNew();
            var lastCount = -1;
            while (quiet.Elapsed < TimeSpan.FromSeconds(3) && !AllOnLastValue())
            {
                if (delays.Count != lastCount)
                {
                    lastCount = delays.Count;
                    quiet.Restart();
                }
                await Task.Delay(20);
            }
        }

        // The last value written to each writer is the highest n that went to it.
        private bool AllOnLastValue()
        {
            var lastWritten = new Dictionary<string, long>(StringComparer.Ordinal);
            for (var n = Math.Max(1, next - writers.Count + 1); n <= next; n++)
            {
                lastWritten[writers[n % writers.Count].Uid] = n;
            }
            return lastSeen.Values.All(l => !lastWritten.TryGetValue(l.Uid, out var value) || value == l.Value);
        }

        public void ForgetDeliveries()
        {
            delays.Clear();
            started.Clear();
        }

        public double[] Delays() => [.. delays.Order()];

        /// <summary>The listeners whose last value is not their writer's value as stored at the end.</summary>
        public async Task<int> CountStaleAsync()
        {
            using var http = new HttpClient { BaseAddress = server };
            var stored = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var (uid, token) in writers)
            {
                using var read = new HttpRequestMessage(HttpMethod.Get, $"{CloudRoutes.Database}/users/{uid}/LastPingReceived");
                read.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var response = await http.SendAsync(read);
                response.EnsureSuccessStatusCode();
                stored[uid] = long.Parse(await response.Content.ReadAsStringAsync(), CultureInfo.InvariantCulture);
            }
            return lastSeen.Count(l => stored[l.Value.Uid] != l.Value.Value);
        }
    }

    /// <summary>dotnet-trace (on the PATH) sampling the stacks of a process's threads into a file for a while.</summary>
    private sealed class Tracer : IDisposable
    {
        private readonly Process process;

        private Tracer(Process process) => this.process = process;

        public static Tracer Start(int pid, string file, int seconds)
        {
            var start = new ProcessStartInfo("dotnet-trace") { UseShellExecute = false };
            foreach (var argument in (string[])["collect", "-p", pid.ToString(CultureInfo.InvariantCulture), "--profile", "dotnet-sampled-thread-time", "-o", file,
                "--duration", TimeSpan.FromSeconds(seconds).ToString(@"dd\:hh\:mm\:ss", CultureInfo.InvariantCulture)])
            {
                start.ArgumentList.Add(argument);
            }
            return new Tracer(Process.Start(start)!);
        }

        /// <summary>Waits for the file to be written.</summary>
        public void Dispose()
        {
            if (!process.WaitForExit(120_000))
            {
                process.Kill();
            }
            process.Dispose();
        }
    }
}
