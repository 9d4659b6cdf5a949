/*
 * Drives a real backend through requests that carry secrets, with its log captured, and then
 * searches the captured lines for each of them. Both tests send their traffic inside a block that
 * owns the host and scan only after that block ends, so what the host logs while shutting down is
 * searched too. The first test collects the values as the backend hands them out. The second has a
 * local issuer make the provider tokens before the host starts.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

/// <summary>
/// The session secrets a device's requests carry (its JWT, refresh tokens, a realtime connection's token,
/// an access_token in a query, a download token) reach no log line at any level.
/// </summary>
[Collection(UdpCollection.Name)]
public sealed class LogSecretsTests
{
    /// <summary>
    /// Closes a message of SignalR's JSON hub protocol. The handshake sent below is complete only
    /// with it.
    /// </summary>
    private const char End = '\u001e';

    [Fact]
    public async Task No_token_of_a_session_reaches_a_log_line_at_any_level()
    {
        using var folder = new TempFolder("zb-logsecrets");
        var log = new LogCapture();
        // The label is there for the failure message, which has to say which secret was found.
        var secrets = new List<(string What, string Value)>();
        await using (var host = await BackendHost.StartAsync(folder.Path, logging: log.AddTo))
        {
            using var http = new HttpClient { BaseAddress = host.Address };
            using var anonymous = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
            var signIn = (await anonymous.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
            secrets.Add(("JWT", signIn.IdToken));
            secrets.Add(("refresh token", signIn.RefreshToken));
            // The refresh answer brings a second pair of tokens, recorded apart from the first,
            // because the later requests carry only these.
            using var refreshed = await http.PostAsJsonAsync(CloudRoutes.Refresh, new RefreshRequest(signIn.RefreshToken), CloudJson.Options);
            var again = (await refreshed.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
            secrets.Add(("refreshed JWT", again.IdToken));
            secrets.Add(("second refresh token", again.RefreshToken));

            // Long polling with the token in the query, as a browser or a transport without headers sends it.
            var query = "access_token=" + Uri.EscapeDataString(again.IdToken);
            // With negotiateVersion=1 SignalR answers with a connection token, which later
            // requests pass as their id. Knowing it is what ties a request to the connection, so
            // it counts as a secret.
            using var negotiate = await http.PostAsync(CloudRoutes.Realtime + "/negotiate?negotiateVersion=1&" + query, null);
            Assert.True(negotiate.IsSuccessStatusCode);
            var connection = JsonDocument.Parse(await negotiate.Content.ReadAsStringAsync()).RootElement.GetProperty("connectionToken").GetString()!;
            secrets.Add(("connection token", connection));
            // The POST delivers the handshake and the GET polls for its answer. Both carry the
            // connection token and the JWT in the query, and neither status is checked, since only
            // the log matters here.
            using (await http.PostAsync($"{CloudRoutes.Realtime}?id={connection}&{query}", new StringContent("{\"protocol\":\"json\",\"version\":1}" + End, Encoding.UTF8, "text/plain")))
            using (await http.GetAsync($"{CloudRoutes.Realtime}?id={connection}&{query}"))
            {
            }

            // From here the JWT travels in a header, so both ways of presenting it are covered.
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", again.IdToken);
            using var upload = await http.PutAsync($"{CloudRoutes.Storage}/audios/{signIn.User.UserId}.wav", new ByteArrayContent(StorageTests.Wav()));
            var stored = (await upload.Content.ReadFromJsonAsync<UploadResponse>(CloudJson.Options))!;
            var download = new Uri(stored.DownloadUrl);
            // ParseQueryString returns the token decoded, while a logged URL may hold it escaped.
            secrets.Add(("download token", System.Web.HttpUtility.ParseQueryString(download.Query)["token"]!));
            // Has no Authorization header, so the token in the URL is the only credential of the
            // download.
            using var plain = new HttpClient();
            using (var got = await plain.GetAsync(download))
            {
                Assert.True(got.IsSuccessStatusCode);
            }
            // Takes the refusal path with a token that shares only eight characters with the real
            // one. It reads the last entry of the list, so the download token must be the latest
            // one added.
            using (await plain.GetAsync(download.GetLeftPart(UriPartial.Path) + "?token=wrong" + secrets[^1].Value[..8]))
            {
            }
        }

        // With no captured line the searches below would pass without proving anything.
        Assert.NotEmpty(log.Lines);
        foreach (var (what, value) in secrets)
        {
            Assert.False(string.IsNullOrEmpty(value), what);
            // A value is searched as it is and as a URL holds it: "a+b/c" would also be found as
            // "a%2Bb%2Fc".
            var leak = log.Lines.FirstOrDefault(l => l.Text.Contains(value, StringComparison.Ordinal) || l.Text.Contains(Uri.EscapeDataString(value), StringComparison.Ordinal));
            Assert.True(leak is null, $"the {what} is in the log line: {leak?.Message}");
        }
    }

    [Fact]
    public async Task No_provider_token_and_not_the_Facebook_app_secret_reach_a_log_line()
    {
        using var folder = new TempFolder("zb-logsecrets-provider");
        var log = new LogCapture();
        // Declared outside the host's block, so the issuer outlives the backend that is configured
        // to use it.
        await using var issuer = await TestSupport.SignIn.LocalSignInIssuer.StartAsync();
        var user = new TestSupport.SignIn.IssuerUser("sub-logs", "Lena", "lena@example.test", "");
        var idToken = issuer.IssueIdToken(user);
        var facebookToken = issuer.IssueFacebookToken(user);
        await using (var host = await BackendHost.StartAsync(folder.Path, s => s.Configure<Auth.AuthOptions>(issuer.ConfigureProviders), logging: log.AddTo))
        {
            using var http = new HttpClient { BaseAddress = host.Address };
            // The last pair is a token the issuer never gave out, to reach the failure path. The
            // answers are not checked: the log must stay free of the tokens whatever the outcome.
            foreach (var (route, token) in new[] { (CloudRoutes.GoogleSignIn, idToken), (CloudRoutes.FacebookSignIn, facebookToken), (CloudRoutes.FacebookSignIn, "fb-unknown") })
            {
                using var response = await http.PostAsJsonAsync(route, new ProviderSignInRequest(token), CloudJson.Options);
            }
        }

        Assert.NotEmpty(log.Lines);
        // The app secret is in no request made here. It is searched because the backend gets it
        // through its provider settings.
        foreach (var (what, value) in new[] { ("ID token", idToken), ("Facebook token", facebookToken), ("app secret", issuer.Options.FacebookAppSecret) })
        {
            var leak = log.Lines.FirstOrDefault(l => l.Text.Contains(value, StringComparison.Ordinal) || l.Text.Contains(Uri.EscapeDataString(value), StringComparison.Ordinal));
            Assert.True(leak is null, $"the {what} is in the log line: {leak?.Message}");
        }
    }
}
