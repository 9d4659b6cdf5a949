using ZelmoBront.TestSupport.SignIn;

namespace ZelmoBront.Game.Tests.SignIn;

/// <summary>Facebook login from a guest's game, end to end, as the Google tests do it.</summary>
public sealed class FacebookSignInTests : IAsyncLifetime
{
    private ProviderSignInGames games = null!;

    public async Task InitializeAsync() => games = await ProviderSignInGames.StartAsync();

    public async Task DisposeAsync() => await games.DisposeAsync();

    [Fact]
    public async Task A_guest_logs_in_with_Facebook_and_plays_on_as_that_account_with_its_friend()
    {
        var backend = games.Backend;
        var (guest, browser) = await games.BootGuestAsync("guest");
        var g = guest.Uid;
        await backend.OperatorWriteAsync($"usersFriends/{g}/friend-a", "true");
        await backend.Until("the guest's friend is cached", () => guest.Services.Friends.DictOfFriendsIds?.Count == 1, 5);
        games.Issuer.NextUser = new IssuerUser("fb-" + Guid.NewGuid().ToString("N")[..10], "Frida", "frida@example.test", "https://pictures.example.test/frida.jpg");

        guest.Services.FacebookLogin.FacebookLogin();

        await backend.Until("the lobby shows the Facebook account", () => guest.Services.Inventory.MyUserData is { DisplayName: "Frida" }, 30);
        Assert.StartsWith(games.Issuer.FacebookDialogUrl + "?", browser.Opened.Single().AbsoluteUri, StringComparison.Ordinal);
        Assert.Contains("scope=public_profile%2Cemail", browser.Opened[0].AbsoluteUri, StringComparison.Ordinal);
        var p = guest.Uid;
        Assert.NotEqual(g, p);
        await games.UntilStoredAsync($"usersFriends/friend-a/{p}", "true", 5);
        Assert.Equal("true", await backend.PeekAsync($"usersFriends/{p}/friend-a"));
        Assert.Equal("https://pictures.example.test/frida.jpg", guest.Services.Inventory.MyUserData!.PhotoUrl);
    }
}
