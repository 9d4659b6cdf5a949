/*
 * Keeps one realtime connection on a raw WebSocket and matches incoming hub messages to the
 * callers waiting for them. OpenAsync negotiates over HTTP, connects the socket, starts the
 * receive loop through the constructor and completes the handshake before it hands the object out.
 * Outgoing frames pass one at a time through the private SendAsync; the receive loop cuts incoming
 * bytes into records, and Dispatch gives each to the first matching entry of the shared waiters
 * list. Code that expects an answer must register its waiter before it sends, since a record that
 * matches no waiter is dropped.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Bench.Connections;

/// <summary>
/// One realtime connection opened the way a device opens it (negotiate, WebSocket, hub handshake), speaking
/// the hub's JSON protocol by hand over a <see cref="ClientWebSocket"/> so that a load process can hold
/// thousands of them cheaply. Messages nobody waits for are dropped unread; a waiter names what it wants.
/// </summary>
internal sealed class HubSocket : IAsyncDisposable
{
    /// <summary>
    /// Ends each JSON record of the hub protocol; a WebSocket message may carry several records or
    /// part of one.
    /// </summary>
    private const byte End = 0x1e;
    private static readonly byte[] Ping = Encoding.UTF8.GetBytes("{\"type\":6}\u001e");

    private readonly ClientWebSocket socket;
    /// <summary>
    /// A ClientWebSocket allows one outstanding send at a time, while pings and calls may come from
    /// different tasks.
    /// </summary>
    private readonly SemaphoreSlim sending = new(1, 1);
    /// <summary>
    /// Guarded by a lock on the list itself. An entry leaves it by a match, by cancellation or when
    /// the receive loop ends.
    /// </summary>
    private readonly List<(Func<JsonObject, bool> Wanted, TaskCompletionSource<JsonObject> Found)> waiters = [];
    private readonly Task receiving;
    private int nextInvocation;

    /// <summary>
    /// The socket must already be connected, because the receive loop starts reading at once.
    /// </summary>
    private HubSocket(ClientWebSocket socket)
    {
        this.socket = socket;
        receiving = Task.Run(ReceiveAsync);
    }

    public bool IsOpen => socket.State == WebSocketState.Open;

    /// <summary>Negotiates (with the access token when there is one), opens the WebSocket and completes the hub handshake.</summary>
    public static async Task<HubSocket> OpenAsync(HttpClient http, HttpMessageInvoker upgrades, Uri hub, string? accessToken, CancellationToken ct)
    {
        using var negotiate = new HttpRequestMessage(HttpMethod.Post, new Uri(hub, hub.AbsolutePath + "/negotiate?negotiateVersion=1"));
        if (accessToken is not null) negotiate.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        using var answer = await http.SendAsync(negotiate, ct);
        if (!answer.IsSuccessStatusCode) throw new RefusedException((int)answer.StatusCode, await ReasonAsync(answer, ct));
        var negotiated = (await answer.Content.ReadFromJsonAsync<JsonObject>(ct))!;
        // With negotiate version 1 the connectionToken is what the transport must present as its
        // id; connectionId serves an answer that has no token.
        var token = (string)(negotiated["connectionToken"] ?? negotiated["connectionId"])!;

        // Both values are escaped because '+', '/' or '=' in them could be misread in a query
        // string.
        var query = "?id=" + Uri.EscapeDataString(token) + (accessToken is null ? "" : "&access_token=" + Uri.EscapeDataString(accessToken));
        var socket = new ClientWebSocket();
        // Turns off the WebSocket's own keep-alive, so the signs of life come from PingAsync.
        socket.Options.KeepAliveInterval = Timeout.InfiniteTimeSpan;
        try
        {
            await socket.ConnectAsync(new Uri("ws://" + hub.Authority + hub.AbsolutePath + query), upgrades, ct);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        // From here the connection owns the socket, so a failure goes through DisposeAsync, which
        // also ends the receive loop.
        var connection = new HubSocket(socket);
        try
        {
            // A successful handshake is answered with an empty object, hence Count == 0; a refused
            // one carries "error".
            var handshake = connection.WaitFor(m => m.Count == 0 || m.ContainsKey("error"), ct);
            await connection.SendAsync(Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}\u001e"), ct);
            var reply = await handshake;
            if (reply["error"] is { } error) throw new InvalidOperationException("hub handshake: " + error);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>Calls a hub method and waits for its completion; a hub error is thrown.</summary>
    public async Task<JsonNode?> InvokeAsync(string target, object?[] arguments, CancellationToken ct)
    {
        var id = Interlocked.Increment(ref nextInvocation).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Type 3 is a completion. The id ties it to this call, so several calls may be under way
        // on one connection and finish in any order.
        var completion = WaitFor(m => (int?)m["type"] == 3 && (string?)m["invocationId"] == id, ct);
        await SendAsync(Frame(new { type = 1, invocationId = id, target, arguments }), ct);
        var done = await completion;
        if (done["error"] is { } error) throw new InvalidOperationException($"{target}: {error}");
        return done["result"];
    }

    /// <summary>Calls a hub method without waiting for anything.</summary>
    public Task SendAsync(string target, object?[] arguments, CancellationToken ct) => SendAsync(Frame(new { type = 1, target, arguments }), ct);

    /// <summary>The next server-to-client call of target whose first argument satisfies wanted.</summary>
    public async Task<JsonNode> WaitForCallAsync(string target, Func<JsonNode, bool> wanted, CancellationToken ct)
    {
        // Type 1 is a call. Start this wait before causing the call, or it may pass unread; a
        // first argument of JSON null does not match, so wanted is not given null.
        var message = await WaitFor(m => (int?)m["type"] == 1 && (string?)m["target"] == target && m["arguments"]?[0] is { } a && wanted(a), ct);
        return message["arguments"]![0]!;
    }

    /// <summary>The hub's keep-alive: the backend closes a connection it has heard nothing from for its client timeout.</summary>
    public Task PingAsync(CancellationToken ct) => SendAsync(Ping, ct);

    private static byte[] Frame(object message)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(message, CloudJson.Options);
        var frame = new byte[json.Length + 1];
        json.CopyTo(frame, 0);
        frame[^1] = End;
        return frame;
    }

    private async Task SendAsync(ReadOnlyMemory<byte> frame, CancellationToken ct)
    {
        // Stands outside the try: a cancelled wait has not taken the semaphore, and releasing it
        // then would let two sends overlap.
        await sending.WaitAsync(ct);
        try
        {
            await socket.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, ct);
        }
        finally
        {
            sending.Release();
        }
    }

    private Task<JsonObject> WaitFor(Func<JsonObject, bool> wanted, CancellationToken ct)
    {
        // Dispatch completes this task while it holds the lock; without this option the awaiting
        // code could run right there, inside the lock and on the receive loop.
        var found = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (waiters) waiters.Add((wanted, found));
        // A token that is already cancelled runs this callback at once, so the returned task is
        // then cancelled from the start.
        var registration = ct.Register(() =>
        {
            lock (waiters) waiters.RemoveAll(w => w.Found == found);
            found.TrySetCanceled(ct);
        });
        // Drops the callback once the wait is over, so that a long-lived token does not gather one
        // for each finished wait.
        _ = found.Task.ContinueWith(_ => registration.Dispose(), TaskScheduler.Default);
        return found.Task;
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[1024];
        var record = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) break;
                var chunk = buffer.AsSpan(0, result.Count);
                // One receive may hold several records or a piece of one: after "ab", End, "cd"
                // the record "ab" is dispatched and "cd" stays in the stream until its own End
                // arrives.
                while (chunk.IndexOf(End) is >= 0 and var at)
                {
                    record.Write(chunk[..at]);
                    Dispatch(record);
                    record.SetLength(0);
                    chunk = chunk[(at + 1)..];
                }
                record.Write(chunk);
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        // Nothing more will arrive, so those still waiting get an exception instead of hanging.
        lock (waiters)
        {
            foreach (var (_, found) in waiters) found.TrySetException(new WebSocketException("the connection closed"));
            waiters.Clear();
        }
    }

    private void Dispatch(MemoryStream record)
    {
        lock (waiters)
        {
            // Pings and the calls of idle connections are read by nobody: only parse what someone waits for.
            if (waiters.Count == 0) return;
            // GetBuffer avoids a copy but may hold bytes of earlier, longer records past Length,
            // so the span is cut to this record.
            var message = JsonNode.Parse(record.GetBuffer().AsSpan(0, (int)record.Length))!.AsObject();
            var index = waiters.FindIndex(w => w.Wanted(message));
            if (index < 0) return;
            var found = waiters[index].Found;
            waiters.RemoveAt(index);
            found.TrySetResult(message);
        }
    }

    /// <summary>
    /// Takes the "error" text of a JSON body, or the whole body when it has none; a body that is
    /// not JSON is cut to 120 characters.
    /// </summary>
    private static async Task<string> ReasonAsync(HttpResponseMessage answer, CancellationToken ct)
    {
        var body = await answer.Content.ReadAsStringAsync(ct);
        try
        {
            return JsonNode.Parse(body)?["error"]?.GetValue<string>() ?? body;
        }
        catch (JsonException)
        {
            return body.Length > 120 ? body[..120] : body;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, quick.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        // Makes a pending receive fail, which ends the loop; awaiting it without this could hang
        // on a silent server.
        socket.Abort();
        socket.Dispose();
        await receiving;
    }
}

/// <summary>An HTTP refusal of a negotiation (or another call), with the reason the server gave.</summary>
internal sealed class RefusedException(int status, string reason) : Exception($"{status}: {reason}")
{
    public int Status { get; } = status;

    public string Reason { get; } = reason;
}
