/*
 * Opens the lobby's profile panel on one simulated device and checks its figures, its friendship
 * button and its photo. The constructor loads the lobby over a scripted cloud and skips the
 * first-run film. The player's own data goes in through DeliverOwn and the panel is opened by
 * clicking the name, while other profiles go in through OpenOther. The friendship button depends
 * on the cached friend and request lists, which the tests set directly.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.SocialUi;
using ZelmoBront.Game.Tests.Scenes;
using ZelmoBront.Game.Ui.Lobby;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.SocialUi;

/// <summary>The lobby's profile panel over a scripted cloud, opened as the user opens it.</summary>
public sealed class PlayerProfilePanelTests
{
    private const string Asha = "uid-asha";
    /// <summary>
    /// At most one of these shows at a time; ShownFriendshipButtons keeps this order.
    /// </summary>
    private static readonly string[] FriendshipButtons =
        ["PlayerProfileAddFriendBtn", "PlayerProfileRequestSentBtn", "PlayerProfileRequestReceivedBtn", "PlayerProfileFriendsBtn"];

    private readonly Device device = new();
    private readonly ManualClock clock;
    private readonly GameServices services;

    public PlayerProfilePanelTests()
    {
        clock = new ManualClock(0.05, device);
        services = LobbySceneTests.LoadLobbyAlone(device);
        clock.Frame();
        // The film needs time before its skip button can be clicked, and it must be gone before
        // the lobby's buttons are used.
        clock.Advance(3);
        Assert.True(device.Input.Click("DemoSkip"), "the first-run film could not be skipped");
    }

    private string Me => services.Cloud.Auth.CurrentUser!.UserId;

    private PlayerProfilePanel Panel => device.Objects.FindObjectOfType<LobbyUIManager>()!.LobbyManagerData.PlayerProfilePanel;

    /// <summary>
    /// Fails when the label is hidden, so reading a text also checks that it is on screen.
    /// </summary>
    private string Text(string name) => ((Label)device.Ui.FindShown(name)!).Text;

    /// <summary>
    /// Returns all the shown buttons, so comparing with a single name also fails when a second
    /// button is visible.
    /// </summary>
    private string[] ShownFriendshipButtons() => FriendshipButtons.Where(b => device.Ui.FindShown(b) is not null).ToArray();

    /// <summary>
    /// The data is stored before the event is raised, so listeners that read the inventory find the
    /// new values. The ID is replaced by the signed-in user's, whatever the caller gave.
    /// </summary>
    private void DeliverOwn(UserData user)
    {
        services.Inventory.MyUserData = user with { UserId = Me };
        services.Inventory.OnUserDataChanged.Raise();
    }

    /// <summary>Opens another player's profile as a list row does.</summary>
    private void OpenOther(UserData other)
    {
        Panel.Show();
        Panel.SetPlayerProfile(other);
    }

    /// <summary>
    /// The shape of a stored ID list: each ID is a key with the value true.
    /// </summary>
    private static Dictionary<string, object?> Ids(params string[] ids) => ids.ToDictionary(id => id, _ => (object?)true);

    /// <summary>
    /// Percentages are cut, not rounded: 2 of 3 is 66.67 and shows 66%. No games at all shows 100%
    /// and must not divide by zero. The levels fit one plus the full thousands of experience: 999
    /// gives 1, 1000 gives 2 and 2500 gives 3.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 0, "1 / 3", "33%", "1")]
    [InlineData(2, 3, 999, "2 / 3", "66%", "1")]
    [InlineData(3, 10, 2500, "3 / 10", "30%", "3")]
    [InlineData(7, 7, 1000, "7 / 7", "100%", "2")]
    [InlineData(0, 0, 0, "0 / 0", "100%", "1")]
    public void The_own_profile_opened_from_the_name_shows_the_figures_and_no_friendship_button(
        int won, int played, int experience, string games, string percentage, string level)
    {
        DeliverOwn(new UserData { DisplayName = "Bilal", Coins = 1234, TotalEarnings = 5600, GamesWon = won, GamesPlayed = played, Experience = experience });

        Assert.True(device.Input.Click("MyProfileNameBtn"));

        Assert.Equal("Bilal", Text("PlayerProfileName"));
        Assert.Equal(games, Text("PlayerProfileGamesWon"));
        Assert.Equal(percentage, Text("PlayerProfileWinningPercentage"));
        Assert.Equal(level, Text("PlayerProfileLevel"));
        Assert.Equal("1234", Text("PlayerProfileCoins"));
        Assert.Equal("5600", Text("PlayerProfileTotalEarnings"));
        Assert.Empty(ShownFriendshipButtons());
    }

    [Fact]
    public void A_profile_without_games_opened_after_the_panel_was_hidden_shows_0_of_0_and_100_percent()
    {
        // Fills the panel with other figures first, so a value left over from the earlier profile
        // would be noticed below.
        OpenOther(new UserData { UserId = Asha, DisplayName = "Asha", GamesWon = 1, GamesPlayed = 3 });
        Assert.Equal("33%", Text("PlayerProfileWinningPercentage"));
        Assert.True(device.Input.Click("PlayerProfileClose"));
        Assert.Null(device.Ui.FindShown("PlayerProfilePanel"));

        OpenOther(new UserData { UserId = "uid-new", DisplayName = "Newcomer" });

        Assert.Equal("0 / 0", Text("PlayerProfileGamesWon"));
        Assert.Equal("100%", Text("PlayerProfileWinningPercentage"));
    }

    /// <summary>
    /// The rows overlap on purpose: with all three lists naming Asha the friends button wins, with
    /// sent and received the sent button wins, and the add button is left for when no list names
    /// her.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "PlayerProfileFriendsBtn")]
    [InlineData(true, false, true, "PlayerProfileFriendsBtn")]
    [InlineData(false, true, true, "PlayerProfileRequestSentBtn")]
    [InlineData(false, false, true, "PlayerProfileRequestReceivedBtn")]
    [InlineData(false, false, false, "PlayerProfileAddFriendBtn")]
    public void Another_players_profile_shows_the_first_button_that_fits_friends_then_sent_then_received_then_add(
        bool friend, bool sent, bool received, string expected)
    {
        var friends = services.Friends;
        // The friends list is never empty here, so the button has to depend on Asha's own ID and
        // not on whether a list exists.
        friends.Friends.Set(friend ? Ids(Asha, "uid-other") : Ids("uid-other"));
        // Null stands for an empty list, the form in which a cache holds no entries.
        friends.FriendRequestsSent.Set(sent ? Ids(Asha) : null);
        friends.FriendRequestsReceived.Set(received ? Ids(Asha) : null);

        OpenOther(new UserData { UserId = Asha, DisplayName = "Asha" });

        Assert.Equal([expected], ShownFriendshipButtons());
    }

    [Fact]
    public void The_button_is_chosen_again_each_time_the_panel_is_shown()
    {
        OpenOther(new UserData { UserId = Asha, DisplayName = "Asha" });
        Assert.Equal(["PlayerProfileAddFriendBtn"], ShownFriendshipButtons());
        Assert.True(device.Input.Click("PlayerProfileClose"));

        // The list changes while the panel is hidden, and Show is then called without a new
        // profile: the panel keeps the last player but must choose the button afresh.
        services.Friends.Friends.Set(Ids(Asha));
        Panel.Show();

        Assert.Equal(["PlayerProfileFriendsBtn"], ShownFriendshipButtons());
    }

    [Fact]
    public void An_open_profile_follows_the_lists_as_the_request_is_answered()
    {
        OpenOther(new UserData { UserId = Asha, DisplayName = "Asha" });
        clock.Frame();

        // The button is checked with no frame in between, so the panel has to react to the list
        // change itself.
        services.Friends.FriendRequestsReceived.Set(Ids(Asha));
        Assert.Equal(["PlayerProfileRequestReceivedBtn"], ShownFriendshipButtons());
        // For a moment Asha is both a friend and a sender of a request; the order of choice lets
        // the friends button win even before the request is cleared.
        services.Friends.Friends.Set(Ids(Asha));
        services.Friends.FriendRequestsReceived.Set(null);

        Assert.Equal(["PlayerProfileFriendsBtn"], ShownFriendshipButtons());
    }

    [Fact]
    public void Add_friend_writes_both_halves_of_the_request_and_turns_into_request_sent()
    {
        OpenOther(new UserData { UserId = Asha, DisplayName = "Asha" });

        Assert.True(device.Input.Click("PlayerProfileAddFriendBtn"));
        clock.Advance(0.5);

        Assert.Equal(["PlayerProfileRequestSentBtn"], ShownFriendshipButtons());
        // The two halves mirror each other: Asha's ID under the signed-in user's sent list, and
        // the user's ID under Asha's received list.
        Assert.Equal("true", Stored($"{DatabaseNames.UsersFriendRequestsSent}/{Me}/{Asha}"));
        Assert.Equal("true", Stored($"{DatabaseNames.UsersFriendRequestsReceived}/{Asha}/{Me}"));
    }

    [Fact]
    public async Task The_photo_is_downloaded_once_per_address_and_a_guest_keeps_the_default_picture()
    {
        var photo = await File.ReadAllBytesAsync(RepoPaths.Assets("images", "app-icon.png"));
        // Counts the requests for any path. The server may answer on other threads, hence the
        // interlocked increment here and the volatile read below.
        var requests = 0;
        await using var server = await StaticHttpServer.StartAsync(path =>
        {
            Interlocked.Increment(ref requests);
            return path == "/asha.png" ? (photo, "image/png") : null;
        });
        var asha = new UserData { UserId = Asha, DisplayName = "Asha", PhotoUrl = server.Url("/asha.png") };
        var picture = Panel.ProfileImage;

        OpenOther(asha);
        // The download is real HTTP, which the manual clock alone can't bring to an end, so this
        // wait lets real input and output proceed, for up to 30 s.
        await Scenario.WithRealIo(clock).WaitUntilAsync("the photo arrives", () => picture.Image is not null, 30);
        Assert.Equal(photo, picture.Image!.Encoded);
        Assert.True(device.Input.Click("PlayerProfileClose"));
        // Another record with the same photo address: changed coins must not cause a second
        // download.
        OpenOther(asha with { Coins = 900 });
        // Gives a second request time to start before the count is read.
        clock.Advance(1);

        Assert.Equal(1, Volatile.Read(ref requests));
        Assert.Equal(photo, picture.Image!.Encoded);

        // A guest has no photo address, so the earlier player's photo must be cleared and the
        // default sprite put back.
        OpenOther(new UserData { UserId = "uid-guest", DisplayName = "Guest7" });
        Assert.Null(picture.Image);
        Assert.Equal(Panel.ProfileImageDefaultSprite, picture.Sprite);
    }

    /// <summary>
    /// Gives "null" for an absent path, and checks that the read has finished before Result is
    /// used, which would otherwise block.
    /// </summary>
    private string Stored(string path)
    {
        var read = services.Cloud.Database.ReadAsync(DbPath.Parse(path), null);
        Assert.True(read.IsCompleted);
        return read.Result.GetRawJsonValue() ?? "null";
    }
}
