/*
 * Opens and holds many realtime connections in one process, steered by text commands on standard
 * input. RunAsync reads one command, awaits it completely and prints "end" before reading the
 * next, so answers cannot mix. Opening goes through SetUpAsync, which yields a finished Device or
 * throws; finished devices join one shared list. A background loop pings the connections in that
 * list while commands run, so the list is locked wherever it is touched and copied when the work
 * on it must await. Devices whose connection has closed stay in the list and are filtered by
 * IsOpen.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Bench.Connections;

/// <summary>The options of one driver process, bound from its command line.</summary>
public sealed class IdleDriverOptions
{
    /// <summary>The server's base address.</summary>
    public string Server { get; set; } = "";

    /// <summary>The loopback address every socket of this driver binds to, so that no address runs out of ports.</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>A bare hub: no sign-in, no profile.</summary>
    public bool Bare { get; set; }

    /// <summary>Devices setting up at once.</summary>
    public int Concurrency { get; set; } = 48;
}

/// <summary>
/// One load process of an idle-connections run: holds realtime connections opened as a device opens them
/// (signed in as a guest of its own, its profile written, listening on it, registered for push) and keeps
/// them alive with the hub's pings. Input lines: "open N" (N more), "probe" (a listener delivery and a
/// push on the first connection, timed), "stop". Output: "ready", then per command its answer ending in "end".
/// </summary>
public static class IdleDriver
{
    public const string Verb = "idle-connections-drive";

    private static readonly TimeSpan PingPeriod = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan SetUpTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// AccessToken is null for a bare connection, which is how ProbeAsync recognises that it cannot
    /// make authorised calls for it.
    /// </summary>
    private sealed record Device(HubSocket Socket, string UserId, string? AccessToken, string PushToken);

    public static async Task<int> RunAsync(string[] args)
    {
        // Get returns null when the command line sets no option, hence the fallback to the
        // defaults.
        var options = new ConfigurationBuilder().AddCommandLine(args).Build().Get<IdleDriverOptions>() ?? new IdleDriverOptions();
        var server = new Uri(options.Server);
        var local = IPAddress.Parse(options.Address);
        using var http = new HttpClient(Handler(local, options.Concurrency)) { BaseAddress = server, Timeout = SetUpTimeout };
        // A WebSocket holds its TCP connection for good: its own handler, so the pool of HTTP calls never waits for one.
        using var upgrades = new HttpMessageInvoker(Handler(local, int.MaxValue));
        var hub = new Uri(server, CloudRoutes.Realtime);
        var held = new List<Device>();
        using var stop = new CancellationTokenSource();
        // Started before "ready", so connections are pinged from the first "open" on; the list it
        // walks is empty until then.
        var keepAlive = KeepAliveAsync(held, stop.Token);
        Console.WriteLine("ready");
        // End of input leaves the loop just as "stop" does, so the sockets are also closed when
        // the controlling side closes the pipe.
        while (Console.ReadLine() is { } line && line != "stop")
        {
            var words = line.Split(' ');
            if (words[0] == "open") await OpenAsync(int.Parse(words[1], CultureInfo.InvariantCulture), options, http, upgrades, hub, held);
            else if (words[0] == "probe") await ProbeAsync(http, held);
            Console.WriteLine("end");
        }
        // The ping loop is cancelled and awaited before the sockets are disposed, so no new round
        // of pings starts on a socket being closed.
        await stop.CancelAsync();
        await keepAlive;
        Device[] all;
        // Copied because a lock cannot be held across the awaits of the disposal below.
        lock (held) all = [.. held];
        await Parallel.ForEachAsync(all, async (d, _) => await d.Socket.DisposeAsync());
        return 0;
    }

    /// <summary>
    /// Both HTTP calls and WebSocket upgrades connect through this callback, because the handler by
    /// itself offers no choice of source address. The socket is IPv4, so the local address must be
    /// IPv4 and the server reachable over it.
    /// </summary>
    private static SocketsHttpHandler Handler(IPAddress local, int connections) => new()
    {
        MaxConnectionsPerServer = connections,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Port 0 lets the system pick a free port on the given address.
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // The stream owns the socket, so closing the pooled connection also frees its
                // port.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // Until the stream exists nothing else owns the socket, so a failed bind or
                // connect must release it here.
                socket.Dispose();
                throw;
            }
        },
    };

    private static async Task OpenAsync(int count, IdleDriverOptions options, HttpClient http, HttpMessageInvoker upgrades, Uri hub, List<Device> held)
    {
        var started = Stopwatch.StartNew();
        var refused = new Dictionary<string, int>(StringComparer.Ordinal);
        var failed = new Dictionary<string, int>(StringComparer.Ordinal);
        using var gate = new SemaphoreSlim(options.Concurrency);
        // All the tasks start at once, but the gate lets only Concurrency of them set up together.
        // Each catches its own exception, so one bad device neither stops the others nor makes
        // WhenAll throw.
        await Task.WhenAll(Enumerable.Range(0, count).Select(async _ =>
        {
            await gate.WaitAsync();
            try
            {
                var device = await SetUpAsync(options.Bare, http, upgrades, hub);
                lock (held) held.Add(device);
            }
            catch (RefusedException e)
            {
                // Refusals are answers with a non-success status; timeouts, broken connections and
                // the rest are tallied as failures below.
                Tally(refused, e.Message);
            }
            catch (Exception e)
            {
                Tally(failed, Describe(e));
            }
            finally
            {
                gate.Release();
            }
        }));
        // Open and total cover the devices of earlier commands too, while refused and failed
        // belong to this one. After 100 good devices, "open 50" with 3 refused, 1 failed and 2
        // connections since dropped prints "opened 144 146 3 1" and the seconds.
        int open, total;
        lock (held)
        {
            total = held.Count;
            open = held.Count(d => d.Socket.IsOpen);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"opened {open} {total} {refused.Values.Sum()} {failed.Values.Sum()} {started.Elapsed.TotalSeconds:F1}"));
        foreach (var (reason, n) in refused) Console.WriteLine($"refused {n} {reason}");
        foreach (var (reason, n) in failed) Console.WriteLine($"failed {n} {reason}");
    }

    private static void Tally(Dictionary<string, int> counts, string reason)
    {
        // Set-ups finish on several threads at once, so the read and the increment must be one
        // step.
        lock (counts) counts[reason] = counts.GetValueOrDefault(reason) + 1;
    }

    private static string Describe(Exception e)
    {
        // The innermost exception usually names the real cause: an HttpRequestException around a
        // SocketException becomes "HttpRequestException (SocketException: ...)", leaving out the
        // outer message.
        var inner = e;
        while (inner.InnerException is { } next) inner = next;
        return ReferenceEquals(inner, e) ? $"{e.GetType().Name}: {e.Message}" : $"{e.GetType().Name} ({inner.GetType().Name}: {inner.Message})";
    }

    /// <summary>What a device does up to an idle connection: sign-in, profile, negotiate and connect, listen on its profile, register for push.</summary>
    private static async Task<Device> SetUpAsync(bool bare, HttpClient http, HttpMessageInvoker upgrades, Uri hub)
    {
        // One deadline spans all the steps of a device. It starts after the gate is passed, so
        // time spent queueing does not count.
        using var timeout = new CancellationTokenSource(SetUpTimeout);
        var ct = timeout.Token;
        string userId;
        string? accessToken = null;
        if (bare)
        {
            // With no account to name it, a bare connection listens under a random id of its own.
            userId = Guid.NewGuid().ToString("N");
        }
        else
        {
            using var signIn = await http.PostAsync(CloudRoutes.AnonymousSignIn, null, ct);
            if (!signIn.IsSuccessStatusCode) throw new RefusedException((int)signIn.StatusCode, "sign-in");
            var user = (await signIn.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options, ct))!;
            userId = user.User.UserId;
            accessToken = user.IdToken;
            // The id must have at least six characters, as its first six go into the profile.
            using var write = new HttpRequestMessage(HttpMethod.Put, CloudRoutes.Database + "/users/" + userId)
            {
                Headers = { Authorization = new("Bearer", accessToken) },
                Content = new StringContent(UserDataJson.ToJson(UserData.Guest(userId, "Idle " + userId[..6])), Encoding.UTF8, "application/json"),
            };
            using var written = await http.SendAsync(write, ct);
            if (!written.IsSuccessStatusCode) throw new RefusedException((int)written.StatusCode, "profile write");
        }
        var socket = await HubSocket.OpenAsync(http, upgrades, hub, accessToken, ct);
        try
        {
            // The wait is registered before Listen is sent, since the first value may arrive
            // before Listen's own answer does.
            var first = socket.WaitForCallAsync(HubMethods.ValueChanged, a => (int?)a["listenerId"] == 1, ct);
            await socket.InvokeAsync(HubMethods.Listen, [new ListenRequest(1, "users/" + userId, null)], ct);
            // A device counts as opened only once its listener has delivered a value.
            await first;
            var push = await socket.InvokeAsync(HubMethods.RegisterPush, [null], ct);
            return new Device(socket, userId, accessToken, (string)push!["token"]!);
        }
        catch
        {
            // The device is not in the shared list yet, so nobody else would close this socket.
            await socket.DisposeAsync();
            throw;
        }
    }

    private static async Task KeepAliveAsync(List<Device> held, CancellationToken stop)
    {
        try
        {
            while (true)
            {
                await Task.Delay(PingPeriod, stop);
                Device[] all;
                lock (held) all = [.. held];
                foreach (var device in all.Where(d => d.Socket.IsOpen))
                {
                    // Not awaited, so a slow connection cannot hold up the pings of the others.
                    _ = PingQuietlyAsync(device.Socket, stop);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static async Task PingQuietlyAsync(HubSocket socket, CancellationToken ct)
    {
        try
        {
            await socket.PingAsync(ct);
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // A closed connection is counted as not open in the next answer.
        }
    }

    /// <summary>On the first held connection: a write to its profile reaches its listener, and a push from another device reaches it.</summary>
    private static async Task ProbeAsync(HttpClient http, List<Device> held)
    {
        Device? device, sender;
        lock (held)
        {
            device = held.FirstOrDefault(d => d.Socket.IsOpen);
            // Compared by reference because records compare by value. With a single open
            // connection the sender is null and the answer is "probe none".
            sender = held.LastOrDefault(d => d.Socket.IsOpen && !ReferenceEquals(d, device));
        }
        if (device?.AccessToken is null || sender?.AccessToken is null)
        {
            Console.WriteLine("probe none");
            return;
        }
        var listener = await TimedAsync(async ct =>
        {
            // A fresh name per probe keeps a late call from an earlier write from passing as this
            // one.
            var name = "probe " + Guid.NewGuid().ToString("N")[..8];
            var arrived = device.Socket.WaitForCallAsync(HubMethods.ValueChanged,
                a => (int?)a["listenerId"] == 1 && ((string?)a["json"])?.Contains(name, StringComparison.Ordinal) == true, ct);
            using var write = new HttpRequestMessage(HttpMethod.Put, CloudRoutes.Database + "/users/" + device.UserId + "/" + nameof(UserData.DisplayName))
            {
                Headers = { Authorization = new("Bearer", device.AccessToken) },
                Content = new StringContent(new JsonArray(name)[0]!.ToJsonString(), Encoding.UTF8, "application/json"),
            };
            using var written = await http.SendAsync(write, ct);
            if (!written.IsSuccessStatusCode) throw new RefusedException((int)written.StatusCode, "write");
            await arrived;
        });
        var push = await TimedAsync(async ct =>
        {
            var body = "probe " + Guid.NewGuid().ToString("N")[..8];
            // Matched on the random body, and registered before the call that triggers the push.
            var arrived = device.Socket.WaitForCallAsync(HubMethods.Push, a => (string?)a["message"]?["body"] == body, ct);
            var data = new Dictionary<string, string> { [CloudFunctionNames.ReceiverTokenId] = device.PushToken, [CloudFunctionNames.Body] = body, [CloudFunctionNames.UserId] = "" };
            using var call = new HttpRequestMessage(HttpMethod.Post, CloudRoutes.Functions + "/" + CloudFunctionNames.SendPushNotificationWithBodyToUser)
            {
                Headers = { Authorization = new("Bearer", sender.AccessToken) },
                Content = JsonContent.Create(new FunctionCallRequest(data), options: CloudJson.Options),
            };
            using var sent = await http.SendAsync(call, ct);
            if (!sent.IsSuccessStatusCode) throw new RefusedException((int)sent.StatusCode, "push call");
            var delivery = await arrived;
            // The acknowledgement is sent inside the timed span, so its sending is part of the
            // push figure.
            await device.Socket.SendAsync(HubMethods.AckPush, [(string?)delivery["id"]], ct);
        });
        Console.WriteLine($"probe listener {listener} push {push}");
    }

    /// <summary>
    /// Failures become text instead of exceptions, so a failed listener probe still lets the push
    /// probe run, each with its own 15 seconds.
    /// </summary>
    private static async Task<string> TimedAsync(Func<CancellationToken, Task> probe)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var started = Stopwatch.StartNew();
        try
        {
            await probe(timeout.Token);
            return string.Create(CultureInfo.InvariantCulture, $"{started.Elapsed.TotalMilliseconds:F0}ms");
        }
        catch (Exception e)
        {
            // Spaces become underscores so that the result stays one word in the space-separated
            // answer line.
            return "failed(" + Describe(e).Replace(' ', '_') + ")";
        }
    }
}
