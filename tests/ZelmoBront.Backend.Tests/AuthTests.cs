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
        SignInResponse signIn;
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
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }
        var key = await File.ReadAllTextAsync(keyFile);
        await using var second = await BackendHost.StartAsync(folder.Path);
        Assert.Equal(key, await File.ReadAllTextAsync(keyFile));
        using var client = new HttpClient { BaseAddress = second.Address };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", signIn.IdToken);
        var me = await client.GetFromJsonAsync<AccountInfo>(CloudRoutes.Me, CloudJson.Options);
        Assert.Equal(signIn.User.UserId, me!.UserId);
    }

    [Fact]
    public async Task A_refresh_token_gives_new_access_tokens_for_the_same_account_until_it_is_revoked()
    {
        using var folder = new TempFolder("zb-auth");
        await using var host = await BackendHost.StartAsync(folder.Path);
        using var http = new HttpClient { BaseAddress = host.Address };
        using var signInResponse = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
        var signIn = (await signInResponse.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
        Assert.Equal(28, signIn.User.UserId.Length);
        Assert.Empty(signIn.User.Providers);

        using var refreshed = await http.PostAsJsonAsync(CloudRoutes.Refresh, new RefreshRequest(signIn.RefreshToken), CloudJson.Options);
        var again = (await refreshed.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
        Assert.Equal(signIn.User.UserId, again.User.UserId);

        // Only a hash of the refresh token is stored.
        Assert.Null(await host.Accounts.FindRefreshTokenAsync(signIn.RefreshToken, 0));

        using var other = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
        var otherSignIn = (await other.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
        Assert.NotEqual(signIn.User.UserId, otherSignIn.User.UserId);

        using (var signOut = await http.PostAsJsonAsync(CloudRoutes.SignOut, new RefreshRequest(signIn.RefreshToken), CloudJson.Options))
        {
            Assert.True(signOut.IsSuccessStatusCode);
        }
        using var revoked = await http.PostAsJsonAsync(CloudRoutes.Refresh, new RefreshRequest(signIn.RefreshToken), CloudJson.Options);
        await ResponseAssert.IsError(revoked, 401);
        using var unknown = await http.PostAsJsonAsync(CloudRoutes.Refresh, new RefreshRequest("made-up"), CloudJson.Options);
        await ResponseAssert.IsError(unknown, 401);
    }
}

public sealed class SignInLimitTests
{
    [Fact]
    public async Task Sign_ins_beyond_the_limit_of_an_address_are_refused_with_a_message()
    {
        using var folder = new TempFolder("zb-limit");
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
