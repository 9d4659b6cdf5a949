using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Tables;

namespace ZelmoBront.Game.SocialUi;

/// <summary>
/// A friend's row: photo, name and online mark, with play in the lobby, and invite (then invited) at a table.
/// </summary>
public sealed class FriendsListItem : PooledListRow
{
    private readonly SocialPanelParts parts;
    private readonly Action<string, string> addChatLine;
    private readonly Device device;

    /// <param name="addChatLine">Appends a line to this device's chat under a name (only at a table).</param>
    public FriendsListItem(SocialRows.Parts row, Device device, SocialPanelParts parts, Action<string, string> addChatLine)
        : base(row.Root, row.Photo, device)
    {
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(addChatLine);
        this.parts = parts;
        this.addChatLine = addChatLine;
        this.device = device;
        DisplayName = row.Name;
        var name = row.Root.Name;
        TopRightAvailableBadge = row.Root.Add(new Picture(name + "Online", new Rect(84, 4, 34, 34), "badge-online"));
        PlayBtn = SocialRows.RowButton(row.Root, name + "PlayBtn", "PLAY", "button-green");
        InviteBtn = SocialRows.RowButton(row.Root, name + "InviteBtn", "INVITE", "button-orange");
        InvitedBtn = SocialRows.RowButton(row.Root, name + "InvitedBtn", "INVITED", "button-disabled");
        InvitedBtn.Clickable = false;
        PlayBtn.Clicked.Subscribe(HandlePlayWithFriendBtnClick);
        InviteBtn.Clicked.Subscribe(HandleInviteFriendBtnClick);
        if (parts.OpenProfile is { } openProfile)
            row.Frame.Add(new Button(name + "ProfileBtn", new Rect(0, 0, 104, 104))).Clicked.Subscribe(() =>
            {
                if (FriendUserData is { } friend) openProfile(friend);
            });
        // The template's look: in the lobby a friend can be asked to play.
        InviteBtn.Hide();
        InvitedBtn.Hide();
        TopRightAvailableBadge.Hide();
    }

    public Label DisplayName { get; }

    public Picture TopRightAvailableBadge { get; }

    public Button PlayBtn { get; }

    public Button InviteBtn { get; }

    public Button InvitedBtn { get; }

    public UserData? FriendUserData { get; private set; }

    public string FriendId => Id;

    public bool IsShownInPlayingTable { get; private set; }

    public TableType TableType { get; private set; }

    protected override string? PhotoUrl => FriendUserData?.PhotoUrl;

    public void SetFriendsListItem(UserData? friendUserData)
    {
        if (friendUserData is null) return;
        FriendUserData = friendUserData;
        DisplayName.Text = friendUserData.DisplayName;
        ShowPicture();
        CheckAndHandleShowBadgeOrNot();
        CheckAndHandleFriendPlayRequestSent();
    }

    public void SetIsShownInPlayingTable(TableType tableType)
    {
        TableType = tableType;
        IsShownInPlayingTable = true;
        PlayBtn.Hide();
        InviteBtn.Show();
    }

    /// <summary>The online mark shows exactly when the friend is among the players online now.</summary>
    public void CheckAndHandleShowBadgeOrNot()
    {
        if (parts.OnlinePlayers.DictOfOnlinePlayers is not { } online || FriendUserData is not { } friend || string.IsNullOrWhiteSpace(friend.UserId)) return;
        TopRightAvailableBadge.SetVisible(online.ContainsKey(friend.UserId));
    }

    /// <summary>At a table, a friend already invited shows invited; nothing turns it back while the table lasts.</summary>
    public void CheckAndHandleFriendPlayRequestSent()
    {
        if (!IsShownInPlayingTable || parts.PlayRequestsState.DictOfFriendsPlayRequestsSentIds is not { } sent
            || FriendUserData is not { } friend || string.IsNullOrWhiteSpace(friend.UserId)) return;
        if (!sent.ContainsKey(friend.UserId)) return;
        InviteBtn.Hide();
        InvitedBtn.Show();
    }

    public void HandlePlayWithFriendBtnClick()
    {
        if (FriendUserData is { } friend) parts.PushSender.SendPlayMatchPushDataMessageToUser(friend.PushToken);
    }

    public void HandleInviteFriendBtnClick()
    {
        var tableId = "";
        if (parts.Table is { } table) tableId = table.MyMatchName;
        else device.CrashLog.LogException("error 64: HandleInviteFriendBtnClick customNetworkManager is null");
        // The invitation push, then both copies of the request; the push names the table and this user.
        if (FriendUserData is { } friend) parts.PlayRequests.InviteFriendToTable(friend.UserId, tableId, TableType);
        InviteBtn.Hide();
        InvitedBtn.Show();
        if (parts.Inventory.MyUserData is { DisplayName.Length: > 0 } me && FriendUserData is { } invited)
            addChatLine("is inviting his/her friend " + invited.DisplayName + " to this table", me.DisplayName);
    }

    protected override void ResetOwnItem()
    {
        DisplayName.Text = "Name";
        TopRightAvailableBadge.Hide();
        IsShownInPlayingTable = false;
        FriendUserData = null;
        PlayBtn.Hide();
        InviteBtn.Hide();
        InvitedBtn.Hide();
    }
}
