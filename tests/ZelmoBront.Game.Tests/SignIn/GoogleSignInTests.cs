/*
 * Runs Google sign-in from a booted guest game through the browser, the local issuer and the
 * backend, covering a new account, a returning one, refused tokens, a refused page and a page left
 * open. The tests share one pattern: set what the issuer will do next, call GoogleLogin, then
 * advance the manual clock until the lobby, the popup or the flow's running flag shows the
 * outcome. Stored data is read from the backend itself, not from the game's caches. Each test gets
 * its own backend and issuer through the xUnit lifetime methods.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.SignIn;
using ZelmoBront.TestSupport.SignIn;

namespace ZelmoBront.Game.Tests.SignIn;

/// <summary>Google sign-in from a guest's game, end to end: the browser, the local issuer, the real backend and the merge.</summary>
public sealed class GoogleSignInTests : IAsyncLifetime
{
    private ProviderSignInGames games = null!;

    public async Task InitializeAsync() => games = await ProviderSignInGames.StartAsync();

    public async Task DisposeAsync() => await games.DisposeAsync();

    private static IssuerUser NewUser(string name) =>
        new("sub-" + Guid.NewGuid().ToString("N")[..12], name, name.ToLowerInvariant() + "@example.test", "https://pictures.example.test/" + name + ".jpg");

    /// <summary>
    /// Writes straight to the host's database, not through a game's client, so a test can create
    /// entries for players that have no running game.
    /// </summary>
    private Task Set(string path) => games.Backend.OperatorWriteAsync(path, "true");

    [Fact]
    public async Task A_guest_with_two_friends_a_sent_and_a_received_request_signs_in_and_the_new_account_has_them_all_and_the_guest_is_unchanged()
    {
        var backend = games.Backend;
        var (guest, browser) = await games.BootGuestAsync("guest");
        var g = guest.Uid;
        // The asked player plays on: its game must see the new account's request. The other players are only
        // entries of the guest's lists and theirs.
        var (asked, _) = await games.BootGuestAsync("asked");
        var c = asked.Uid;
        // Each relation is stored from both ends: a friendship under both players, and a request
        // as sent under one and received under the other. The merge has to recreate both ends for
        // the new account.
        await Set($"usersFriends/{g}/friend-a");
        await Set($"usersFriends/friend-a/{g}");
        await Set($"usersFriends/{g}/friend-b");
        await Set($"usersFriends/friend-b/{g}");
        await Set($"usersFriendRequestsSent/{g}/{c}");
        await Set($"usersFriendRequestsReceived/{c}/{g}");
        await Set($"usersFriendRequestsReceived/{g}/asker-d");
        await Set($"usersFriendRequestsSent/asker-d/{g}");
        // The merge works from these cached lists, so signing in before they hold two friends, one
        // sent and one received request would carry over less than was seeded.
        await backend.Until("the guest's caches hold its lists", () =>
            guest.Services.Friends.DictOfFriendsIds?.Count == 2 && guest.Services.Friends.DictOfFriendRequestsSentIds?.Count == 1
            && guest.Services.Friends.DictOfFriendRequestsReceivedIds?.Count == 1, 5);
        // These snapshots are taken before the sign-in and compared afterwards, to show that the
        // merge copies from the guest without changing it.
        var guestProfile = await games.ProfileAsync(g);
        var guestLists = await GuestListsAsync(g);
        var guestNumber = await backend.PeekAsync("guestNumber/guestNumber");
        var user = NewUser("Grace");
        games.Issuer.NextUser = user;
        var profiles = new List<UserData>();
        // Subscribed before the login so that each profile the lobby is told of is kept. A guest
        // record shown briefly for the new account would be missed by looking at the final profile
        // alone.
        guest.Services.Inventory.OnUserDataChanged.Subscribe(() => profiles.Add(guest.Services.Inventory.MyUserData!));

        guest.Services.GoogleLogin.GoogleLogin();

        // The name alone would also match if the guest's own record had been renamed, so the user
        // id must differ as well.
        await backend.Until("the lobby shows the Google account's profile", () => guest.Services.Inventory.MyUserData is { DisplayName: "Grace" } p && p.UserId != g, 30);
        var p = guest.Uid;
        Assert.NotEqual(g, p);
        Assert.Single(browser.Opened);
        Assert.StartsWith(games.Issuer.Authority + "/authorize?", browser.Opened[0].AbsoluteUri, StringComparison.Ordinal);
        var profile = guest.Services.Inventory.MyUserData!;
        // 500 is the coin balance a new account starts with, so this also shows that the account
        // was created rather than found.
        Assert.Equal(("Grace", "grace@example.test", "https://pictures.example.test/Grace.jpg", 500), (profile.DisplayName, profile.Email, profile.PhotoUrl, profile.Coins));
        // Polled because the profile can be shown before the merge's writes are stored. The loop
        // below then reads its eight paths once each, without further waiting.
        await games.UntilStoredAsync($"usersFriendRequestsSent/asker-d/{p}", "true", 5);
        foreach (var path in new[]
        {
            $"usersFriends/{p}/friend-a", $"usersFriends/friend-a/{p}", $"usersFriends/{p}/friend-b", $"usersFriends/friend-b/{p}",
            $"usersFriendRequestsSent/{p}/{c}", $"usersFriendRequestsReceived/{c}/{p}",
            $"usersFriendRequestsReceived/{p}/asker-d", $"usersFriendRequestsSent/asker-d/{p}",
        })
        {
            Assert.True(await backend.PeekAsync(path) == "true", path + " is not stored");
        }
        Assert.Equal(guestProfile, await games.ProfileAsync(g));
        Assert.Equal(guestLists, await GuestListsAsync(g));
        // The start-up's account check left the new account to the sign-in: no guest number spent, no guest record seen.
        Assert.Equal(guestNumber, await backend.PeekAsync("guestNumber/guestNumber"));
        Assert.DoesNotContain(profiles, seen => seen.UserId == p && seen.DisplayName.StartsWith("Guest", StringComparison.Ordinal));
        await backend.Until("the asked player's game holds the new account's request", () =>
            asked.Services.Friends.DictOfFriendRequestsReceivedIds?.ContainsKey(p) == true, 5);
        // The friend lists are followed only after the listener's start delay, so the limit is
        // that delay plus two seconds of slack.
        await backend.Until("the new account's lists are followed", () => guest.Services.Friends.DictOfFriendsIds?.Count == 2
            && guest.Services.Friends.DictOfFriendRequestsReceivedIds?.ContainsKey("asker-d") == true, FriendsChangeListenerDelay + 2);
    }

    private const double FriendsChangeListenerDelay = Game.Social.FriendsChangeListener.ListenerStartDelay;

    /// <summary>
    /// Joins the raw JSON of the three lists into one string, so a single comparison covers them
    /// all; a list that is absent reads as "null".
    /// </summary>
    private async Task<string> GuestListsAsync(string g) => string.Join("|",
        await games.Backend.PeekAsync($"usersFriends/{g}"), await games.Backend.PeekAsync($"usersFriendRequestsSent/{g}"),
        await games.Backend.PeekAsync($"usersFriendRequestsReceived/{g}"));

    [Fact]
    public async Task A_returning_Google_account_keeps_its_coins_and_counters_and_only_its_name_email_photo_and_id_are_rewritten()
    {
        var backend = games.Backend;
        var user = NewUser("Ada");
        games.Issuer.NextUser = user;
        var (first, _) = await games.BootGuestAsync("first");
        first.Services.GoogleLogin.GoogleLogin();
        await backend.Until("the first game is signed in as Ada", () => first.Services.Inventory.MyUserData is { DisplayName: "Ada" } p && p.Email.Length > 0, 30);
        var uid = first.Uid;
        // The first game is closed before the profile is edited, so that its heartbeat and other
        // writes cannot mix with the operator's values.
        await backend.StopAsync(first);
        // 1234 coins and 7 games differ from the 500 and 0 of a new profile, so a sign-in that
        // rebuilt the record would be noticed.
        await backend.OperatorWriteAsync($"users/{uid}/Coins", "1234");
        await backend.OperatorWriteAsync($"users/{uid}/GamesPlayed", "7");
        await backend.OperatorWriteAsync($"users/{uid}/Experience", "2500");
        // The subject is unchanged, which makes this the same Google account. The empty picture
        // checks that an empty value replaces the old photo address instead of being skipped.
        games.Issuer.NextUser = user with { Name = "Ada Renamed", Email = "ada.renamed@example.test", Picture = "" };

        var (second, _) = await games.BootGuestAsync("second");
        var secondGuest = second.Uid;
        second.Services.GoogleLogin.GoogleLogin();

        await backend.Until("the second game is signed in as the same account", () => second.Services.Inventory.MyUserData is { DisplayName: "Ada Renamed" }, 30);
        Assert.Equal(uid, second.Uid);
        var profile = (await games.ProfileAsync(uid))!;
        Assert.Equal((1234, 7, 2500), (profile.Coins, profile.GamesPlayed, profile.Experience));
        Assert.Equal(("Ada Renamed", "ada.renamed@example.test", "", uid), (profile.DisplayName, profile.Email, profile.PhotoUrl, profile.UserId));
        // The guest that the second game left behind keeps its own record and guest name; the
        // account's new name must not be written there.
        Assert.Equal("Guest1", (await games.ProfileAsync(secondGuest))!.DisplayName);
    }

    /// <summary>
    /// Each fault becomes a separate run of the theory, with its own backend and issuer, so no
    /// refusal can affect the next.
    /// </summary>
    public static TheoryData<IdTokenFault> Faults => new() { IdTokenFault.WrongAudience, IdTokenFault.UnpublishedKey, IdTokenFault.Expired, IdTokenFault.OtherIssuer };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_refused_ID_token_shows_the_backend_s_reason_and_leaves_the_guest_signed_in_with_nothing_changed(IdTokenFault fault)
    {
        var backend = games.Backend;
        var (guest, _) = await games.BootGuestAsync("guest");
        var g = guest.Uid;
        await Set($"usersFriends/{g}/friend-a");
        await backend.Until("the guest's friend is cached", () => guest.Services.Friends.DictOfFriendsIds?.Count == 1, 5);
        var before = await games.ProfileAsync(g);
        var user = NewUser("Mallory");
        games.Issuer.NextUser = user;
        // Set before the login, because the issuer has to know the fault by the time it makes the
        // ID token.
        games.Issuer.TokenFault = fault;

        guest.Services.GoogleLogin.GoogleLogin();

        await backend.Until("the failure popup shows", () => ProviderSignInGames.ErrorShown(guest) is not null, 30);
        // Only the beginning is compared, since the reason after the colon depends on the fault.
        Assert.StartsWith("Sign In encountered an error: The Google sign-in was refused: ", ProviderSignInGames.ErrorShown(guest), StringComparison.Ordinal);
        // One more second of game time gives a late account switch or profile write the chance to
        // happen before the checks.
        await backend.Run(1);
        Assert.Equal(g, guest.Uid);
        Assert.Equal(g, guest.Services.Inventory.MyUserData!.UserId);
        Assert.Equal(before, await games.ProfileAsync(g));
        // The refused token must not leave an account behind for its subject, or a later sign-in
        // would find one.
        Assert.Null(await backend.Host.Accounts.FindAccountByProviderAsync("google.com", user.Subject));
        // One exchanged code shows that the flow got past the page and reached the token, so the
        // refusal did not come from an earlier step.
        Assert.Equal(1, games.Issuer.CodesExchanged);
        Assert.False(guest.Services.ProviderSignIn.IsRunning);
    }

    [Fact]
    public async Task A_refused_Google_page_shows_nothing_and_a_placeholder_client_id_shows_that_Google_is_not_configured()
    {
        var backend = games.Backend;
        var (guest, browser) = await games.BootGuestAsync("guest");
        var g = guest.Uid;
        games.Issuer.RefuseNextAuthorization = true;

        guest.Services.GoogleLogin.GoogleLogin();

        // The loopback page answers 200 to a refusal as well, and the flow may still be ending
        // when it does, so both conditions are awaited.
        await backend.Until("the refused page has come back and the flow ended", () => browser.Statuses.Count == 1 && browser.Statuses[0] == 200
            && !guest.Services.ProviderSignIn.IsRunning, 30);
        Assert.Null(ProviderSignInGames.ErrorShown(guest));
        Assert.Equal(g, guest.Uid);
        // A refusal brings back no code, so the flow must end without asking the issuer for a
        // token.
        Assert.Equal(0, games.Issuer.CodesExchanged);

        var (unconfigured, unconfiguredBrowser) = await games.BootGuestAsync("unconfigured", games.Settings with { GoogleWebClientId = GoogleLoginHandler.PlaceholderClientId });
        unconfigured.Services.GoogleLogin.GoogleLogin();
        await backend.Until("the failure popup shows", () => ProviderSignInGames.ErrorShown(unconfigured) is not null, 5);
        Assert.Equal("Sign In encountered an error:\nGoogle sign-in is not configured", ProviderSignInGames.ErrorShown(unconfigured));
        Assert.Empty(unconfiguredBrowser.Opened);
    }

    [Fact]
    public async Task A_player_who_never_comes_back_from_the_page_is_given_up_on_after_its_wait_and_can_start_again()
    {
        var backend = games.Backend;
        // This browser records the opened address but brings no redirect back, like a player who
        // leaves the page. BootGuestAsync would supply one that follows redirects, so the game is
        // booted on the backend directly.
        var browser = new ZelmoBront.Engine.Platform.ScriptedSystemServices();
        var guest = await backend.BootSignedInAsync("guest", settings: games.Settings, system: browser);
        var g = guest.Uid;
        guest.Services.GoogleLogin.BrowserWaitSeconds = 40;

        guest.Services.GoogleLogin.GoogleLogin();
        await backend.Until("the page is opened", () => browser.Opened.Count == 1, 10);
        // A second press while the flow is running must be ignored; the single opened page checked
        // below shows that it started nothing.
        guest.Services.GoogleLogin.GoogleLogin();
        // Thirty seconds stay short of the 40 second wait, so the flow must still be running. The
        // next wait allows another 30, which takes the total past 40.
        await backend.Run(30);
        Assert.True(guest.Services.ProviderSignIn.IsRunning);
        Assert.Single(browser.Opened);

        await backend.Until("the flow gives up", () => !guest.Services.ProviderSignIn.IsRunning, 30);
        Assert.Null(ProviderSignInGames.ErrorShown(guest));
        Assert.Equal(g, guest.Uid);
        // Starting again works only if giving up has cleared the running state; a second opened
        // page proves it.
        guest.Services.GoogleLogin.GoogleLogin();
        await backend.Until("a new page is opened", () => browser.Opened.Count == 2, 10);
    }
}
