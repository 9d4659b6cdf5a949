/*
 * Sends broken writes, queries, tokens and bodies over HTTP to one backend that the tests of the
 * class share, and expects a client-error status with a message. Most tests sign in first and use
 * that account's client. Stored data is set up and read back directly through the host's database,
 * so a check does not depend on the HTTP path it is testing. The theories take their rows from the
 * data properties, while the last two tests loop over their own cases.
 */
using System.Net.Http.Headers;
using System.Text;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

/// <summary>Malformed requests get a 4xx with a message and change nothing; the backend keeps serving.</summary>
public sealed class BadInputTests(TestBackend backend) : IClassFixture<TestBackend>
{
    /// <summary>
    /// Each row is a path template, a raw body and the expected status. The two long PushToken and
    /// DisplayName rows hit different limits: 70 * 1024 letters plus two quotes make a 71,682-byte
    /// body and give 413, while 5,000 letters are read as a body but refused as a value with 400.
    /// </summary>
    public static TheoryData<string, string, int> BadWrites => new()
    {
        { "users/{me}/DisplayName", "{\"unterminated\":", 400 },
        { "users/{me}/DisplayName", "not json at all", 400 },
        { "users/{me}/DisplayName", "", 400 },
        { "users/{me}/DisplayName", "null", 400 },
        { "users/{me}", """{"bad.key":1}""", 400 },
        { "users/{me}", """{"":1}""", 400 },
        { "users/{me}", new string('[', 200) + new string(']', 200), 400 },
        { "users/{me}/PushToken", "\"" + new string('x', 70 * 1024) + "\"", 413 },
        { "users/{me}/DisplayName", "\"" + new string('x', 5000) + "\"", 400 },
        { "users/{me}//DisplayName", "\"x\"", 400 },
        { "users/{me}/Display$Name", "\"x\"", 400 },
        { "users/{me}/Display[Name", "\"x\"", 400 },
        { "users/{me}/Display%23Name", "\"x\"", 400 },
        { "users/{me}/..hidden", "\"x\"", 400 },
        { "users/{me}/Disp%01lay", "\"x\"", 400 },
        { "users/{me}/" + new string('k', 300), "\"x\"", 400 },
        // HTTP clients fold dot segments, so this arrives as guestNumber and is refused there.
        { "users/{me}/../../guestNumber", "\"x\"", 403 },
    };

    [Theory]
    [MemberData(nameof(BadWrites))]
    public async Task A_malformed_write_is_refused_with_a_message_and_changes_nothing(string template, string body, int status)
    {
        using var me = await backend.SignInAsync();
        // A known profile is stored first, straight into the database, so that the later
        // comparison has something a bad write could damage.
        await backend.Host.Database.WriteAsync(["users", me.Uid], JsonTree.Parse("""{"DisplayName":"Before"}"""));
        // The user id exists only after sign-in, so the static rows carry a {me} mark that is
        // filled in here.
        var path = template.Replace("{me}", me.Uid, StringComparison.Ordinal);
        // The body goes out as plain text under a JSON content type, because a JSON serializer
        // could not produce the broken rows.
        using var request = new HttpRequestMessage(HttpMethod.Put, CloudRoutes.Database + "/" + path)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        using var response = await me.Http.SendAsync(request);
        await ResponseAssert.IsError(response, status);
        // The whole user node is compared, so a stray key such as PushToken fails the test just as
        // a changed DisplayName does.
        Assert.Equal("""{"DisplayName":"Before"}""", JsonTree.ToJson(await backend.Host.Database.ReadAsync(["users", me.Uid])));
        using var health = await me.Http.GetAsync(CloudRoutes.Health);
        Assert.True(health.IsSuccessStatusCode);
    }

