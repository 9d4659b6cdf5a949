/*
 * Shows one received friend request in a popup and answers it. Build lays out the widgets and must
 * run before SetIndividualFriendRequestPanel fills them from a sender's profile. The accept and
 * decline buttons then send that profile's user id to the FriendRequests given to Initialize and
 * hide the panel. The stored profile is the only link between what is displayed and whom the
 * answer goes to.
 */
using System.Globalization;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Social;

namespace ZelmoBront.Game.SocialUi;

/// <summary>One friend request shown large: the sender's photo, name and games, with accept and decline.</summary>
public sealed class IndividualFriendRequestPanel : Component
{
    /// <summary>
    /// Null until Initialize; answering a sender who has an id requires it, through Required.
    /// </summary>
    private FriendRequests? requests;

    public Panel Panel { get; private set; } = null!;

    public Picture DisplayPicture { get; private set; } = null!;

    public Label DisplayName { get; private set; } = null!;

    public Label TotalGamesPlayedText { get; private set; } = null!;

    public Label GamesWonPercentageText { get; private set; } = null!;

    public Label TotalEarningsText { get; private set; } = null!;

    /// <summary>
    /// Keeps the last sender after the panel hides, until the next call to
    /// SetIndividualFriendRequestPanel replaces it.
    /// </summary>
    public UserData? UserData { get; private set; }

    /// <param name="friendRequests">Answers the request as the list's rows do: both halves of it go, both halves of the friendship are written.</param>
    public void Initialize(FriendRequests friendRequests)
    {
        ArgumentNullException.ThrowIfNull(friendRequests);
        requests = friendRequests;
    }

    public void Build(Widget parent, Rect bounds)
    {
        var ink = SocialRows.Ink;
        Panel = SocialPopup.Build(parent, "IndividualFriendRequestsPanel", "Friend Request", bounds);
        var frame = Panel.Add(new Picture("IndividualFriendRequestPhotoFrame", new Rect(70, 130, 200, 200), "photo-frame"));
        DisplayPicture = frame.Add(new Picture("IndividualFriendRequestPhoto", new Rect(25, 21, 150, 150), "avatar-default") { Round = true });
        DisplayName = Panel.Add(new Label("IndividualFriendRequestName", new Rect(300, 140, bounds.Width - 340, 80)) { FontSize = 50, Bold = true, Align = TextAlign.Left, Color = ink });
        TotalGamesPlayedText = Stat("Games", "IndividualFriendRequestGames", 0);
        GamesWonPercentageText = Stat("Won", "IndividualFriendRequestWonPercentage", 1);
        TotalEarningsText = Stat("Earned", "IndividualFriendRequestEarnings", 2);
        // The two buttons mirror each other around the centre with a gap of 40. At a width of
        // 1000, accept spans 160 to 480 and decline 520 to 840.
        var accept = Panel.Add(new Button("IndividualFriendRequestAccept", new Rect(bounds.Width / 2 - 340, bounds.Height - 160, 320, 120), "ACCEPT") { Sprite = "button-green" });
        var decline = Panel.Add(new Button("IndividualFriendRequestDecline", new Rect(bounds.Width / 2 + 20, bounds.Height - 160, 320, 120), "DECLINE") { Sprite = "button-red" });
        accept.Clicked.Subscribe(AcceptFriendRequest);
        decline.Clicked.Subscribe(DeclineFriendRequest);

        Label Stat(string caption, string name, int i)
        {
            // Columns are 200 apart and 190 wide, so the three start at 300, 500 and 700 with 10
            // between them; each caption sits directly above its value.
            var x = 300 + i * 200;
            Panel.Add(new Label(name + "Caption", new Rect(x, 240, 190, 40), caption) { FontSize = 28, Color = ink });
            return Panel.Add(new Label(name, new Rect(x, 280, 190, 60)) { FontSize = 42, Bold = true, Color = ink });
        }
    }

    public void SetIndividualFriendRequestPanel(UserData mUserData)
    {
        ArgumentNullException.ThrowIfNull(mUserData);
        UserData = mUserData;
        DisplayName.Text = mUserData.DisplayName;
        // Cleared before the load starts, so the previous sender's photo doesn't stay beside the
        // new name while the routine runs.
        DisplayPicture.Image = null;
        Panel.StartRoutine(Ui.OtherHelper.SetImage(Device, mUserData.PhotoUrl, DisplayPicture));
        TotalGamesPlayedText.Text = mUserData.GamesPlayed.ToString(CultureInfo.InvariantCulture);
        // The percentage is cut, not rounded: 2 wins in 3 games is about 66.67 and shows as "66%".
        GamesWonPercentageText.Text = WonPercentage(mUserData.GamesWon, mUserData.GamesPlayed);
        TotalEarningsText.Text = mUserData.TotalEarnings.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The whole percent of games won, in single precision; "100%" before any game.</summary>
    public static string WonPercentage(int gamesWon, int gamesPlayed) =>
        gamesPlayed == 0 ? "100%" : ((int)((float)gamesWon / gamesPlayed * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    // A whole answer, not one side of it: half a friendship and a request left standing would show on neither list rightly.
    public void AcceptFriendRequest()
    {
        // With no profile set, or an empty user id, no answer is sent and FriendRequests isn't
        // required; the panel closes either way.
        if (UserData is { UserId.Length: > 0 } sender) this.Required(requests).AcceptFriendRequest(sender.UserId);
        Panel.Hide();
    }

    public void DeclineFriendRequest()
    {
        // Guarded as in AcceptFriendRequest, so declining without a usable id only closes the
        // panel.
        if (UserData is { UserId.Length: > 0 } sender) this.Required(requests).DeclineFriendRequest(sender.UserId);
        Panel.Hide();
    }
}
