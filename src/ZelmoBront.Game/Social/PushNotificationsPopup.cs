using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Social;

/// <summary>What the push popup's accept and reject buttons act on: friend requests and invitations, and the received invitations.</summary>
public sealed record PushAnswers(FriendRequests FriendRequests, PlayRequests PlayRequests, FriendsPlayRequestsState PlayRequestsState);

/// <summary>
/// A push message shown for 10 seconds, with accept and reject buttons when it is a friend request or (in the lobby)
/// an invitation from a known sender. It is a notice: it never takes the screen's keys or the presses around it, so
/// the table and its menus stay usable while it is up.
/// </summary>
public sealed class PushNotificationsPopup : TablePopup
{
    /// <summary>The seconds a popup stays up when left alone.</summary>
    public const float ShowSeconds = 10;

    private const string HideName = "HidePushNotificationsPopup";

    // Where the title and the body start, right of the bell.
    private const float TextLeft = 200;

    private PushAnswers? answers;

    public Label TitleText { get; private set; } = null!;

    public Label BodyText { get; private set; } = null!;

    public Button AcceptBtn { get; private set; } = null!;

    public Button RejectBtn { get; private set; } = null!;

    public TimeIndicatorImage TimeIndicator { get; private set; } = null!;

    public string RequestSenderUserId { get; private set; } = "";

    public bool IsFriendRequest { get; private set; }

    public bool IsPlayRequest { get; private set; }

    /// <param name="pushAnswers">
    /// What accept and reject act on; none on a device with no account (a table shown by a rig), whose popup then
    /// only shows messages and never offers an answer it could not give.
    /// </param>
    public void Initialize(PushAnswers? pushAnswers) => answers = pushAnswers;

    /// <summary>Builds the popup's card at <paramref name="bounds"/> of <paramref name="parent"/>, hidden.</summary>
    public Panel Build(Widget parent, Rect bounds, Rgba ink)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Not modal and not blocking: a press on the card's face falls through to what lies under it; only its buttons take one.
        var panel = parent.Add(new Panel("PushNotificationsPopup", bounds) { Sprite = "panel-popup" });
        var width = bounds.Width;
        var height = bounds.Height;
        // The countdown runs round the bell: the notice shows how long it stays.
        var ring = new Rect(34, (height - 136) / 2, 136, 136);
        panel.Add(new Picture("PushNotificationsPopupBell", new Rect(ring.X + 24, ring.Y + 24, 88, 88), "icon-bell"));
        TimeIndicator = GameObject.AddComponent<TimeIndicatorImage>();
        TimeIndicator.Build(panel, "PushNotificationsPopupTime", ring);
        TitleText = panel.Add(new Label("PushNotificationsPopupTitle", new Rect(TextLeft, 26, width - TextLeft - 40, 56)) { FontSize = 38, Bold = true, Align = TextAlign.Left, Color = ink });
        BodyText = panel.Add(new Label("PushNotificationsPopupBody", new Rect(TextLeft, 88, width - TextLeft - 40, height - 108)) { FontSize = 31, Wrap = true, Align = TextAlign.Left, Color = ink });
        AcceptBtn = panel.Add(new Button("PushNotificationsPopupAccept", new Rect(width - 290, height / 2 - 84, 250, 76), "ACCEPT") { Sprite = "button-green", FontSize = 34 });
        RejectBtn = panel.Add(new Button("PushNotificationsPopupReject", new Rect(width - 290, height / 2 + 8, 250, 76), "REJECT") { Sprite = "button-red", FontSize = 34 });
        AcceptBtn.Clicked.Subscribe(HandleAcceptBtnPressed);
        RejectBtn.Clicked.Subscribe(HandleRejectBtnPressed);
        // The text takes the room the buttons leave.
        AcceptBtn.Shown.Subscribe(() => SetTextWidth(width - TextLeft - 320));
        AcceptBtn.Hidden.Subscribe(() => SetTextWidth(width - TextLeft - 40));
        AcceptBtn.Hide();
        RejectBtn.Hide();
        BindPanel(panel);
        return panel;
    }

    private void SetTextWidth(float textWidth)
    {
        TitleText.Bounds = TitleText.Bounds with { Width = textWidth };
        BodyText.Bounds = BodyText.Bounds with { Width = textWidth };
    }

    protected override void Start() => this.Required(Panel);

    protected override void OnShown()
    {
        TimeIndicator.SetCountDownTime(ShowSeconds);
        Invoke(HideName, ShowSeconds, Hide);
        AcceptBtn.Hide();
        RejectBtn.Hide();
        IsFriendRequest = false;
        IsPlayRequest = false;
    }

    protected override void OnHidden()
    {
        CancelInvoke(HideName);
        TimeIndicator.StopTimeIndicator();
    }

    /// <summary>Shows the message and tells what it asks of the reader; called right after the popup is shown.</summary>
    public void SetUIAndHandleData(string title, string body, string userId, bool isPLayingTable)
    {
        RequestSenderUserId = userId ?? "";
        TitleText.Text = title ?? "";
        BodyText.Text = body ?? "";
        var message = new ReceivedPushMessage(TitleText.Text, BodyText.Text, RequestSenderUserId, isPLayingTable);
        var knownSender = !string.IsNullOrWhiteSpace(RequestSenderUserId);
        if (answers is null || !knownSender) return;
        switch (message.Kind)
        {
            case PushMessageKind.FriendRequest:
                IsFriendRequest = true;
                ShowButtons();
                break;
            case PushMessageKind.TableInvitation:
                if (FindPlayRequest() is not { TableId.Length: > 0 }) return;
                IsPlayRequest = true;
                // At a table an invitation is only read: joining another table would leave this one.
                if (!isPLayingTable) ShowButtons();
                break;
        }
    }

    public void HandleAcceptBtnPressed()
    {
        if (answers is { } a)
        {
            if (IsFriendRequest)
                a.FriendRequests.AcceptFriendRequest(RequestSenderUserId);
            else if (IsPlayRequest && FindPlayRequest() is { TableId.Length: > 0 } request)
                a.PlayRequests.AcceptPlayRequest(RequestSenderUserId, request);
        }
        Hide();
    }

    public void HandleRejectBtnPressed()
    {
        if (answers is { } a)
        {
            if (IsFriendRequest) a.FriendRequests.DeclineFriendRequest(RequestSenderUserId);
            else if (IsPlayRequest) a.PlayRequests.RejectPlayRequest(RequestSenderUserId);
        }
        Hide();
    }

    private FriendPlayRequestData? FindPlayRequest()
    {
        var received = answers?.PlayRequestsState.DictOfFriendsPlayRequestsReceivedIds;
        return received is not null && received.TryGetValue(RequestSenderUserId, out var entry) ? FriendPlayRequestData.FromCacheEntry(entry) : null;
    }

    private void ShowButtons()
    {
        AcceptBtn.Show();
        RejectBtn.Show();
    }
}
