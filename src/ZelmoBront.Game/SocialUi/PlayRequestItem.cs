using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Social;

namespace ZelmoBront.Game.SocialUi;

/// <summary>An invitation to a friend's table: the inviter's photo and name, with play (join that table) and reject.</summary>
public sealed class PlayRequestItem : PooledListRow
{
    private readonly SocialPanelParts parts;

    public PlayRequestItem(SocialRows.Parts row, Device device, SocialPanelParts parts) : base(row.Root, row.Photo, device)
    {
        ArgumentNullException.ThrowIfNull(parts);
        this.parts = parts;
        DisplayName = row.Name;
        var name = row.Root.Name;
        // The name moves up to make room for the table it invites to.
        row.Name.Bounds = row.Name.Bounds with { Y = 10, Height = 60 };
        TableText = row.Root.Add(new Label(name + "Table", new Rect(row.Name.Bounds.X, 66, row.Name.Bounds.Width, 40), "")
        {
            FontSize = 28, Align = TextAlign.Left, Color = SocialRows.Ink,
        });
        PlayBtn = SocialRows.RowButton(row.Root, name + "PlayBtn", "PLAY", "button-green", slot: 1);
        RejectBtn = SocialRows.RowButton(row.Root, name + "RejectBtn", "REJECT", "button-red");
        PlayBtn.Clicked.Subscribe(HandlePlayButtonPressed);
        RejectBtn.Clicked.Subscribe(HandleRejectButtonPressed);
        PlayBtn.Clickable = false;
        RejectBtn.Clickable = false;
    }

    public Label DisplayName { get; }

    /// <summary>Which table the invitation is for, and when it was made.</summary>
    public Label TableText { get; }

    public Button PlayBtn { get; }

    public Button RejectBtn { get; }

    public UserData? PlayRequestFriendUserData { get; private set; }

    public string PlayRequestSenderId => Id;

    public FriendPlayRequestData? FriendPlayRequestData { get; private set; }

    protected override string? PhotoUrl => PlayRequestFriendUserData?.PhotoUrl;

    public void SetItem(UserData? friendData, FriendPlayRequestData friendPlayRequestData)
    {
        PlayRequestFriendUserData = friendData;
        FriendPlayRequestData = friendPlayRequestData;
        DisplayName.Text = friendData?.DisplayName ?? "Name";
        TableText.Text = (friendPlayRequestData.TableType == Tables.TableType.PrivateTable ? "Private table " : "Table of ")
            + friendPlayRequestData.TableId + (friendPlayRequestData.TimeStamp.Length > 0 ? "  ·  " + friendPlayRequestData.TimeStamp : "");
        ShowPicture();
        PlayBtn.Clickable = true;
        RejectBtn.Clickable = true;
    }

    /// <summary>Joins the invitation's table, then the invitation goes (even when the join fails) and the row hides.</summary>
    public void HandlePlayButtonPressed()
    {
        if (FriendPlayRequestData is not { } request) return;
        // The inviter is the row's id, the key of the invitation: known even when the inviter's profile could not be read.
        parts.PlayRequests.AcceptPlayRequest(PlayRequestSenderId, request);
        Root.Hide();
    }

    public void HandleRejectButtonPressed()
    {
        if (PlayRequestSenderId.Length > 0) parts.PlayRequests.RejectPlayRequest(PlayRequestSenderId);
        Root.Hide();
    }

    protected override void ResetOwnItem()
    {
        DisplayName.Text = "Name";
        TableText.Text = "";
        PlayRequestFriendUserData = null;
        FriendPlayRequestData = null;
        PlayBtn.Clickable = false;
        RejectBtn.Clickable = false;
    }
}
