/*
 * Exercises the backend's notice route from the outside: a signed-in caller posts a text, gets 202
 * back, and the backend passes the text on to a chat webhook, which a local listener plays here.
 * Each test starts its own host through StartAsync, acts over HTTP, and awaits the returned stop
 * function in a finally block. The post to the chat can outlast the answer to the caller, so tests
 * that expect a post wait in SettledAsync before they read the log.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend.Notices;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests.Ads;

public class OperationsNoticeTests
{
    /// <summary>
    /// Used as the tail of the webhook address. Its last part is repeated as a literal in the
    /// checks that search the whole log, so change both together, or those checks would pass
    /// without testing anything.
    /// </summary>
    private const string Secret = "T0000/B0000/hook-secret-token";

    /// <summary>
    /// A null webhook starts the backend with no chat address. The default of 20 a minute keeps the
    /// limit out of the way of tests that post a single notice. The caller has to await Stop, even
    /// when an assertion fails.
    /// </summary>
    private static async Task<(BackendHost Host, LogCapture Log, Func<Task> Stop)> StartAsync(string? webhook, int perMinute = 20)
    {
        var folder = new TempFolder("zb-notices");
        var log = new LogCapture();
        var host = await BackendHost.StartAsync(folder.Path, services => services.Configure<NoticesOptions>(o =>
        {
            o.WebhookUrl = webhook;
            o.PerAccountPerMinute = perMinute;
        }), logging: log.AddTo);
        return (host, log, async () =>
        {
            // The host goes first because it works in the folder until it is disposed.
            await host.DisposeAsync();
            folder.Dispose();
        });
    }

    /// <summary>
    /// Hands back the raw response, since some callers expect a refusal and check its status
    /// themselves.
    /// </summary>
    private static Task<HttpResponseMessage> PostAsync(HttpClient http, string text) =>
        http.PostAsJsonAsync(AdRoutes.Notices, new OperationsNoticeRequest(text), CloudJson.Options);

    /// <summary>
    /// Polls the number of running posts every 25 ms, 200 times at most, so about 5 seconds; the
    /// closing assertion then fails the test if a post is stuck instead of letting it hang. Call it
    /// only after the notice has been answered, since a count of zero before that says nothing.
    /// </summary>
    private static async Task SettledAsync(BackendHost host)
    {
        var webhook = host.Services.GetRequiredService<SlackWebhook>();
        for (var i = 0; i < 200 && webhook.Running > 0; i++) await Task.Delay(25);
        Assert.Equal(0, webhook.Running);
    }

    /// <summary>
    /// Filters by the prefix of the webhook's own messages, so a test can count them exactly
    /// whatever else the backend logs.
    /// </summary>
    private static string[] WebhookLines(LogCapture log) =>
        [.. log.Lines.Select(l => l.Message).Where(m => m.StartsWith("Slack Webhook | ", StringComparison.Ordinal))];

    [Fact]
    public async Task A_name_with_a_double_quote_and_a_backslash_arrives_exactly_inside_a_well_formed_payload_of_a_form_post()
    {
        await using var chat = await WebhookListener.StartAsync();
        var (host, log, stop) = await StartAsync(chat.BaseUrl + "/services/" + Secret);
        try
        {
            using var api = await TestBackend.SignInAsync(host.Address);
            // Holds characters that matter to each layer the text passes through: the quote and
            // backslash to JSON, the angle brackets and ampersand to the chat, and the ampersand
            // and spaces to the form encoding.
            const string Notice = "132: A Rewarded Video Ad is being shown to Jo \"The \\ Hammer\" <!channel> & co";

            using var accepted = await PostAsync(api.Http, Notice);
            Assert.Equal(HttpStatusCode.Accepted, accepted.StatusCode);
            var request = await chat.NextAsync();

            Assert.Equal(("POST", "/services/" + Secret, "application/x-www-form-urlencoded"), (request.Method, request.Path, request.ContentType));
            // An ampersand that was left unencoded would split the body into a second field here,
            // and Assert.Single below would fail.
            var fields = request.Body.Split('&');
            // Undoes the form encoding. Plus signs become spaces before the percent escapes are
            // decoded, so a real plus, sent as %2B, would survive.
            var payload = Uri.UnescapeDataString(Assert.Single(fields)["payload=".Length..].Replace('+', ' '));
            using var json = JsonDocument.Parse(payload);
            var text = Assert.Single(json.RootElement.EnumerateObject());
            Assert.Equal("text", text.Name);
            // The chat's own control characters are escaped, so the channel shows them as typed and nobody is pinged.
            Assert.Equal("132: A Rewarded Video Ad is being shown to Jo \"The \\ Hammer\" &lt;!channel&gt; &amp; co", text.Value.GetString());
            await SettledAsync(host);
            Assert.Empty(WebhookLines(log));
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains("hook-secret-token", StringComparison.Ordinal));
        }
        finally
        {
            await stop();
        }
    }

    [Fact]
    public async Task An_unreachable_webhook_gives_one_log_line_that_leaves_out_the_address_and_is_not_tried_again()
    {
        // Port 0 lets the system pick a free port. The listener is closed again at the end of the
        // block, so a connection to that port is refused.
        int closedPort;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var (host, log, stop) = await StartAsync($"http://127.0.0.1:{closedPort}/services/{Secret}");
        try
        {
            using var api = await TestBackend.SignInAsync(host.Address);

            Assert.Equal(HttpStatusCode.Accepted, (await PostAsync(api.Http, "132: someone is inviting his friends on Gmail")).StatusCode);
            await SettledAsync(host);
            // Leaves time for a second attempt to show up as another log line, which Assert.Single
            // would then catch.
            await Task.Delay(300);

            var line = Assert.Single(WebhookLines(log));
            Assert.Contains("Connection refused", line, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains("hook-secret-token", StringComparison.Ordinal));
        }
        finally
        {
            await stop();
        }
    }

    [Fact]
    public async Task A_refusing_webhook_is_logged_with_its_status_and_answer()
    {
        await using var chat = await WebhookListener.StartAsync();
        // Set before the notice is posted, so the first request already meets the refusal.
        chat.Status = 403;
        chat.Answer = "invalid_token";
        var (host, log, stop) = await StartAsync(chat.BaseUrl + "/services/" + Secret);
        try
        {
            using var api = await TestBackend.SignInAsync(host.Address);

            await PostAsync(api.Http, "132: An Interstitial Ad in lobby is being shown to someone");
            await chat.NextAsync();
            await SettledAsync(host);

            // Comparing the whole list checks the wording and also that there is exactly one line.
            Assert.Equal(["Slack Webhook | HTTP/1.1 403 Forbidden (invalid_token)"], WebhookLines(log));
            // NextAsync took the first request and the backend has settled, so anything left here
            // would be a repeat.
            Assert.False(chat.HasMore);
        }
        finally
        {
            await stop();
        }
    }

    [Fact]
    public async Task With_no_webhook_set_a_notice_is_taken_and_nothing_is_posted_or_logged()
    {
        var (host, log, stop) = await StartAsync(webhook: null);
        try
        {
            using var api = await TestBackend.SignInAsync(host.Address);

            Assert.Equal(HttpStatusCode.Accepted, (await PostAsync(api.Http, "132: A Rewarded Video Ad is being shown to Jo")).StatusCode);

            // Read straight away, without the wait of SettledAsync: with no address set, no post
            // should be running at all.
            Assert.Equal(0, host.Services.GetRequiredService<SlackWebhook>().Running);
            Assert.Empty(WebhookLines(log));
        }
        finally
        {
            await stop();
        }
    }

    [Fact]
    public async Task Only_a_signed_in_caller_may_post_and_only_so_many_a_minute()
    {
        await using var chat = await WebhookListener.StartAsync();
        // With a limit of 2, the first account's third notice gets 429, while the other account's
        // first is still taken because the count is kept per account. The 501-character text is
        // only that account's second notice, so its 400 comes from the text and not from the
        // limit.
        var (host, _, stop) = await StartAsync(chat.BaseUrl + "/services/" + Secret, perMinute: 2);
        try
        {
            using var api = await TestBackend.SignInAsync(host.Address);
            using var other = await TestBackend.SignInAsync(host.Address);
            using var stranger = new HttpClient { BaseAddress = host.Address };

            await ResponseAssert.IsError(await PostAsync(stranger, "132: hello"), 401);
            Assert.Equal(HttpStatusCode.Accepted, (await PostAsync(api.Http, "132: one")).StatusCode);
            Assert.Equal(HttpStatusCode.Accepted, (await PostAsync(api.Http, "132: two")).StatusCode);
            await ResponseAssert.IsError(await PostAsync(api.Http, "132: three"), 429);
            Assert.Equal(HttpStatusCode.Accepted, (await PostAsync(other.Http, "132: another account")).StatusCode);
            await ResponseAssert.IsError(await PostAsync(other.Http, new string('x', 501)), 400);
        }
        finally
        {
            await stop();
        }
    }
}
