/*
 * Takes a guest through the Facebook login against the local issuer and the real backend, checking
 * the lobby, the browser and the stored data. xUnit builds a new instance for each test and awaits
 * InitializeAsync before it and DisposeAsync after it, so no test shares a backend or issuer with
 * another. A test sets up the issuer's next response, starts the login without awaiting it, then
 * runs game time until the result shows.
 */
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
        // Uid reads whichever account is signed in now, so the guest's id has to be taken before
        // the login replaces it.
        var g = guest.Uid;
        await backend.OperatorWriteAsync($"usersFriends/{g}/friend-a", "true");
        // The merge carries over the friends the game has cached, so a login started before this
        // point could carry none.
        await backend.Until("the guest's friend is cached", () => guest.Services.Friends.DictOfFriendsIds?.Count == 1, 5);
        games.Issuer.NextUser = new IssuerUser("fb-" + Guid.NewGuid().ToString("N")[..10], "Frida", "frida@example.test", "https://pictures.example.test/frida.jpg");

        guest.Services.FacebookLogin.FacebookLogin();

        await backend.Until("the lobby shows the Facebook account", () => guest.Services.Inventory.MyUserData is { DisplayName: "Frida" }, 30);
        Assert.StartsWith(games.Issuer.FacebookDialogUrl + "?", browser.Opened.Single().AbsoluteUri, StringComparison.Ordinal);
        Assert.Contains("scope=public_profile%2Cemail", browser.Opened[0].AbsoluteUri, StringComparison.Ordinal);
        var p = guest.Uid;
        Assert.NotEqual(g, p);
        // The wait for the profile does not cover the merge's writes, so the friend's side is
        // polled. Only the guest's own entry was seeded, yet both directions must exist for the
        // new account.
        await games.UntilStoredAsync($"usersFriends/friend-a/{p}", "true", 5);
        Assert.Equal("true", await backend.PeekAsync($"usersFriends/{p}/friend-a"));
        Assert.Equal("https://pictures.example.test/frida.jpg", guest.Services.Inventory.MyUserData!.PhotoUrl);
    }

    [Fact]
    public async Task A_refused_login_page_shows_nothing_and_an_unset_app_id_shows_that_Facebook_is_not_configured()
    {
        var backend = games.Backend;
        var (guest, browser) = await games.BootGuestAsync("guest", games.Settings with { FacebookAppId = Game.SignIn.FacebookLoginHandler.PlaceholderAppId });
        guest.Services.FacebookLogin.FacebookLogin();
        await backend.Until("the failure popup shows", () => ProviderSignInGames.ErrorShown(guest) is not null, 5);
        Assert.Equal("Sign In encountered an error:\nFacebook login is not configured", ProviderSignInGames.ErrorShown(guest));
        Assert.Empty(browser.Opened);

        var (other, otherBrowser) = await games.BootGuestAsync("other");
        var uid = other.Uid;
        games.Issuer.RefuseNextAuthorization = true;
        other.Services.FacebookLogin.FacebookLogin();
        // The page answers 200 even for a refusal, so the status alone does not show that the
        // login has ended; IsRunning must have dropped too.
        await backend.Until("the refused page has come back and the login ended", () => otherBrowser.Statuses is [200] && !other.Services.ProviderSignIn.IsRunning, 30);
        Assert.Null(ProviderSignInGames.ErrorShown(other));
        Assert.Equal(uid, other.Uid);
        Assert.Contains(other.Device.Log.Recent, e => e.Message == "User cancelled login");
    }
}
