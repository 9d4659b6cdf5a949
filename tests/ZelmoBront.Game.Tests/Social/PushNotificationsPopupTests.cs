/*
 * Feeds push messages to the lobby's popup on one simulated device whose time moves only through a
 * manual clock. The constructor loads the lobby and skips the first-run film; a test then seeds
 * stored records, raises a message with Arrive, and clicks or lets time pass. Results are read
 * from the shown widgets, from the stored JSON and from the lookups the scripted matchmaker
 * records. The game and the tests share one scripted database that completes calls at once, so the
 * tests need no awaiting.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Social;
using ZelmoBront.Game.Tables.Matchmaking;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Tests.Scenes;
using ZelmoBront.Game.Ui.Lobby;

namespace ZelmoBront.Game.Tests.Social;

/// <summary>The lobby's push popup, fed as the device's push handling feeds it, over a scripted cloud.</summary>
public sealed class PushNotificationsPopupTests
{
    private const string Asha = "uid-asha";
    /// <summary>
    /// The messages raised here carry a title, a body and a sender but no kind, so the popup has to
    /// tell a request from an invitation by these texts.
    /// </summary>
    private const string FriendRequestBody = "Asha has sent you a friend request in Zelmo Bront Game";
    private const string AcceptedBody = "Asha has accepted your friend request in Zelmo Bront Game. You can now play with each other";
    /// <summary>
    /// The leading table ID is the one the tests seed in the stored invitation.
    /// </summary>
    private const string InvitationBody = "0042 is the table ID. Your friend Asha invited you to play in the private table";

    /// <summary>A matchmaker with no tables that records every lookup.</summary>
    private sealed class LookupMatchmaking : IMatchmaking
    {
        /// <summary>
        /// One entry for each listing call, in call order; an empty list therefore means no table
        /// was looked for.
        /// </summary>
        public List<(string Name, int Domain)> Lookups { get; } = [];

        public Task<MatchmakingResult<MatchInfo>> CreateMatchAsync(string name, int size, bool advertise, string password, int skill, int domain) =>
            Task.FromResult(MatchmakingResult<MatchInfo>.Failed("none made here"));

        /// <summary>
        /// Answers with success and no matches, so accepting an invitation gets as far as the
        /// lookup and finds no table to join.
        /// </summary>
        public Task<MatchmakingResult<IReadOnlyList<MatchSummary>>> ListMatchesAsync(int page, int pageSize, string nameFilter, bool excludePrivate, int skill, int domain)
        {
            Lookups.Add((nameFilter, domain));
            return Task.FromResult(MatchmakingResult<IReadOnlyList<MatchSummary>>.Ok([]));
        }

        public Task<MatchmakingResult<MatchInfo>> JoinMatchAsync(string networkId, string password, int skill, int domain) =>
            Task.FromResult(MatchmakingResult<MatchInfo>.Failed("none here"));

        public Task<MatchmakingResult<bool>> SetMatchAttributesAsync(string networkId, bool listed, int domain) =>
            Task.FromResult(MatchmakingResult<bool>.Ok(true));
    }

    private readonly LookupMatchmaking matchmaking = new();
    private readonly Device device = new();
    private readonly ManualClock clock;
    private readonly GameServices services;
    private readonly IRealtimeDatabase cloud;

    public PushNotificationsPopupTests()
    {
        clock = new ManualClock(0.05, device);
        services = LobbySceneTests.LoadLobbyAlone(device, matchmaking);
        // The very database the game uses: seeded records are visible to the game, and its writes
        // are visible to Stored.
        cloud = services.Cloud.Database;
        clock.Frame();
        // Time has to pass before the film's skip button is clicked; the lobby can't be used until
        // the film is gone.
        clock.Advance(3);
        Assert.True(device.Input.Click("DemoSkip"), "the first-run film could not be skipped");
    }

    private string Me => services.Cloud.Auth.CurrentUser!.UserId;

    private PushNotificationsPopup Popup => device.Objects.FindObjectOfType<LobbyUIManager>()!.LobbyManagerData.PushNotificationsPopup;

    private bool IsShown(string name) => device.Ui.FindShown(name) is not null;

    /// <summary>
    /// Raises the event directly, and the handlers run within the call, so tests can check the
    /// popup right after it without a frame.
    /// </summary>
    private void Arrive(string body, string senderId) =>
        services.PushMessages.OnPushMessageReceived.Raise(new ReceivedPushMessage("Zelmo Bront", body, senderId, AtTable: false));

    // The scripted cloud completes every call at once and applies no rules, so another user's half can be laid down here.
    private void Seed(string path, string json) => Assert.True(cloud.SetJsonAsync(DbPath.Parse(path), json).IsCompletedSuccessfully);

    // The invitation opens the play-requests panel; the player here closes it before the notice comes.
    private void SeedInvitation(string tableId)
    {
        SeedOpenInvitation(tableId);
        Assert.True(device.Input.Click("PlayRequestsListPopupClose"), "the play-requests panel the invitation opened could not be closed");
    }

    /// <summary>
    /// Writes the receiver's and the sender's stored halves, then hands the same entry to the
    /// received state, and leaves the play-requests panel open. An empty tableId gives an
    /// invitation that names no table.
    /// </summary>
    private void SeedOpenInvitation(string tableId)
    {
        // The two dollar signs make doubled braces the interpolation holes, so the single braces
        // of the JSON stay literal.
        Seed($"{DatabaseNames.FriendsPlayRequestsReceived}/{Me}/{Asha}", $$"""{"tableId":"{{tableId}}","tableTypeInteger":1,"timeStamp":"10:00:00"}""");
        Seed($"{DatabaseNames.FriendsPlayRequestsSent}/{Asha}/{Me}", $$"""{"tableId":"{{tableId}}","tableTypeInteger":1,"timeStamp":"10:00:00"}""");
        // The cached entry has the shape of a database value, with the integer as a long, and must
        // agree with the stored record above.
        services.PlayRequestsState.PlayRequestsReceived.Set(new Dictionary<string, object?>
        {
            [Asha] = new Dictionary<string, object?> { ["tableId"] = tableId, ["tableTypeInteger"] = 1L, ["timeStamp"] = "10:00:00" },
        });
    }

    /// <summary>
    /// A request has two halves: the sender's ID under the receiver, and the receiver's ID under
    /// the sender. Both are needed to see that an answer clears the two sides.
    /// </summary>
    private void SeedFriendRequest()
    {
        Seed($"{DatabaseNames.UsersFriendRequestsReceived}/{Me}/{Asha}", "true");
        Seed($"{DatabaseNames.UsersFriendRequestsSent}/{Asha}/{Me}", "true");
    }

    /// <summary>
    /// An absent path reads as "null". The completion check comes first because Result would block
    /// on an unfinished read.
    /// </summary>
    private string Stored(string path)
    {
        var read = cloud.ReadAsync(DbPath.Parse(path), null);
        Assert.True(read.IsCompleted);
        return read.Result.GetRawJsonValue() ?? "null";
    }

    /// <summary>
    /// The empty path is the root, so this is the whole database as one text, fit for a
    /// before-and-after comparison.
    /// </summary>
    private string Everything() => Stored("");

    /// <summary>
    /// The third value is the table ID of the seeded invitation: null seeds none, while "" seeds a
    /// record without a table. A blank sender, even one of spaces, takes the buttons away, and so
    /// does an invitation body whose record is missing or names no table. The friend request in the
    /// first row gets its buttons with no stored request at all.
    /// </summary>
    [Theory]
    [InlineData(FriendRequestBody, Asha, "", true)]
    [InlineData(FriendRequestBody, "  ", "", false)]
    [InlineData(AcceptedBody, "", "", false)]
    [InlineData("You have been removed from table for being in background for too long", Asha, "", false)]
    [InlineData(InvitationBody, Asha, "0042", true)]
    [InlineData(InvitationBody, Asha, null, false)]
    [InlineData(InvitationBody, Asha, "", false)]
    [InlineData(InvitationBody, "", "0042", false)]
    public void A_message_in_the_lobby_offers_answers_only_for_a_friend_request_or_a_standing_invitation_from_a_known_sender(
        string body, string senderId, string? invitationTable, bool answers)
    {
        if (invitationTable is not null) SeedInvitation(invitationTable);

        Arrive(body, senderId);

        // The popup itself shows in all the cases, with title and body; only the two buttons
        // depend on the row.
        Assert.True(IsShown("PushNotificationsPopup"));
        Assert.Equal(body, ((Label)device.Ui.Find("PushNotificationsPopupBody")!).Text);
        Assert.Equal("Zelmo Bront", ((Label)device.Ui.Find("PushNotificationsPopupTitle")!).Text);
        Assert.Equal(answers, IsShown("PushNotificationsPopupAccept"));
        Assert.Equal(answers, IsShown("PushNotificationsPopupReject"));
    }

    [Fact]
    public void An_invitation_shown_at_a_table_is_only_read_while_the_same_one_in_the_lobby_can_be_answered()
    {
        SeedInvitation("0042");
        var canvas = device.Ui.CreateCanvas("TableTopPopups", 30, null);
        // A second popup beside the lobby's own, built on its own canvas but given the same
        // PushAnswers, so what differs is the place passed as the last argument of
        // SetUIAndHandleData.
        var table = device.CreateObject("TableManagers").AddComponent<PushNotificationsPopup>();
        table.Initialize(services.PushAnswers);
        table.Build(canvas, Rect.Centered(960, 170, 1000, 300), Rgba.Black);
        clock.Frame();

        table.Show();
        table.SetUIAndHandleData("Zelmo Bront", InvitationBody, Asha, true);
        Arrive(InvitationBody, Asha);

        // The text was recognised as an invitation, so the missing buttons come from being at a
        // table and not from a failed reading.
        Assert.True(table.IsPlayRequest);
        Assert.False(table.AcceptBtn.Visible || table.RejectBtn.Visible);
        Assert.True(Popup.AcceptBtn.IsShown && Popup.RejectBtn.IsShown);
    }

    [Fact]
    public void A_popup_left_alone_counts_down_for_10_s_then_goes_and_answers_nothing()
    {
        SeedFriendRequest();
        // Taken after the request is seeded, so an answer given by mistake would change the text.
        var before = Everything();

        Arrive(FriendRequestBody, Asha);
        clock.Advance(5);
        Assert.True(IsShown("PushNotificationsPopupAccept"));
        // After 5 of 10 s the indicator stands near one half; the range leaves room for the
        // clock's steps.
        Assert.InRange(Popup.TimeIndicator.FillAmount, 0.4f, 0.6f);
        // 5 + 4.8 = 9.8 s, just inside the limit; the next 0.4 s make 10.2 s, just past it.
        clock.Advance(4.8);
        Assert.True(IsShown("PushNotificationsPopup"), "gone before its 10 s");
        clock.Advance(0.4);

        Assert.False(IsShown("PushNotificationsPopup"), "still up after 10 s");
        Assert.Equal(before, Everything());
        // Makes sure the snapshot really holds the seeded request, as two empty databases would
        // compare equal too.
        Assert.Contains(Me, before, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_message_while_the_popup_is_up_replaces_the_text_but_not_the_countdown()
    {
        Arrive(AcceptedBody, "");
        clock.Advance(6);
        // This message offers answers while the first did not, so the buttons must follow the new
        // message although the countdown runs on.
        Arrive(FriendRequestBody, Asha);

        Assert.Equal(FriendRequestBody, Popup.BodyText.Text);
        Assert.True(IsShown("PushNotificationsPopupAccept"));
        // 6 + 4.2 = 10.2 s since the first message but only 4.2 s since the second: a restarted
        // countdown would leave the popup up.
        clock.Advance(4.2);
        Assert.False(IsShown("PushNotificationsPopup"), "the countdown started again for the second message");
    }

    [Fact]
    public void Accepting_a_friend_request_from_the_popup_turns_the_request_into_a_friendship_on_both_sides()
    {
        SeedFriendRequest();
        Arrive(FriendRequestBody, Asha);

        Assert.True(device.Input.Click("PushNotificationsPopupAccept"));
        clock.Advance(0.5);

        Assert.False(IsShown("PushNotificationsPopup"));
        // Four paths change together: both halves of the request go and both halves of the
        // friendship appear. A check on one side alone would miss a half-made friendship.
        Assert.Equal("null", Stored($"{DatabaseNames.UsersFriendRequestsReceived}/{Me}/{Asha}"));
        Assert.Equal("null", Stored($"{DatabaseNames.UsersFriendRequestsSent}/{Asha}/{Me}"));
        Assert.Equal("true", Stored($"{DatabaseNames.UsersFriends}/{Me}/{Asha}"));
        Assert.Equal("true", Stored($"{DatabaseNames.UsersFriends}/{Asha}/{Me}"));
    }

    [Fact]
    public void Rejecting_a_friend_request_from_the_popup_removes_both_halves_and_makes_no_friend()
    {
        SeedFriendRequest();
        Arrive(FriendRequestBody, Asha);

        Assert.True(device.Input.Click("PushNotificationsPopupReject"));
        clock.Advance(0.5);

        Assert.False(IsShown("PushNotificationsPopup"));
        Assert.Equal("null", Stored($"{DatabaseNames.UsersFriendRequestsReceived}/{Me}/{Asha}"));
        Assert.Equal("null", Stored($"{DatabaseNames.UsersFriendRequestsSent}/{Asha}/{Me}"));
        // Reads the player's whole friends list, so a friend added under any ID would show.
        Assert.Equal("null", Stored($"{DatabaseNames.UsersFriends}/{Me}"));
    }

    [Fact]
    public void Rejecting_an_invitation_removes_both_copies_and_accepting_one_joins_its_table_and_removes_them()
    {
        SeedInvitation("0042");
        Arrive(InvitationBody, Asha);
        Assert.True(device.Input.Click("PushNotificationsPopupReject"));
        clock.Advance(0.5);
        Assert.Equal("null", Stored($"{DatabaseNames.FriendsPlayRequestsReceived}/{Me}/{Asha}"));
        Assert.Equal("null", Stored($"{DatabaseNames.FriendsPlayRequestsSent}/{Asha}/{Me}"));
        // Rejecting looks for no table; this also proves that the single lookup at the end comes
        // from accepting.
        Assert.Empty(matchmaking.Lookups);

        // The rejection removed both copies, so the invitation is laid down again before it can be
        // accepted.
        SeedInvitation("0042");
        Arrive(InvitationBody, Asha);
        Assert.True(device.Input.Click("PushNotificationsPopupAccept"));
        clock.Advance(0.5);
        Assert.False(IsShown("PushNotificationsPopup"));
        // Both copies go even though the matchmaker found no table under that ID.
        Assert.Equal("null", Stored($"{DatabaseNames.FriendsPlayRequestsReceived}/{Me}/{Asha}"));
        Assert.Equal("null", Stored($"{DatabaseNames.FriendsPlayRequestsSent}/{Asha}/{Me}"));
        Assert.Equal([("0042", 1)], matchmaking.Lookups);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_invitation_whose_panel_is_open_leaves_the_panels_first_row_uncovered_whichever_comes_first(bool noticeFirst)
    {
        // With the notice first, only the stored record is written, so the popup can show before
        // the panel is open. SeedOpenInvitation then opens the panel, and the popup must give way.
        // In the other case the panel is already open when the message arrives.
        if (noticeFirst)
        {
            Seed($"{DatabaseNames.FriendsPlayRequestsReceived}/{Me}/{Asha}", """{"tableId":"0042","tableTypeInteger":1,"timeStamp":"10:00:00"}""");
            Arrive(InvitationBody, Asha);
            Assert.True(IsShown("PushNotificationsPopup"));
        }
        SeedOpenInvitation("0042");
        if (!noticeFirst) Arrive(InvitationBody, Asha);
        clock.Frame();
        clock.Advance(0.5);

        Assert.False(IsShown("PushNotificationsPopup"), "the notice lies over the play-requests panel");
        var row = Assert.Single(device.Objects.FindObjectOfType<LobbyUIManager>()!.LobbyManagerData.PlayRequestsListPanel.Items);
        // The click goes through the device's input and not to the button object, so it fails if
        // the popup still covers the row.
        Assert.True(device.Input.Click(row.PlayBtn.Name), "the first row's play button cannot be reached");
        clock.Advance(0.5);
        Assert.Equal([("0042", 1)], matchmaking.Lookups);
    }

    [Fact]
    public void A_friend_request_notice_still_shows_over_the_open_play_requests_panel()
    {
        // Unlike an invitation's notice, which gives way to this panel, a friend request's notice
        // has to stay up with its buttons.
        SeedOpenInvitation("0042");
        SeedFriendRequest();

        Arrive(FriendRequestBody, Asha);

        Assert.True(IsShown("PlayRequestsListPopup"));
        Assert.True(IsShown("PushNotificationsPopupAccept"));
    }

    [Fact]
    public void A_message_that_arrives_behind_an_open_dialog_can_still_be_answered()
    {
        SeedFriendRequest();
        // The dialog is opened before the message, so the popup has to come up above something
        // that is already on screen.
        device.Objects.FindObjectOfType<LobbyUIManager>()!.ShowAreYouSureExitPanel();

        Arrive(FriendRequestBody, Asha);

        Assert.True(device.Input.Click("PushNotificationsPopupReject"));
        Assert.True(IsShown("AreYouSureExitPanel"), "the dialog under the notice was closed by it");
        // A popup that is not modal leaves the dialog beneath it open and in place.
        Assert.False(Popup.Panel!.Modal);
    }
}
