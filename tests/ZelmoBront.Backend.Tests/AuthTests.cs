/*
 * Follows sign-in tokens through a real backend over HTTP: the signing key that outlives a
 * restart, refresh tokens that are exchanged for new ones, replays of spent tokens, and sign-out.
 * The tokens of one sign-in form a chain, and much of what is checked here is when that whole
 * chain stops working while other sign-ins carry on. A second class checks the limit on sign-ins
 * per address.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

public sealed class AuthTests
{
    [Fact]
    public async Task The_signing_key_is_generated_once_into_the_data_folder_owner_only_and_survives_a_restart()
    {
        using var folder = new TempFolder("zb-auth");
        // Declared outside the block so the token outlives the first host and can be tried on the
        // second.
        SignInResponse signIn;
        // The end of this block stops the first host, so the later start on the same folder is a
        // true restart.
        await using (var first = await BackendHost.StartAsync(folder.Path))
        {
            using var http = new HttpClient { BaseAddress = first.Address };
            using var response = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
            signIn = (await response.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
        }
        var keyFile = Path.Combine(folder.Path, "keys", "access-token-signing.key");
        Assert.True(File.Exists(keyFile));
        if (!OperatingSystem.IsWindows())
        {
            // An exact match: any right for the group or others, or an execute bit, would fail.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }
        var key = await File.ReadAllTextAsync(keyFile);
        await using var second = await BackendHost.StartAsync(folder.Path);
        // The second start must reuse the key file and not write a new one.
        Assert.Equal(key, await File.ReadAllTextAsync(keyFile));
        using var client = new HttpClient { BaseAddress = second.Address };
        // A token issued by the first host is accepted by the second, which shows that the stored
        // key is really the one in use.
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", signIn.IdToken);
        var me = await client.GetFromJsonAsync<AccountInfo>(CloudRoutes.Me, CloudJson.Options);
        Assert.Equal(signIn.User.UserId, me!.UserId);
    }

    [Fact]
    public async Task Each_refresh_spends_the_refresh_token_and_hands_out_a_new_one_for_the_same_account()
    {
        using var folder = new TempFolder("zb-auth");
        await using var host = await BackendHost.StartAsync(folder.Path);
        using var http = new HttpClient { BaseAddress = host.Address };
        var signIn = await SignInAsync(http);
        Assert.Equal(28, signIn.User.UserId.Length);
        Assert.Empty(signIn.User.Providers);

        var first = await RefreshAsync(http, signIn.RefreshToken);
        var second = await RefreshAsync(http, first.RefreshToken);
        Assert.Equal([signIn.User.UserId, signIn.User.UserId], new[] { first.User.UserId, second.User.UserId });
        // A set drops duplicates, so a count of 3 means no token was handed out twice.
        Assert.Equal(3, new HashSet<string> { signIn.RefreshToken, first.RefreshToken, second.RefreshToken }.Count);

        // Only hashes are stored: the token itself names no row.
        var asStored = await host.Accounts.RotateRefreshTokenAsync(second.RefreshToken, "x", 0, 0, long.MaxValue);
        Assert.Equal(Stores.RefreshUse.Refused, asStored.Use);

        var otherSignIn = await SignInAsync(http);
        Assert.NotEqual(signIn.User.UserId, otherSignIn.User.UserId);
        // A token that was never issued gets the same 401 as a revoked one.
        using var unknown = await PostRefreshAsync(http, "made-up");
        await ResponseAssert.IsError(unknown, 401);
    }

    /// <summary>
    /// The rows at 9.5 and 11 seconds bracket the end of the grace. The last column shows that a
    /// late replay costs the rightful holder the newest token too.
    /// </summary>
    public static TheoryData<double, int, bool> Replays => new()
    {
        // seconds after the exchange, status of the replay, whether the newest token still works
        { 0, 200, true },
        { 9.5, 200, true },
        { 11, 401, false },
        { 3600, 401, false },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public async Task A_spent_refresh_token_answers_with_its_successor_within_the_grace_and_later_revokes_the_whole_sign_in(
        double secondsLater, int status, bool newestWorks)
    {
        using var folder = new TempFolder("zb-auth");
        // Replaces the backend's clock, so an hour passes at once.
        var time = new SteppedTime();
        await using var host = await BackendHost.StartAsync(folder.Path, s => s.AddSingleton<TimeProvider>(time));
        using var http = new HttpClient { BaseAddress = host.Address };
        var signIn = await SignInAsync(http);
        // Spends the first token before the clock moves, so secondsLater is the age of this
        // exchange when the replay arrives.
        var successor = await RefreshAsync(http, signIn.RefreshToken);
        // A second sign-in as a control: it has to keep working even when the first chain is
        // revoked.
        var unrelated = await SignInAsync(http);

        time.Advance(TimeSpan.FromSeconds(secondsLater));
        using (var replay = await PostRefreshAsync(http, signIn.RefreshToken))
        {
            if (status == 200)
            {
                var again = (await replay.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
                // Within the grace the replay gets the same successor again and not another new
                // token, so the chain does not split in two.
                Assert.Equal(successor.RefreshToken, again.RefreshToken);
                Assert.Equal(signIn.User.UserId, again.User.UserId);
            }
            else
            {
                // IsError checks the status and returns the message, which has to give the reuse
                // as the reason.
                Assert.Contains("used twice", await ResponseAssert.IsError(replay, status), StringComparison.Ordinal);
            }
        }
        // Has to come after the replay, because the replay is what revokes the chain: after 9.5
        // seconds this gives 200, after 11 seconds 401.
        using (var newest = await PostRefreshAsync(http, successor.RefreshToken))
        {
            Assert.Equal(newestWorks ? 200 : 401, (int)newest.StatusCode);
        }
        // Another sign-in's chain is untouched.
        await RefreshAsync(http, unrelated.RefreshToken);
    }

    [Fact]
    public async Task A_sign_out_with_any_token_of_a_sign_in_revokes_the_whole_chain()
    {
        using var folder = new TempFolder("zb-auth");
        await using var host = await BackendHost.StartAsync(folder.Path);
        using var http = new HttpClient { BaseAddress = host.Address };
        var signIn = await SignInAsync(http);
        var successor = await RefreshAsync(http, signIn.RefreshToken);
        // Signs out with the spent token and not the newest one, so the backend has to find the
        // chain from any of its members.
        using (var signOut = await http.PostAsJsonAsync(CloudRoutes.SignOut, new RefreshRequest(signIn.RefreshToken), CloudJson.Options))
        {
            Assert.True(signOut.IsSuccessStatusCode);
        }
        // The spent token was exchanged only a moment ago and would otherwise still be answered
        // within the grace, so its 401 shows the revocation as well.
        foreach (var token in new[] { signIn.RefreshToken, successor.RefreshToken })
        {
            using var refused = await PostRefreshAsync(http, token);
            await ResponseAssert.IsError(refused, 401);
        }
    }

    /// <summary>
    /// Each call creates a new anonymous account with its own chain of refresh tokens.
    /// </summary>
    private static async Task<SignInResponse> SignInAsync(HttpClient http)
    {
        using var response = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
    }

    /// <summary>
    /// Returns the raw response for tests that expect a refusal; the caller disposes it.
    /// </summary>
    private static Task<HttpResponseMessage> PostRefreshAsync(HttpClient http, string refreshToken) =>
        http.PostAsJsonAsync(CloudRoutes.Refresh, new RefreshRequest(refreshToken), CloudJson.Options);

    /// <summary>
    /// For refreshes that must succeed; a failure shows the status and the answer in the test's
    /// message.
    /// </summary>
    private static async Task<SignInResponse> RefreshAsync(HttpClient http, string refreshToken)
    {
        using var response = await PostRefreshAsync(http, refreshToken);
        Assert.True(response.IsSuccessStatusCode, $"refresh: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        return (await response.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
    }
}

public sealed class SignInLimitTests
{
    [Fact]
    public async Task Sign_ins_beyond_the_limit_of_an_address_are_refused_with_a_message()
    {
        using var folder = new TempFolder("zb-limit");
        // The limit has to match the loop below: sign-ins 1 to 3 pass and the fourth gets 429. The
        // requests come from the same local address and so share one count.
        await using var host = await BackendHost.StartAsync(folder.Path, s => s.Configure<Auth.AuthOptions>(o => o.SignInsPerMinutePerAddress = 3));
        using var http = new HttpClient { BaseAddress = host.Address };
        for (var i = 0; i < 3; i++)
        {
            using var ok = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
            Assert.True(ok.IsSuccessStatusCode);
        }
        using var refused = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
        await ResponseAssert.IsError(refused, 429);
    }
}
