using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Cloud.Remote;

namespace ZelmoBront.Bench;

/// <summary>
/// Load run of the realtime database: a backend on a loopback port, devices (real cloud clients)
/// holding value listeners on the profiles of writer accounts, and writers that change those
/// profiles over HTTP as fast as they can (their LastPingReceived stamp: a counter such as Coins may
/// not jump as a load run makes it). Prints writes per second and the delay from the start
/// of a write to each listener's call for it (median and 99th percentile).
///
///   listener-load [--store sqlite|postgres:CONN] [--listeners 1000] [--devices 10] [--writers 100] [--writes 3000] [--concurrency 16]
/// </summary>
public static class ListenerLoad
{
    public static async Task<int> RunAsync(string[] args)
    {
        string Arg(string name, string fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        var store = Arg("--store", "sqlite");
        var listeners = int.Parse(Arg("--listeners", "1000"), CultureInfo.InvariantCulture);
        var deviceCount = int.Parse(Arg("--devices", "10"), CultureInfo.InvariantCulture);
        var writerCount = int.Parse(Arg("--writers", "100"), CultureInfo.InvariantCulture);
        var writes = int.Parse(Arg("--writes", "3000"), CultureInfo.InvariantCulture);
        var concurrency = int.Parse(Arg("--concurrency", "16"), CultureInfo.InvariantCulture);

        var folder = Path.Combine(Path.GetTempPath(), "zb-load-" + Guid.NewGuid().ToString("N")[..8]);
        await using var host = await BackendHost.StartAsync(folder, services => services
            .Configure<StoreOptions>(o => o.Connection = store == "sqlite" ? null : store)
            .Configure<AuthOptions>(o => o.SignInsPerMinutePerAddress = 100_000));
        using var http = new HttpClient { BaseAddress = host.Address };

        var writers = new List<(string Uid, string Token)>();
        for (var i = 0; i < writerCount; i++)
        {
            using var response = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
            var signIn = (await response.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
            writers.Add((signIn.User.UserId, signIn.IdToken));
        }

        var started = new ConcurrentDictionary<(string Uid, int Value), long>();
        // The last value each listener saw, against its writer's stored value at the end: a listener left on another value is a loss.
        var lastSeen = new ConcurrentDictionary<int, (string Uid, long Value)>();
        var delays = new ConcurrentBag<double>();
        var initial = new CountdownEvent(listeners);
        var devices = new List<(CloudServices Services, Pump Pump)>();
        var perDevice = (listeners + deviceCount - 1) / deviceCount;
        var attached = 0;
        for (var d = 0; d < deviceCount && attached < listeners; d++)
        {
            var pump = new Pump();
            var services = CloudClient.Create(new CloudClientOptions
            {
                BaseAddress = host.Address,
                ProfileFolder = Path.Combine(folder, "device" + d),
                MainThread = pump,
            });
            devices.Add((services, pump));
            await pump.Run(services.Auth.SignInAnonymouslyAsync());
            for (var l = 0; l < perDevice && attached < listeners; l++, attached++)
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
                    }
                    if (!seen)
                    {
                        seen = true;
                        initial.Signal();
                        return;
                    }
                    if (e.Snapshot?.Value is long value && started.TryGetValue((writer.Uid, (int)value), out var at))
                    {
                        delays.Add(Stopwatch.GetElapsedTime(at, now).TotalMilliseconds);
                    }
                };
            }
        }
        if (!initial.Wait(TimeSpan.FromMinutes(2)))
        {
            Console.Error.WriteLine($"only {listeners - initial.CurrentCount} of {listeners} listeners got their first value");
            return 1;
        }

        var next = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            using var client = new HttpClient { BaseAddress = host.Address };
            while (true)
            {
                var n = Interlocked.Increment(ref next);
                if (n > writes)
                {
                    return;
                }
                var writer = writers[n % writers.Count];
                started[(writer.Uid, n)] = Stopwatch.GetTimestamp();
                using var request = new HttpRequestMessage(HttpMethod.Put, $"{CloudRoutes.Database}/users/{writer.Uid}/LastPingReceived")
                {
                    Content = new StringContent(n.ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", writer.Token);
                using var response = await client.SendAsync(request);
                response.EnsureSuccessStatusCode();
            }
        }));
        var writeSeconds = clock.Elapsed.TotalSeconds;
        // Every write has one listener per device that follows its writer; wait for the last deliveries.
        var listenersPerWriter = Math.Max(1, listeners / writers.Count);
        var expected = (long)writes * listenersPerWriter;
        // Changes that arrive together may reach a listener as one call with the latest value,
        // so stop once deliveries have gone quiet rather than waiting for an exact count.
        var quiet = Stopwatch.StartNew();
        var lastCount = -1;
        while (delays.Count < expected && quiet.Elapsed < TimeSpan.FromSeconds(3))
        {
            if (delays.Count != lastCount)
            {
                lastCount = delays.Count;
                quiet.Restart();
            }
            await Task.Delay(50);
        }

        var sorted = delays.Order().ToArray();
        var stored = new Dictionary<string, long>();
        foreach (var (uid, token) in writers)
        {
            using var read = new HttpRequestMessage(HttpMethod.Get, $"{CloudRoutes.Database}/users/{uid}/LastPingReceived");
            read.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await http.SendAsync(read);
            stored[uid] = long.Parse(await response.Content.ReadAsStringAsync(), CultureInfo.InvariantCulture);
        }
        var stale = lastSeen.Count(l => stored[l.Value.Uid] != l.Value.Value);
        double Percentile(double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
        Console.WriteLine($"store={(store == "sqlite" ? "sqlite" : "postgres")} listeners={listeners} devices={devices.Count} writers={writers.Count} writes={writes} concurrency={concurrency}");
        Console.WriteLine($"listeners on an older value than their writer's last write: {stale} of {lastSeen.Count}");
        Console.WriteLine($"writes/s={writes / writeSeconds:F0} deliveries={sorted.Length}/{expected} " +
            $"delay_ms median={Percentile(0.5):F2} p99={Percentile(0.99):F2} max={(sorted.Length == 0 ? double.NaN : sorted[^1]):F2}");

        foreach (var (services, pump) in devices)
        {
            await services.DisposeAsync();
            pump.Dispose();
        }
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        return 0;
    }
}