    /// <summary>
    /// Each row breaks one rule: an unknown order, a child order with no child or an illegal one, a
    /// limit of zero or of letters, both limits at once, a start that is not a number, and a limit
    /// without an order.
    /// </summary>
    public static TheoryData<string> BadQueries => new()
    {
        "orderBy=sideways",
        "orderBy=child",
        "orderBy=child&child=a.b",
        "orderBy=key&limitToFirst=0",
        "orderBy=key&limitToFirst=abc",
        "orderBy=key&limitToFirst=2&limitToLast=2",
        "orderBy=child&child=LastPingReceived&startAt=soon",
        "limitToLast=3",
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public async Task A_malformed_query_is_refused_with_a_message(string query)
    {
        using var me = await backend.SignInAsync();
        using var response = await me.Http.GetAsync(CloudRoutes.Database + "/users?" + query);
        await ResponseAssert.IsError(response, 400);
    }

    /// <summary>
    /// Null sends no Authorization header at all, while the empty string sends the Bearer scheme
    /// with nothing after it.
    /// </summary>
    public static TheoryData<string?> BadTokens => new()
    {
        null,
        "",
        "garbage",
        "eyJhbGciOiJub25lIn0.eyJzdWIiOiJ4In0.",
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_call_without_a_valid_token_is_refused_with_a_message(string? token)
    {
        using var http = backend.NewHttp();
        if (token is not null)
        {
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        using var response = await http.PutAsync(CloudRoutes.Database + "/users/x/Coins", new StringContent("1"));
        await ResponseAssert.IsError(response, 401);
        // The node must still be absent after the refused write. Since the backend is shared, no
        // other test of this class may store anything under users/x.
        Assert.Null(await backend.Host.Database.ReadAsync(["users", "x"]));
    }

    [Fact]
    public async Task An_expired_or_foreign_token_is_refused()
    {
        using var me = await backend.SignInAsync();
        var past = new FixedTime(DateTimeOffset.UtcNow - TimeSpan.FromHours(3));
        // This token is made with the host's own options and a clock three hours behind, so its
        // age is what sets it apart. The next one has the current time but comes from options of
        // its own, so its signature is what sets it apart.
        var expired = new Auth.TokenService(Microsoft.Extensions.Options.Options.Create(backend.Host.Options<Auth.AuthOptions>()), past).CreateAccessToken(me.Uid);
        var foreign = new Auth.TokenService(Microsoft.Extensions.Options.Options.Create(new Auth.AuthOptions { SigningKey = Convert.ToBase64String(new byte[48]) }), TimeProvider.System).CreateAccessToken(me.Uid);
        foreach (var token in new[] { expired, foreign })
        {
            using var http = backend.NewHttp();
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await http.GetAsync(CloudRoutes.Database + "/users/" + me.Uid);
            await ResponseAssert.IsError(response, 401);
        }
    }

    [Fact]
    public async Task Malformed_bodies_of_the_other_calls_are_refused_with_a_message()
    {
        using var me = await backend.SignInAsync();
        // The rows cover broken JSON, valid JSON of the wrong kind (a list for an object, a number
        // for a map, a string for a list) and an empty list.
        foreach (var (path, body) in new[]
        {
            (CloudRoutes.Refresh, "{"),
            (CloudRoutes.Refresh, "[]"),
            (CloudRoutes.Functions + "/" + CloudFunctionNames.SendPushNotificationWithBodyToUser, "{\"data\": 5}"),
            (CloudRoutes.CrashReports, "{\"lines\": \"one\"}"),
            (CloudRoutes.CrashReports, "{\"lines\": []}"),
        })
        {
            using var response = await me.Http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
            var status = (int)response.StatusCode;
            // Any 4xx will do here, and the status received is then passed to IsError, so that
            // call is left to check the error's form. The message names the row, which a loop
            // would otherwise hide.
            Assert.True(status is >= 400 and < 500, $"{path} with {body}: {status}");
            await ResponseAssert.IsError(response, status);
        }
    }

    /// <summary>
    /// A clock that stands still at the given moment, which lets a token be issued in the past
    /// without waiting for it to expire.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
