/*
 * Opens the lobby's lists of friends, online players, friend requests and play invitations by
 * clicking, and compares their rows with seeded data. The constructor loads the lobby over a
 * scripted cloud, skips the first-run film and signs in the user Me. A test then seeds profiles,
 * sets the lists in services, clicks, and lets reads through with CompleteReads. Game time moves
 * through clock and cloud completions through cloudQueue, so a test decides when a profile reaches
 * its row. Rows of online players carry their own names and can be checked right after the click.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.SocialUi;
using ZelmoBront.Game.Tests.Scenes;
using ZelmoBront.Game.Ui.Lobby;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;
using ZelmoBront.TestSupport.Cloud;

namespace ZelmoBront.Game.Tests.SocialUi;

/// <summary>
/// The lobby's social lists, opened and scrolled through the input router, over a scripted cloud whose profile reads
/// complete when the test lets them.
/// </summary>
public sealed class SocialListsTests
{
    private const string Me = "uid-loser";

    private readonly Device device = new();
    private readonly ManualClock clock;
    /// <summary>
    /// The lobby is loaded with this very instance, so the writes made by a button press can be
    /// looked up in cloud.Writes.
    /// </summary>
    private readonly InMemoryCloud cloud = InMemoryCloud.Scripted();
    private readonly PumpedQueue cloudQueue = new();
    private readonly GameServices services;

    public SocialListsTests()
    {
        clock = new ManualClock(0.05, device);
        services = LobbySceneTests.LoadLobbyAlone(device, scriptedCloud: cloud, cloudQueue: cloudQueue);
        clock.Frame();
        // Gives the splash time to end; the film's skip button is pressed only after that.
        clock.Advance(3);
        Assert.True(device.Input.Click("DemoSkip"), "the first-run film could not be skipped");
        // The signed-in user is set before a test clicks anything, because requests and
        // friendships are written under this id.
        services.Inventory.MyUserData = new UserData(UserId: Me, DisplayName: "Loser");
    }

    private LobbyManagerData Lobby => device.Objects.FindObjectOfType<LobbyUIManager>()!.LobbyManagerData;

    private FriendsOnlinePlayersPanel Social => Lobby.ViewFriendRequestsPopup;

    /// <summary>
    /// Builds the form the friend and request lists take: the ids are the keys and each value is
    /// just true. A repeated id throws.
    /// </summary>
    private static Dictionary<string, object?> Ids(IEnumerable<string> ids) => ids.ToDictionary(id => id, object? (_) => true);

    /// <summary>
    /// Asserts that the write has finished on return, so a test that holds the cloud back has to
    /// seed its profiles first.
    /// </summary>
    private void SeedProfile(string id, string name) =>
        Assert.True(services.Cloud.Database.SetJsonAsync(DbPath.Parse("users/" + id), UserDataJson.ToJson(new UserData(UserId: id, DisplayName: name))).IsCompleted);

    /// <summary>Lets the frames run that hand the reads' completions on through their awaits.</summary>
    private void CompleteReads()
    {
        // One round may not be enough, as a completion can resume an await whose next step needs
        // another drain or frame. Five rounds take 5 × 0.05 = 0.25 s of game time, well short of
        // the two-second refresh.
        for (var i = 0; i < 5; i++)
        {
            cloudQueue.Drain();
            clock.Frame();
        }
    }

    /// <summary>
    /// Takes the order from the container's children, which is the order on screen, and maps each
    /// visible child back to its row by reference. A visible child that belongs to no row makes
    /// Single throw.
    /// </summary>
    private static string[] ShownNames<TRow>(SocialListPanel<TRow> panel, Func<TRow, Label> name) where TRow : PooledListRow =>
        panel.List.Container.Children.Where(c => c.Visible)
            .Select(root => name(panel.Items.Single(r => ReferenceEquals(r.Root, root))).Text).ToArray();

    private void ScrollToTheBottom(ScrollList list)
    {
        // The scroll goes through the input router, so the pointer has to be over the list; its
        // centre is used. The distance is far more than these lists need, which leaves them at the
        // bottom.
        var (x, y) = list.ScreenBounds.Center;
        device.Input.Scroll(x, y, 100_000);
    }

    [Fact]
    public void Twenty_friends_show_sixteen_rows_then_all_twenty_after_scrolling_to_the_bottom_and_no_more_after()
    {
        // The two-digit padding gives uid-f00 to uid-f19, so the last two characters can serve as
        // the name, such as Name 07.
        var friends = Enumerable.Range(0, 20).Select(i => $"uid-f{i:00}").ToList();
        foreach (var id in friends) SeedProfile(id, "Name " + id[^2..]);
        services.Friends.Friends.Set(Ids(friends));

        Assert.True(device.Input.Click("FriendsBtn"));
        CompleteReads();

        var panel = Social.FriendsListPanel;
        Assert.Equal(16, panel.Items.Count);
        Assert.False(panel.NoFriendsMessage.IsShown);
        ScrollToTheBottom(panel.List.Container);
        CompleteReads();
        Assert.Equal(20, panel.Items.Count);
        // Reaching the bottom raised the limit to 30, which is more than the twenty friends there
        // are.
        Assert.Equal(30, panel.NumberOfFriendsToShow);
        // The first batch is stacked with the latest on top, f15 down to f00, while the batch
        // added by scrolling follows below in its own order, f16 to f19.
        Assert.Equal(friends.Take(16).Reverse().Concat(friends.Skip(16)), panel.Items.Select(r => r.FriendId));
        Assert.Equal(friends.Take(16).Reverse().Concat(friends.Skip(16)).Select(id => "Name " + id[^2..]), ShownNames(panel, r => r.DisplayName));

        // Every friend already has a row, so reaching the bottom again, even after a trip to the
        // top, must add no row and must not raise the limit.
        ScrollToTheBottom(panel.List.Container);
        panel.List.Container.ScrollToTop();
        ScrollToTheBottom(panel.List.Container);
        Assert.Equal(20, panel.Items.Count);
        Assert.Equal(30, panel.NumberOfFriendsToShow);
    }

    [Fact]
    public void A_first_batch_of_friends_A_B_C_reads_C_B_A_from_the_top_each_with_play_and_the_online_mark_of_those_online()
    {
        foreach (var (id, name) in new[] { ("uid-a", "A"), ("uid-b", "B"), ("uid-c", "C") }) SeedProfile(id, name);
        services.Friends.Friends.Set(Ids(["uid-a", "uid-b", "uid-c"]));
        // The entry for uid-b is empty: being a key is enough for the online mark, and the name
        // comes from the seeded profile.
        services.OnlinePlayers.DictOfOnlinePlayers = new Dictionary<string, object?> { ["uid-b"] = new Dictionary<string, object?>() };
        services.OnlinePlayers.OnOnlinePlayersChanged.Raise(services.OnlinePlayers.DictOfOnlinePlayers);

        Assert.True(device.Input.Click("FriendsBtn"));
        CompleteReads();

        var panel = Social.FriendsListPanel;
        // Each row of the first batch goes in above the one before it, so A, B, C reads C, B, A.
        Assert.Equal(["C", "B", "A"], ShownNames(panel, r => r.DisplayName));
        Assert.All(panel.Items, r => Assert.True(r.PlayBtn.IsShown && !r.InviteBtn.Visible && !r.InvitedBtn.Visible));
        Assert.Equal([false, true, false], panel.Items.Select(r => r.TopRightAvailableBadge.IsShown));
        // FriendsBtn opens the popup on the friends tab, so that tab has the selected tint and the
        // other keeps the default.
        Assert.Equal(FriendsOnlinePlayersPanel.SelectedColor, Social.FriendsBtn.Tint);
        Assert.Equal(Social.BtnsDefaultColor, Social.OnlinePlayersBtn.Tint);
    }

    [Fact]
    public void Twelve_invitations_show_eleven_rows_and_the_badge_and_the_panel_open_by_themselves()
    {
        var inviters = Enumerable.Range(0, 12).Select(i => $"uid-i{i:00}").ToList();
        foreach (var id in inviters) SeedProfile(id, id);
        // Setting the invitations is the only trigger here; no button is clicked before the panel
        // is expected.
        services.PlayRequestsState.PlayRequestsReceived.Set(inviters.ToDictionary(id => id, object? (_) =>
            new Dictionary<string, object?> { ["tableId"] = "0042", ["tableTypeInteger"] = 1L, ["timeStamp"] = "10:00:00" }));

        // Checked before any frame has run, so the panel has to open within the Set call itself.
        Assert.True(device.Ui.FindShown("PlayRequestsListPopup") is not null, "a new invitation opens the play-requests panel");
        Assert.True(device.Ui.FindShown("PlayRequestsBadge") is not null);
        clock.Frame();
        CompleteReads();

        var panel = Lobby.PlayRequestsListPanel;
        // The first batch here is eleven rows, so of uid-i00 to uid-i11 the last one, uid-i11,
        // gets none.
        Assert.Equal(11, panel.Items.Count);
        Assert.All(panel.Items, r => Assert.Equal(("0042", true), (r.FriendPlayRequestData!.TableId, r.PlayBtn.Clickable)));
        Assert.DoesNotContain(inviters[11], panel.Items.Select(r => r.PlayRequestSenderId));
    }

    /// <summary>
    /// The rows with two flags set fix the precedence: friend beats sent, friend beats received,
    /// and sent beats received.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, "FriendsBtn")]
    [InlineData(true, false, true, "FriendsBtn")]
    [InlineData(false, true, true, "RequestSentBtn")]
    [InlineData(false, false, true, "RequestReceivedBtn")]
    [InlineData(false, false, false, "AddFriendBtn")]
    public void A_player_online_shows_the_first_state_that_fits_friends_then_sent_then_received_then_add_and_the_own_row_none(
        bool friend, bool sent, bool received, string shown)
    {
        const string Other = "uid-other";
        if (friend) services.Friends.Friends.Set(Ids([Other]));
        if (sent) services.Friends.FriendRequestsSent.Set(Ids([Other]));
        if (received) services.Friends.FriendRequestsReceived.Set(Ids([Other]));
        services.OnlinePlayers.DictOfOnlinePlayers = new Dictionary<string, object?>
        {
            [Other] = new Dictionary<string, object?> { ["UserId"] = Other, ["DisplayName"] = "Other" },
            [Me] = new Dictionary<string, object?> { ["UserId"] = Me, ["DisplayName"] = "Loser" },
        };

        Assert.True(device.Input.Click("FriendsBtn"));
        Assert.True(device.Input.Click("OnlinePlayersTabBtn"));

        var rows = Social.OnlinePlayersListPanel.Items;
        // The own row comes first although it was entered second, so rows[0] is the user and
        // rows[1] the other player.
        Assert.Equal(["Loser", "Other"], rows.Select(r => r.DisplayName.Text));
        Widget[] States(OnlinePlayersItem r) => [r.AddFriendBtn, r.RequestSentBtn, r.RequestReceivedBtn, r.FriendsBtn];
        Assert.DoesNotContain(States(rows[0]), w => w.IsShown);
        // Comparing with a list of one name proves both that the right state shows and that no
        // second one shows beside it. Widget names start with the name of their row's root.
        Assert.Equal([rows[1].Root.Name + shown], States(rows[1]).Where(w => w.IsShown).Select(w => w.Name));
    }

    [Fact]
    public void Add_friend_on_an_online_row_writes_the_request_both_ways_and_shows_request_sent_at_once()
    {
        const string Other = "uid-other";
        services.OnlinePlayers.DictOfOnlinePlayers = new Dictionary<string, object?>
        {
            [Other] = new Dictionary<string, object?> { ["UserId"] = Other, ["DisplayName"] = "Other" },
        };
        Assert.True(device.Input.Click("FriendsBtn"));
        Assert.True(device.Input.Click("OnlinePlayersTabBtn"));
        var row = Social.OnlinePlayersListPanel.Items.Single();

        // The button is clicked by its full name, which includes the row's, so the press goes to
        // this row.
        Assert.True(device.Input.Click(row.AddFriendBtn.Name));
        cloudQueue.Drain();

        Assert.True(row.RequestSentBtn.IsShown && !row.AddFriendBtn.Visible);
        // The request is stored twice, once under the sender's sent requests and once under the
        // receiver's received ones, so that each side can list it.
        Assert.Contains(cloud.Writes, w => w.Path == $"{DatabaseNames.UsersFriendRequestsSent}/{Me}/{Other}");
        Assert.Contains(cloud.Writes, w => w.Path == $"{DatabaseNames.UsersFriendRequestsReceived}/{Other}/{Me}");
    }

    [Fact]
    public void A_profile_read_that_completes_after_its_row_left_the_list_never_shows_on_the_row_reused_for_another_sender()
    {
        SeedProfile("uid-early", "Early");
        SeedProfile("uid-late", "Late");
        // The first sender's read waits in the cloud; the second one's, made once the row is reused, completes at once.
        cloud.DataCompletesAtOnce = false;
        services.Friends.FriendRequestsReceived.Set(Ids(["uid-early"]));
        Assert.True(device.Input.Click("FriendRequestsBtn"));
        clock.Frame();
        var panel = Social.FriendRequestsListPanel;
        var row = panel.Items.Single();
        // Accepting is blocked until the sender's profile has been read, which also shows that the
        // read is still waiting.
        Assert.False(row.AcceptBtn.Clickable);
        services.Friends.FriendRequestsReceived.Set(null);
        // The panel takes up changes only at its refresh, so the clock goes just past one full
        // interval.
        clock.Advance(FriendRequestsListPanel.TimeAfterWhichToRefresh + 0.1);
        Assert.Empty(panel.Items);

        cloud.DataCompletesAtOnce = true;
        services.Friends.FriendRequestsReceived.Set(Ids(["uid-late"]));
        clock.Advance(FriendRequestsListPanel.TimeAfterWhichToRefresh + 0.1);
        // The test depends on this: only if the pool hands back the same row object could the late
        // read land on the wrong sender.
        Assert.Same(row, panel.Items.Single());
        Assert.Equal(("Late", true), (row.DisplayName.Text, row.AcceptBtn.Clickable));

        // The first read completes now, after the row has moved on; it comes from the thread pool, so it is given a
        // second of real time to land where it must not.
        var deadline = Environment.TickCount64 + 1000;
        // Stops early once the name changes, so a failure shows at once, while a pass uses the
        // whole second.
        while (Environment.TickCount64 < deadline && row.DisplayName.Text == "Late")
        {
            cloudQueue.Drain();
            clock.Frame();
            Thread.Yield();
        }
        // The stored user data is compared as well, since a late read could replace it while
        // leaving the label alone.
        Assert.Equal(("Late", "uid-late"), (row.DisplayName.Text, row.FriendRequestUserData?.UserId));
    }

    [Fact]
    public void Requests_that_arrive_while_the_panel_is_shown_wait_for_the_two_second_refresh_and_accepting_hides_the_row_at_once()
    {
        SeedProfile("uid-first", "First");
        SeedProfile("uid-second", "Second");
        services.Friends.FriendRequestsReceived.Set(Ids(["uid-first"]));
        Assert.True(device.Input.Click("FriendRequestsBtn"));
        clock.Frame();
        var panel = Social.FriendRequestsListPanel;
        Assert.Single(panel.Items);
        Assert.True(device.Ui.FindShown("FriendRequestsBadge") is not null);

        clock.Advance(0.5);
        services.Friends.FriendRequestsReceived.Set(Ids(["uid-first", "uid-second"]));
        // 0.5 + 1.2 = 1.7 s since opening is still short of the two-second refresh; the next 0.5 s
        // makes 2.2 s and passes it.
        clock.Advance(1.2);
        Assert.Single(panel.Items);
        clock.Advance(0.5);
        Assert.Equal(["Second", "First"], ShownNames(panel, r => r.DisplayName));

        var first = panel.Items.Single(r => r.FriendRequestSenderId == "uid-first");
        Assert.True(device.Input.Click(first.AcceptBtn.Name));
        // Checked before the cloud queue is drained, so the row has to hide without waiting for
        // the writes.
        Assert.False(first.Root.Visible);
        cloudQueue.Drain();
        Assert.Contains(cloud.Writes, w => w.Path == $"{DatabaseNames.UsersFriends}/{Me}/uid-first");
        Assert.Contains(cloud.Writes, w => w.Path == $"{DatabaseNames.UsersFriends}/uid-first/{Me}");
    }

    [Fact]
    public async Task A_row_downloads_its_photo_once_however_often_the_list_is_shown_and_refreshed()
    {
        var photo = await File.ReadAllBytesAsync(RepoPaths.Assets("images", "app-icon.png"));
        var requests = 0;
        await using var server = await StaticHttpServer.StartAsync(path =>
        {
            // The server may answer on another thread than the test's, hence the interlocked count
            // and the volatile read at the end.
            Interlocked.Increment(ref requests);
            return path == "/other.png" ? (photo, "image/png") : null;
        });
        var online = new Dictionary<string, object?>
        {
            ["uid-other"] = new Dictionary<string, object?> { ["UserId"] = "uid-other", ["DisplayName"] = "Other", ["PhotoUrl"] = server.Url("/other.png") },
        };
        services.OnlinePlayers.DictOfOnlinePlayers = online;
        Assert.True(device.Input.Click("FriendsBtn"));
        Assert.True(device.Input.Click("OnlinePlayersTabBtn"));
        var row = Social.OnlinePlayersListPanel.Items.Single();

        // The download runs in real time, which the manual clock cannot hurry, so the wait allows
        // up to 30 seconds.
        await Scenario.WithRealIo(clock).WaitUntilAsync("the photo arrives", () => row.PictureIsSet, 30);
        Assert.Equal(photo, row.DisplayPicture.Image!.Encoded);
        Assert.True(device.Input.Click("ViewFriendRequestsPopupClose"));
        // Raised once while the popup is closed and once more after reopening, to cover both ways
        // in which a row could be filled again.
        services.OnlinePlayers.OnOnlinePlayersChanged.Raise(online);
        Assert.True(device.Input.Click("FriendsBtn"));
        Assert.True(device.Input.Click("OnlinePlayersTabBtn"));
        services.OnlinePlayers.OnOnlinePlayersChanged.Raise(online);
        // A needless second download would take real time to reach the server, so it is given a
        // second before the count is read.
        await Scenario.WithRealIo(clock).WaitAsync(1);

        Assert.Same(row, Social.OnlinePlayersListPanel.Items.Single());
        Assert.Equal(1, Volatile.Read(ref requests));
    }

    /// <summary>
    /// The share of games won is cut and not rounded: 3 of 7 is 42.86 and shows 42%. With no games
    /// played the panel shows 100% instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(3, 7, "42%")]
    [InlineData(1, 3, "33%")]
    [InlineData(0, 0, "100%")]
    public void The_single_request_panel_shows_the_senders_games_and_accepting_makes_a_whole_friendship(int won, int played, string percentage)
    {
        SeedProfile("uid-asker", "Asker");
        var lobby = device.Objects.FindObjectOfType<LobbyUIManager>()!;
        // The user data is passed in whole, so the panel's texts can be checked without waiting
        // for a profile read.
        lobby.HandleShowIndividualFriendRequestsPanel(new UserData(UserId: "uid-asker", DisplayName: "Asker", GamesWon: won, GamesPlayed: played, TotalEarnings: 1200));

        var panel = Lobby.IndividualFriendRequestsPanel;
        Assert.Equal(("Asker", played.ToString(System.Globalization.CultureInfo.InvariantCulture), percentage, "1200"),
            (panel.DisplayName.Text, panel.TotalGamesPlayedText.Text, panel.GamesWonPercentageText.Text, panel.TotalEarningsText.Text));
        Assert.True(device.Input.Click("IndividualFriendRequestAccept"));
        CompleteReads();

        Assert.False(panel.Panel.Visible);
        // A friendship is written under both users; with only one of the writes, just one side
        // would see the other as a friend.
        Assert.Contains(cloud.Writes, w => w.Path == $"{DatabaseNames.UsersFriends}/{Me}/uid-asker");
        Assert.Contains(cloud.Writes, w => w.Path == $"{DatabaseNames.UsersFriends}/uid-asker/{Me}");
    }

    [Fact]
    public void Forty_players_online_show_sixteen_rows_then_thirty_one_then_all_forty_as_the_list_is_scrolled_to_the_bottom()
    {
        var online = Enumerable.Range(0, 40).ToDictionary(i => $"uid-p{i:00}", object? (i) =>
            new Dictionary<string, object?> { ["UserId"] = $"uid-p{i:00}", ["DisplayName"] = $"Player {i}" });
        services.OnlinePlayers.DictOfOnlinePlayers = online;
        Assert.True(device.Input.Click("FriendsBtn"));
        Assert.True(device.Input.Click("OnlinePlayersTabBtn"));
        var panel = Social.OnlinePlayersListPanel;

        // No reads need completing between the counts, because every entry brings its own name.
        var counts = new List<int> { panel.Items.Count };
        ScrollToTheBottom(panel.List.Container);
        counts.Add(panel.Items.Count);
        ScrollToTheBottom(panel.List.Container);
        counts.Add(panel.Items.Count);

        // Each scroll to the bottom adds up to 15 rows: 16, then 16 + 15 = 31, then the 9 that
        // remain.
        Assert.Equal([16, 31, 40], counts);
        // Guards the seams between batches, where a player could be given a second row while the
        // total still looked right.
        Assert.Equal(40, panel.Items.Select(r => r.PlayerId).Distinct().Count());
        Assert.All(panel.Items, r => Assert.True(r.AddFriendBtn.Visible));
    }
}
