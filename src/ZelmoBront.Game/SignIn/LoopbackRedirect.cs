using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ZelmoBront.Game.SignIn;

/// <summary>
/// The loopback redirect of a sign-in in the system browser: a one-answer HTTP listener on 127.0.0.1 and a port the
/// system picks. It waits for the browser to come back with the answer of the authorization request whose state it
/// was given; any other request (a favicon, a stale or forged answer) is turned away and the wait goes on.
/// </summary>
public sealed class LoopbackRedirect : IDisposable
{
    private const int MaxRequestBytes = 16 * 1024;

    private const string ClosePage =
        "<!doctype html><html><head><meta charset=\"utf-8\"><title>Zelmo Bront</title></head>" +
        "<body style=\"font-family:sans-serif;text-align:center;margin-top:4em\"><h2>You can close this window and return to the game.</h2></body></html>";

    private readonly TcpListener listener;

    private LoopbackRedirect(TcpListener listener)
    {
        this.listener = listener;
        RedirectUri = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
    }

    /// <summary>The address the provider sends the browser back to.</summary>
    public string RedirectUri { get; }

    public static LoopbackRedirect Start()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new LoopbackRedirect(listener);
    }

    /// <summary>The query of the first request to the redirect that carries <paramref name="state"/>.</summary>
    public async Task<IReadOnlyDictionary<string, string>> WaitForAnswerAsync(string state, CancellationToken ct)
    {
        while (true)
        {
            using var client = await listener.AcceptTcpClientAsync(ct).ConfigureAwait(false);
            var stream = client.GetStream();
            var target = await ReadRequestTargetAsync(stream, ct).ConfigureAwait(false);
            var query = target is null ? null : QueryOf(target);
            if (query is null || !query.TryGetValue("state", out var answered) || answered != state)
            {
                await AnswerAsync(stream, "404 Not Found", "<!doctype html><html><body>Not found</body></html>", ct).ConfigureAwait(false);
                continue;
            }
            await AnswerAsync(stream, "200 OK", ClosePage, ct).ConfigureAwait(false);
            return query;
        }
    }

    /// <summary>The target of a GET request ("/?code=…"), read up to the end of its headers; none when it is not one.</summary>
    private static async Task<string?> ReadRequestTargetAsync(NetworkStream stream, CancellationToken ct)
    {
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        using var headers = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // A connection that never sends its request must not hold the redirect up.
        headers.CancelAfter(TimeSpan.FromSeconds(10));
        try
        {
            while (length < buffer.Length)
            {
                var read = await stream.ReadAsync(buffer.AsMemory(length), headers.Token).ConfigureAwait(false);
                if (read == 0) break;
                length += read;
                if (Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
            }
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return null;
        }
        catch (IOException)
        {
            return null;
        }
        var text = Encoding.ASCII.GetString(buffer, 0, length);
        var lineEnd = text.IndexOf("\r\n", StringComparison.Ordinal);
        var parts = (lineEnd < 0 ? text : text[..lineEnd]).Split(' ');
        return parts.Length == 3 && parts[0] == "GET" ? parts[1] : null;
    }

    private static Dictionary<string, string>? QueryOf(string target)
    {
        var at = target.IndexOf('?', StringComparison.Ordinal);
        if (at < 0 || target[..at] != "/") return null;
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in target[(at + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            var name = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            query.TryAdd(name, value);
        }
        return query;
    }

    private static async Task AnswerAsync(NetworkStream stream, string status, string html, CancellationToken ct)
    {
        var body = Encoding.UTF8.GetBytes(html);
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        try
        {
            await stream.WriteAsync(head, ct).ConfigureAwait(false);
            await stream.WriteAsync(body, ct).ConfigureAwait(false);
        }
        catch (IOException)
        {
            // The browser went away: the answer it brought still counts.
        }
    }

    public void Dispose() => listener.Stop();
}
