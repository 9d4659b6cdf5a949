/*
 * Runs one row for a received friend request, from an empty pooled row to an answered one.
 * FriendRequestsListPanel creates the row and hands SetFriendRequestsItem to its profile read,
 * which stores the profile and enables both buttons. A click passes the stored user id to the
 * shared FriendRequests and hides the row. ResetOwnItem returns it to its unfilled state for the
 * next sender.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.SocialUi;

/// <summary>A received friend request: the sender's photo and name, with accept and reject (clickable once the sender's profile is in).</summary>
public sealed class FriendRequestsListItem : PooledListRow
{
    private readonly SocialPanelParts parts;

    public FriendRequestsListItem(SocialRows.Parts row, Device device, SocialPanelParts parts) : base(row.Root, row.Photo, device)
    {
        ArgumentNullException.ThrowIfNull(parts);
        this.parts = parts;
        DisplayName = row.Name;
        var name = row.Root.Name;
        AcceptBtn = SocialRows.RowButton(row.Root, name + "AcceptBtn", "ACCEPT", "button-green", slot: 1);
        RejectBtn = SocialRows.RowButton(row.Root, name + "RejectBtn", "REJECT", "button-red");
        AcceptBtn.Clicked.Subscribe(HandleAcceptBtnClick);
        RejectBtn.Clicked.Subscribe(HandleRejectBtnClick);
        // The button is made only when a profile opener was supplied. Its handler reads
        // FriendRequestUserData at click time, so one subscription serves every sender the reused
        // row shows and does nothing while no profile is stored.
        if (parts.OpenProfile is { } openProfile)
            row.Frame.Add(new Button(name + "ProfileBtn", new Rect(0, 0, 104, 104))).Clicked.Subscribe(() =>
            {
                if (FriendRequestUserData is { } sender) openProfile(sender);
            });
        AcceptBtn.Clickable = false;
        RejectBtn.Clickable = false;
    }

    public Label DisplayName { get; }

    public Button AcceptBtn { get; }

    public Button RejectBtn { get; }

    public UserData? FriendRequestUserData { get; private set; }

    public string FriendRequestSenderId => Id;

    protected override string? PhotoUrl => FriendRequestUserData?.PhotoUrl;

    public void SetFriendRequestsItem(UserData? mUserData)
    {
        // Stored before ShowPicture because PhotoUrl is derived from it.
        FriendRequestUserData = mUserData;
        DisplayName.Text = mUserData?.DisplayName ?? "Name";
        ShowPicture();
        AcceptBtn.Clickable = true;
        RejectBtn.Clickable = true;
    }

    /// <summary>The request goes both ways and the friendship is written both ways; the sender is told. The row hides at once.</summary>
    public void HandleAcceptBtnClick()
    {
        // Without a stored profile or with an empty user id nothing is sent, yet the row still
        // hides.
        if (FriendRequestUserData is { UserId.Length: > 0 } sender) parts.FriendRequests.AcceptFriendRequest(sender.UserId);
        Root.Hide();
    }

    public void HandleRejectBtnClick()
    {
        if (FriendRequestUserData is { UserId.Length: > 0 } sender) parts.FriendRequests.DeclineFriendRequest(sender.UserId);
        Root.Hide();
    }

    protected override void ResetOwnItem()
    {
        DisplayName.Text = "Name";
        FriendRequestUserData = null;
        // Disabled again so that a reused row can't be answered before its next profile arrives.
        AcceptBtn.Clickable = false;
        RejectBtn.Clickable = false;
    }
}
