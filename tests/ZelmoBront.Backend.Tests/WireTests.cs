/*
 * Pins the backend's HTTP answers as exact text, so a change to a property name, an error sentence
 * or the JSON escaping shows up as a failed comparison. Each test takes a client from the shared
 * backend, sends real requests and compares the raw body, mostly through AssertAnswer. Bodies that
 * vary from run to run are checked by property order, prefix or pattern instead. The listing test
 * also connects a host to the relay, because a created match appears in the listing only after
 * that.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Backend.Tests.Relay;
using ZelmoBront.Contracts.Matchmaking;
using ZelmoBront.Contracts.Relay;
using ZelmoBront.Simulation;

namespace ZelmoBront.Backend.Tests;

/// <summary>
/// The bytes the backend answers with, as the game's client reads them: status codes, JSON property
/// names, escaping (non-ASCII text and markup characters are written as they are) and content types.
/// </summary>
[Collection(UdpCollection.Name)]
public sealed class WireTests(TestBackend backend) : IClassFixture<TestBackend>
{
    private const string JsonType = "application/json; charset=utf-8";

    private static async Task AssertAnswer(HttpResponseMessage response, int status, string body, string contentType = JsonType)
    {
        // The body is compared before the status, so a failure shows the error text the backend
        // sent and not just a differing number.
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.ToString());
    }

    [Fact]
    public async Task A_sign_in_answers_with_the_account_and_its_tokens_in_camel_case()
    {
        using var http = backend.NewHttp();
        using var response = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
        var body = await response.Content.ReadAsStringAsync();
        using var json = JsonDocument.Parse(body);
        // Both name lists are compared in order, so reordering, adding or dropping a property
        // fails the test, not only renaming one.
        Assert.Equal(["user", "idToken", "expiresInSeconds", "refreshToken"], json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["userId", "displayName", "email", "photoUrl", "providers"], json.RootElement.GetProperty("user").EnumerateObject().Select(p => p.Name));
        Assert.Equal(3600, json.RootElement.GetProperty("expiresInSeconds").GetInt32());
        Assert.Equal(JsonType, response.Content.Headers.ContentType?.ToString());
    }

    [Fact]
    public async Task Refusals_answer_with_their_status_and_the_error_text_alone()
    {
        using var me = await backend.SignInAsync();
        using (var anonymous = backend.NewHttp())
        using (var noToken = await anonymous.GetAsync(CloudRoutes.Me))
        {
            await AssertAnswer(noToken, 401, """{"error":"The access token is missing, expired or invalid; sign in or refresh."}""");
        }
        // The signed-in account has a valid token here, so the answer is 403 and not the 401
        // above: the refusal depends on the path written to.
        using (var operatorNode = await me.PutJson("currentGameVersion", "999"))
        {
            await AssertAnswer(operatorNode, 403, """{"error":"Permission denied: \"currentGameVersion\" is operator content and read-only."}""");
        }
        // The value is valid JSON, a string, and the path is the account's own, so what gets
        // refused is the type stored under Coins.
        using (var notANumber = await me.PutJson($"users/{me.Uid}/Coins", "\"lots\""))
        {
            await AssertAnswer(notANumber, 400, """{"error":"Invalid value: \"Coins\" holds a number."}""");
        }
        // 70 * 1024 is 71680 characters, plus two quotes: 71682 bytes, past the limit of 65536
        // named in the answer.
        using (var tooLarge = await me.PutJson($"users/{me.Uid}/DisplayName", "\"" + new string('x', 70 * 1024) + "\""))
        {
            await AssertAnswer(tooLarge, 413, """{"error":"The request body is larger than 65536 bytes."}""");
        }
        // Only the start of this message is pinned, since what follows the colon describes the
        // parse failure. The body is sent as raw StringContent because a serializer could not
        // produce the unclosed brace.
        using (var badJson = await me.Http.PostAsync(CloudRoutes.Functions + "/whatever", new StringContent("{", Encoding.UTF8, "application/json")))
        {
            Assert.Equal(400, (int)badJson.StatusCode);
            Assert.StartsWith("""{"error":"The request body is not valid JSON for this call: """, await badJson.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        using (var noFunction = await me.Http.PostAsJsonAsync(CloudRoutes.Functions + "/launchRockets", new FunctionCallRequest([]), CloudJson.Options))
        {
            await AssertAnswer(noFunction, 404, """{"error":"No function named \"launchRockets\"."}""");
        }
        // The expected body is built from the shared MatchmakingRules text, so rewording that text
        // does not break this test, while the error shape and the status stay pinned.
        using (var notAMatch = await me.Http.PostAsJsonAsync(MatchmakingRoutes.Join("nope"), new JoinMatchRequest("", 0, 0), CloudJson.Options))
        {
            await AssertAnswer(notAMatch, 404, JsonSerializer.Serialize(new ErrorResponse(MatchmakingRules.UnavailableText), CloudJson.Options));
        }
    }

    [Fact]
    public async Task Answers_write_text_beyond_ascii_and_markup_characters_as_they_are()
    {
        using var me = await backend.SignInAsync();
        // The random suffix keeps the name filter from matching any other match on the shared
        // backend, so the listing can be compared whole. The name holds no quote or backslash,
        // which lets it be pasted unescaped into the expected JSON below.
        var name = "Ärger & <Ümlaut> " + Guid.NewGuid().ToString("N")[..6];
        using var created = await me.Http.PostAsJsonAsync(MatchmakingRoutes.Matches, new CreateMatchRequest(name, 3, true, "", 0, 0), CloudJson.Options);
        var match = (await created.Content.ReadFromJsonAsync<MatchDescription>(CloudJson.Options))!;
        var listing = $"{MatchmakingRoutes.Matches}?name={Uri.EscapeDataString(name)}";
        using (var listed = await me.Http.GetAsync(listing))
        {
            // The host has not reached the relay yet: the match is not open.
            await AssertAnswer(listed, 200, """{"matches":[]}""");
        }
        // The ticket travels as text in the create answer. It has to decode before the raw peer
        // can present it to the relay as the host.
        Assert.True(JoinTicket.TryDecodeText(match.Ticket, out var ticket));
        using var host = new RawPeer().Connect(match.RelayPort, ticket);
        RawPeer.Sockets.WaitUntil("admitted by the relay", () => host.IsConnected);
        // With two dollar signs, double braces insert values and single braces are literal JSON.
        // The host alone makes currentSize 1 out of a maxSize of 3.
        var open = $$"""{"matches":[{"networkId":"{{match.NetworkId}}","name":"{{name}}","maxSize":3,"currentSize":1}]}""";
        // The host being connected does not prove that the listing has caught up, so the listing
        // is polled until it equals the expected text. GetStringAsync gives only the body, hence
        // the second request below for the status and content type.
        await Scenario.InRealTime(poll: TimeSpan.FromMilliseconds(10)).WaitUntilAsync("the listing shows the open match",
            async () => await me.Http.GetStringAsync(listing) == open);
        using (var listed = await me.Http.GetAsync(listing))
        {
            await AssertAnswer(listed, 200, open);
        }
        // This differs from the accepted request below only in its last argument, 1 instead of 0,
        // and gets the same 404 text as joining an unknown match.
        using (var refused = await me.Http.PostAsJsonAsync(MatchmakingRoutes.Attributes(match.NetworkId), new MatchAttributesRequest(false, 1), CloudJson.Options))
        {
            await AssertAnswer(refused, 404, JsonSerializer.Serialize(new ErrorResponse(MatchmakingRules.UnavailableText), CloudJson.Options));
        }
        using (var unlisted = await me.Http.PostAsJsonAsync(MatchmakingRoutes.Attributes(match.NetworkId), new MatchAttributesRequest(false, 0), CloudJson.Options))
        {
            await AssertAnswer(unlisted, 200, $$"""{"networkId":"{{match.NetworkId}}","listed":false}""");
        }
        using (var written = await me.PutJson($"users/{me.Uid}/DisplayName", JsonSerializer.Serialize(name)))
        {
            Assert.Equal(204, (int)written.StatusCode);
        }
        // The default serializer options escape characters such as Ä and &, unlike the other
        // answers here. This answer's content type also carries no charset.
        using (var read = await me.Get($"users/{me.Uid}/DisplayName"))
        {
            // A read answers with the stored JSON text, which the tree keeps in its own escaped form.
            await AssertAnswer(read, 200, JsonSerializer.Serialize(name), "application/json");
        }
        using var push = await me.Http.PostAsJsonAsync(CloudRoutes.Functions + "/" + CloudFunctionNames.SendPushNotificationWithBodyToUser,
            new FunctionCallRequest(new() { [CloudFunctionNames.ReceiverTokenId] = "nobody", [CloudFunctionNames.Body] = "Ärger?" }), CloudJson.Options);
        await AssertAnswer(push, 404, """{"error":"No device holds this registration token."}""");
    }

    [Fact]
    public async Task A_guest_number_and_the_health_check_answer_in_their_own_shapes()
    {
        using var me = await backend.SignInAsync();
        using var claimed = await me.Http.PostAsync(CloudRoutes.ClaimGuestNumber, null);
        var body = await claimed.Content.ReadAsStringAsync();
        // The number depends on how many were claimed before, so only the shape is fixed: one
        // property holding unquoted digits.
        Assert.Matches("""^\{"number":[0-9]+\}$""", body);
        using var health = await me.Http.GetAsync(CloudRoutes.Health);
        await AssertAnswer(health, 200, """{"status":"ok","relay":"receiving","relayRestarts":0}""");
    }
}
