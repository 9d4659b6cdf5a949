/*
 * Sends malformed bodies to many routes of a running backend and checks both the answer and the
 * log. Each row signs in, marks the log, sends its body as raw bytes, and then looks only at the
 * lines written since the mark.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Contracts.Matchmaking;

namespace ZelmoBront.Backend.Tests;

/// <summary>
/// A body no JSON tree can hold (a lone surrogate escape anywhere, bad JSON, a bad key) is the caller's
/// fault on every path and every route: a 400 with a message, one short log line, never a stack trace.
/// </summary>
[Collection(UdpCollection.Name)]
public sealed class BadBodyTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each row, so the folder, log and host are not shared
    /// between rows.
    /// </summary>
    private readonly TempFolder folder = new("zb-badbody");
    private readonly LogCapture log = new();
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test method.
    /// </summary>
    private BackendHost host = null!;

    public async Task InitializeAsync() => host = await BackendHost.StartAsync(folder.Path, logging: log.AddTo);

    public async Task DisposeAsync()
    {
        // The host is stopped before the folder it works in is disposed.
        await host.DisposeAsync();
        folder.Dispose();
    }

    /// <summary>
    /// Method, route and body; {me} becomes the signed-in user's id. The doubled backslash puts a
    /// JSON escape into the body, so the bytes are valid UTF-8 and the lone surrogate appears only
    /// when the JSON is read. The someoneElse row expects 400 too, so the bad body decides the
    /// answer there and not the path.
    /// </summary>
    public static TheoryData<string, string, string> Bodies => new()
    {
        { "PUT", "/v1/db/users/{me}/DisplayName", "\"\\ud800\"" },
        { "PUT", "/v1/db/users/{me}/DisplayName", "\"ab\\udfffcd\"" },
        { "PUT", "/v1/db/users/{me}", "{\"\\ud800\":1}" },
        { "PUT", "/v1/db/users/{me}", "{\"Friends\":{\"x\":{\"y\\udc00\":true}}}" },
        { "PUT", "/v1/db/users/{me}", "[\"\\ud83d\"]" },
        { "PUT", "/v1/db/guestNumber/guestNumber", "\"\\ud800\"" },
        { "PUT", "/v1/db/someoneElse/x", "{\"\\udbff\":\"\\udbff\"}" },
        { "PUT", "/v1/db/users/{me}/DisplayName", "not json at all" },
        { "PUT", "/v1/db/users/{me}", "{\"bad.key\":1}" },
        { "POST", "/v1/functions/sendPushNotificationWithBodyToUser", "{\"data\":{\"\\ud800\":\"x\"}}" },
        { "POST", "/v1/functions/sendPushNotificationWithBodyToUser", "{\"data\":{\"body\":\"\\ud800\"}}" },
        { "POST", "/v1/crash-reports", "{\"lines\":[\"error 1: \\ud800\"]}" },
        { "POST", "/v1/auth/refresh", "{\"refreshToken\":\"\\ud800\"}" },
        { "POST", MatchmakingRoutes.Matches, "{\"name\":\"\\ud800\",\"size\":2,\"advertise\":true,\"password\":\"\",\"skill\":0,\"domain\":0}" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_body_no_json_tree_holds_is_a_400_with_a_message_and_one_short_log_line(string method, string route, string body)
    {
        using var http = new HttpClient { BaseAddress = host.Address };
        using var anonymous = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
        var signIn = (await anonymous.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", signIn.IdToken);
        // Taken after the sign-in, so lines from the start and the sign-in do not count.
        var mark = log.Mark;

        // The body is sent as bytes, unchanged, because a JSON helper would encode it again and
        // hide the fault.
        using var request = new HttpRequestMessage(new HttpMethod(method), route.Replace("{me}", signIn.User.UserId, StringComparison.Ordinal))
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } },
        };
        using var response = await http.SendAsync(request);

        await ResponseAssert.IsError(response, 400);
        var lines = log.Since(mark);
        // Looks for a trace in two forms: an exception attached to the line, or the "   at " that
        // starts a stack frame in the text.
        Assert.DoesNotContain(lines, l => l.Exception is not null || l.Text.Contains("   at ", StringComparison.Ordinal));
        // Other lines are allowed, but exactly one may report the bad request, and none may reach
        // the error level.
        Assert.Single(lines, l => l.Message.StartsWith("bad request", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
    }
}
