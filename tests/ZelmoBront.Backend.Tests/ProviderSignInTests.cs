/*
 * Runs provider sign-ins over HTTP against a backend whose Google and Facebook settings come from
 * a local issuer, so that tokens can be made good or faulty at will. SignInBackend is the fixture
 * shared by the tests: it holds the issuer, the backend configured from it and a plain backend
 * without providers. A test issues a token, posts it with SignInAsync, and then either turns the
 * answer into a signed-in client with AsApi or checks the status and text of the refusal. Tests
 * that rotate keys or need an unreachable issuer start a host of their own, so the shared one
 * stays as it was.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.TestSupport.SignIn;

namespace ZelmoBront.Backend.Tests;

/// <summary>The real backend with Google and Facebook pointed at the local issuer, which both run on loopback ports.</summary>
public sealed class SignInBackend : IAsyncLifetime
{
    private readonly TempFolder folder = new("zb-provider");

    public LocalSignInIssuer Issuer { get; private set; } = null!;

    public BackendHost Host { get; private set; } = null!;

    /// <summary>
    /// Never given the issuer's options, so its provider routes answer as not configured.
    /// </summary>
    public TestBackend Plain { get; } = new();

    public async Task InitializeAsync()
    {
        // The issuer has to run first, because the host's options are filled in by the issuer's
        // ConfigureProviders.
        Issuer = await LocalSignInIssuer.StartAsync();
        Host = await BackendHost.StartAsync(folder.Path, services => services.Configure<AuthOptions>(Issuer.ConfigureProviders));
        await Plain.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        // Hosts stop before the issuer they were pointed at, and the folder goes last, once the
        // host that keeps its data there has stopped.
        await Plain.DisposeAsync();
        await Host.DisposeAsync();
        await Issuer.DisposeAsync();
        folder.Dispose();
    }

    /// <summary>
    /// Signs in anonymously and puts the ID token on the client's default headers. The client is
    /// not disposed here because the returned Api goes on using it; the caller disposes the Api.
    /// </summary>
    public async Task<Api> GuestAsync()
    {
        var http = new HttpClient { BaseAddress = Host.Address };
        using var response = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
        response.EnsureSuccessStatusCode();
        var signIn = (await response.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", signIn.IdToken);
        return new Api(http, signIn);
    }

    /// <summary>Posts a provider token; with a guest, carrying the guest's access token as the game does.</summary>
    public async Task<HttpResponseMessage> SignInAsync(string route, string token, Api? guest = null, BackendHost? on = null)
    {
        // The client may be disposed before the caller reads the answer, because SendAsync by
        // default returns only after the whole body is buffered. The caller owns the response.
        // Passing another host in "on" sends the token there instead of to the shared backend.
        using var http = new HttpClient { BaseAddress = (on ?? Host).Address };
        using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = JsonContent.Create(new ProviderSignInRequest(token), options: CloudJson.Options) };
        // The provider token travels in the body and the guest in the header; without this header
        // the backend sees a sign-in that has no guest to merge.
        if (guest is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", guest.SignIn.IdToken);
        return await http.SendAsync(request);
    }

    /// <summary>
    /// Reads the body as text first, so that a refusal can be shown in the failure message, and
    /// only then as a sign-in. The address must be that of the backend which gave the answer, since
    /// the token is used there.
    /// </summary>
    public static async Task<Api> AsApi(HttpResponseMessage response, Uri address)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"the sign-in was refused: {(int)response.StatusCode} {text}");
        var signIn = System.Text.Json.JsonSerializer.Deserialize<SignInResponse>(text, CloudJson.Options)!;
        var http = new HttpClient { BaseAddress = address };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", signIn.IdToken);
        return new Api(http, signIn);
    }
}

public sealed class ProviderSignInTests(SignInBackend backend) : IClassFixture<SignInBackend>
{
    private static IssuerUser NewUser(string name) => new("sub-" + Guid.NewGuid().ToString("N")[..12], name, name.ToLowerInvariant() + "@example.test", "https://pictures.example.test/" + name);

    [Fact]
    public async Task A_Google_ID_token_of_the_issuer_signs_in_as_a_new_account_and_the_same_identity_again_as_that_account()
    {
        var user = NewUser("Grace");

        // Two tokens are issued for one user, so the second sign-in can find the account only
        // through the identity, not through a repeated token.
        using var first = await SignInBackend.AsApi(await backend.SignInAsync(CloudRoutes.GoogleSignIn, backend.Issuer.IssueIdToken(user)), backend.Host.Address);
        using var again = await SignInBackend.AsApi(await backend.SignInAsync(CloudRoutes.GoogleSignIn, backend.Issuer.IssueIdToken(user)), backend.Host.Address);

        Assert.Equal(first.Uid, again.Uid);
        // A second record here would mean that signing in again had linked the provider twice.
        var provider = Assert.Single(again.SignIn.User.Providers);
        Assert.Equal(new ProviderRecord("google.com", "Grace", "grace@example.test", "https://pictures.example.test/Grace"), provider);
        Assert.Equal("Grace", again.SignIn.User.DisplayName);
        // The access token is the backend's own and opens the database as that account.
        Assert.Equal("null", await again.GetJson($"usersFriends/{again.Uid}"));
    }

    /// <summary>
    /// Each text picks an arm of the switch in the test below. "not a token" has no arm and takes
    /// the default one, so a misspelt name would also run as the malformed token.
    /// </summary>
    public static TheoryData<string> RefusedTokens => new() { "wrong audience", "unpublished key", "expired", "other issuer", "not a token" };

    [Theory]
    [MemberData(nameof(RefusedTokens))]
    public async Task A_Google_ID_token_that_fails_a_check_is_refused_and_links_nothing_and_grants_nothing(string fault)
    {
        var issuer = backend.Issuer;
        var user = NewUser("Mallory");
        // Each issued token departs from a good one in a single point, so the refusal can be put
        // down to that point. The expired one ended ten minutes ago, which leaves room for a small
        // clock tolerance.
        var token = fault switch
        {
            "wrong audience" => issuer.IssueIdToken(user, audience: "someone-elses-client"),
            "unpublished key" => issuer.IssueIdToken(user, signWithUnpublishedKey: true),
            "expired" => issuer.IssueIdToken(user, expires: DateTime.UtcNow.AddMinutes(-10)),
            "other issuer" => issuer.IssueIdToken(user, issuer: "https://issuer.example.test"),
            _ => "not.a.token",
        };
        // The guest is sent along because without one there would be nothing to link or to grant,
        // and the checks after the refusal would mean little.
        using var guest = await backend.GuestAsync();

        using var response = await backend.SignInAsync(CloudRoutes.GoogleSignIn, token, guest);

        var error = await ResponseAssert.IsError(response, 401);
        Assert.StartsWith("The Google sign-in was refused: ", error, StringComparison.Ordinal);
        // Looked up by the random subject, so an account from another test cannot be found by
        // mistake.
        Assert.Null(await backend.Host.Accounts.FindAccountByProviderAsync("google.com", user.Subject));
        // The guest's own token still works after the refusal, and its friends list is still
        // empty.
        Assert.Equal("null", await guest.GetJson($"usersFriends/{guest.Uid}"));
    }

    [Fact]
    public async Task A_Facebook_token_is_checked_with_the_token_check_and_an_unknown_one_is_refused()
    {
        var user = NewUser("Frida");

        using var signedIn = await SignInBackend.AsApi(await backend.SignInAsync(CloudRoutes.FacebookSignIn, backend.Issuer.IssueFacebookToken(user)), backend.Host.Address);
        // This token was not issued by the local issuer, so the token check does not know it.
        using var refused = await backend.SignInAsync(CloudRoutes.FacebookSignIn, "fb-made-up-token");

        Assert.Equal(new ProviderRecord("facebook.com", "Frida", "frida@example.test", "https://pictures.example.test/Frida"), Assert.Single(signedIn.SignIn.User.Providers));
        Assert.Equal("The Facebook login was refused: the token is not valid.", await ResponseAssert.IsError(refused, 401));
    }

    [Theory]
    [InlineData("/v1/auth/google", "Google sign-in is not configured")]
    [InlineData("/v1/auth/facebook", "Facebook login is not configured")]
    public async Task A_backend_without_a_provider_says_so(string route, string message)
    {
        // The token is not even well formed, yet the expected text speaks of the configuration: a
        // missing provider is reported ahead of any fault in the token.
        using var response = await backend.SignInAsync(route, "any-token", on: backend.Plain.Host);

        Assert.Equal(message, await ResponseAssert.IsError(response, 401));
    }

    [Fact]
    public async Task The_issuer_s_keys_are_kept_and_read_again_when_a_token_names_a_key_that_is_not_among_them()
    {
        // An issuer and host of its own, because rotating the key and counting reads on the shared
        // issuer would mix with the other tests.
        await using var issuer = await LocalSignInIssuer.StartAsync();
        using var folder = new TempFolder("zb-provider-keys");
        await using var host = await BackendHost.StartAsync(folder.Path, services => services.Configure<AuthOptions>(issuer.ConfigureProviders));
        var user = NewUser("Kim");

        // The first sign-in makes the backend read the issuer's keys. The token issued after
        // RotateKey names a key that is not among those, so it passes only if the backend reads
        // them again while running.
        using var before = await backend.SignInAsync(CloudRoutes.GoogleSignIn, issuer.IssueIdToken(user), on: host);
        issuer.RotateKey();
        using var after = await backend.SignInAsync(CloudRoutes.GoogleSignIn, issuer.IssueIdToken(user), on: host);

        Assert.True(before.IsSuccessStatusCode, await before.Content.ReadAsStringAsync());
        Assert.True(after.IsSuccessStatusCode, await after.Content.ReadAsStringAsync());
        // Tokens that name made-up keys do not have the issuer asked each time.
        var reads = issuer.DiscoveryReads;
        // Five forged tokens may cause two more reads at most. One read per token would make five
        // and fail; none at all is fine too.
        for (var i = 0; i < 5; i++)
        {
            using var forged = await backend.SignInAsync(CloudRoutes.GoogleSignIn, issuer.IssueIdToken(user, signWithUnknownKey: true), on: host);
            await ResponseAssert.IsError(forged, 401);
        }
        Assert.InRange(issuer.DiscoveryReads - reads, 0, 2);
    }

    [Fact]
    public async Task An_issuer_out_of_reach_is_a_503_that_can_be_tried_again()
    {
        using var folder = new TempFolder("zb-provider-unreachable");
        // A port that was free a moment ago: nothing answers there.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose, and the chosen number is known only once the listener has
        // started. Stopping it frees the port, so that connecting there is refused.
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // The client id is the shared issuer's, whose token is sent below, so only the authority
        // differs from a working setup.
        await using var host = await BackendHost.StartAsync(folder.Path, services => services.Configure<AuthOptions>(o =>
        {
            o.Google.Authority = $"http://127.0.0.1:{port}";
            o.Google.ClientId = backend.Issuer.Options.ClientId;
        }));

        using var response = await backend.SignInAsync(CloudRoutes.GoogleSignIn, backend.Issuer.IssueIdToken(NewUser("Ulla")), on: host);

        // A 503 and not a 401: without the keys the token could not be judged, so it is not called
        // bad.
        Assert.Equal("Google's sign-in keys could not be read; try again later.", await ResponseAssert.IsError(response, 503));
    }

    [Fact]
    public async Task The_merge_grant_lets_the_new_account_write_exactly_the_guest_s_friendships_and_received_requests()
    {
        // Four roles: the friend is tied to the guest by a friendship, the asker by a request the
        // guest received, and the stranger by nothing.
        using var guest = await backend.GuestAsync();
        using var friend = await backend.GuestAsync();
        using var asker = await backend.GuestAsync();
        using var stranger = await backend.GuestAsync();
        var db = backend.Host.Database;
        // Written straight to the database instead of through a client. Each tie is stored twice,
        // once under either account, which is why four writes describe one friendship and one
        // request.
        await db.WriteAsync(["usersFriends", guest.Uid, friend.Uid], JsonTree.Parse("true"));
        await db.WriteAsync(["usersFriends", friend.Uid, guest.Uid], JsonTree.Parse("true"));
        await db.WriteAsync(["usersFriendRequestsReceived", guest.Uid, asker.Uid], JsonTree.Parse("true"));
        await db.WriteAsync(["usersFriendRequestsSent", asker.Uid, guest.Uid], JsonTree.Parse("true"));
        // Signed in without the guest's token: the same identity's account, but no grant.
        using var ungranted = await SignInBackend.AsApi(await backend.SignInAsync(CloudRoutes.GoogleSignIn, backend.Issuer.IssueIdToken(NewUser("Ungranted"))), backend.Host.Address);
        // The guest passed here is the only thing that sets this sign-in apart from the ungranted
        // one.
        using var merged = await SignInBackend.AsApi(await backend.SignInAsync(CloudRoutes.GoogleSignIn, backend.Issuer.IssueIdToken(NewUser("Merged")), guest), backend.Host.Address);
        var me = merged.Uid;

        // The four seeded paths with the guest's id replaced by the new account's. Two of them lie
        // under the friend's and the asker's ids, where the new account writes into another user's
        // list.
        string[] allowed =
        [
            $"usersFriends/{me}/{friend.Uid}", $"usersFriends/{friend.Uid}/{me}",
            $"usersFriendRequestsReceived/{me}/{asker.Uid}", $"usersFriendRequestsSent/{asker.Uid}/{me}",
        ];
        foreach (var path in allowed)
        {
            using var response = await merged.PutJson(path, "true");
            Assert.True(response.IsSuccessStatusCode, $"{path}: {await response.Content.ReadAsStringAsync()}");
        }
        // The grant follows the kind of tie as well as the person: the friend may be written as a
        // friend, but not as someone who sent a request or a play request. The stranger is refused
        // on both sides.
        string[] refused =
        [
            $"usersFriends/{me}/{stranger.Uid}", $"usersFriends/{stranger.Uid}/{me}",
            $"usersFriendRequestsReceived/{me}/{friend.Uid}", $"usersFriendRequestsSent/{stranger.Uid}/{me}",
            $"friendsPlayRequestsReceived/{me}/{friend.Uid}",
        ];
        foreach (var path in refused)
        {
            // A play request is an object, so it gets one; a bare "true" could be turned down for
            // its form and hide whether the permission was missing.
            using var response = await merged.PutJson(path, path.StartsWith("friendsPlay", StringComparison.Ordinal)
                ? """{"tableId":"1234","tableTypeInteger":1,"timeStamp":"10:00:00"}""" : "true");
            Assert.True((int)response.StatusCode == 403, $"{path} was not refused: {(int)response.StatusCode}");
        }
        // The friend is real and the path is the account's own, so what is missing is the grant.
        using var noGrant = await ungranted.PutJson($"usersFriends/{ungranted.Uid}/{friend.Uid}", "true");
        await ResponseAssert.IsError(noGrant, 403);
    }
}
