using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace ZelmoBront.Backend.Notices;

/// <summary>
/// Posts notices to the operators' chat: one HTTP form POST per notice, Content-Type
/// application/x-www-form-urlencoded, with the single field "payload" holding {"text": notice} as JSON. A post
/// that fails is logged once, "Slack Webhook | " with the error and the answer's text, and not tried again.
/// With no address set nothing is posted and nothing logged.
/// </summary>
/// <remarks>
/// Its own HTTP client, not the factory's: the factory's handlers log every request's address, and this
/// address carries the chat's token. Nothing here writes the address, and an error's text has it cut out.
/// Notices are sent as they come, several at once if need be, off the request that handed them in.
/// </remarks>
public sealed class SlackWebhook(IOptions<NoticesOptions> options, ILogger<SlackWebhook> logger) : IDisposable
{
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(15) };
    private int running;

    /// <summary>How many posts are still in flight.</summary>
    public int Running => Volatile.Read(ref running);

    /// <summary>The form body of one notice.</summary>
    public static string FormBody(string notice) =>
        "payload=" + Uri.EscapeDataString(JsonSerializer.Serialize(new Payload(notice), PayloadJson));

    private static readonly JsonSerializerOptions PayloadJson = new(JsonSerializerDefaults.Web);

    private sealed record Payload(string Text);

    /// <summary>
    /// The chat's formatting reads &amp;, &lt; and &gt; as control characters (mentions, links): escaped, a
    /// player's name shows as typed and cannot ping the channel.
    /// </summary>
    public static string EscapeForChat(string text) =>
        text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);

    /// <summary>Starts posting the notice and returns at once.</summary>
    public void Post(string notice)
    {
        if (options.Value.WebhookUrl is not { Length: > 0 } address)
        {
            return;
        }
        Interlocked.Increment(ref running);
        _ = Task.Run(async () =>
        {
            try
            {
                await SendAsync(address, EscapeForChat(notice));
            }
            finally
            {
                Interlocked.Decrement(ref running);
            }
        });
    }

    private async Task SendAsync(string address, string notice)
    {
        try
        {
            using var content = new StringContent(FormBody(notice), Encoding.UTF8, "application/x-www-form-urlencoded");
            content.Headers.ContentType!.CharSet = null;
            using var response = await http.PostAsync(address, content);
            if (!response.IsSuccessStatusCode)
            {
                var text = await response.Content.ReadAsStringAsync();
                LogFailure(address, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}", text);
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            LogFailure(address, e.Message, "");
        }
    }

    private void LogFailure(string address, string error, string responseText) =>
        logger.LogWarning("Slack Webhook | {Error} ({Response})", Scrub(error, address), Scrub(responseText, address));

    private static string Scrub(string text, string address)
    {
        var uri = new Uri(address);
        return text.Replace(address, "(webhook)", StringComparison.OrdinalIgnoreCase)
            .Replace(uri.PathAndQuery, "/(webhook)", StringComparison.OrdinalIgnoreCase);
    }

    public void Dispose() => http.Dispose();
}
