using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Tables;

namespace ZelmoBront.Game.SocialUi;

/// <summary>
/// The signed-in user's friends, a page at a time: in the lobby with play, at a filling table with invite. New friends
/// come in at the top; rows never leave, as no friendship ends. Changes that arrive while the panel is hidden wait for
/// its next showing.
/// </summary>
public sealed class FriendsListPanel : SocialListPanel<FriendsListItem>
{
    private SocialPanelParts? parts;
    private Action<string, string>? addChatLine;
    private int rowsMade;

    public Label NoFriendsMessage { get; private set; } = null!;

    public bool IsShownInPlayingTable { get; private set; }

    public TableType TableType { get; private set; }

    public bool FriendsChanged { get; private set; } = true;

    public bool FriendsPlayRequestsSentChanged { get; private set; } = true;

    public bool OnlinePlayersChanged { get; private set; } = true;

    public int NumberOfFriendsToShow => List.PageSize;

    private SocialPanelParts Parts => this.Required(parts);

    /// <param name="panelParts">The caches the panel follows and what its rows act through.</param>
    /// <param name="chatLine">Adds a line to this device's chat (at a table); in the lobby nothing calls it.</param>
    public void Initialize(SocialPanelParts panelParts, Action<string, string> chatLine)
    {
        ArgumentNullException.ThrowIfNull(panelParts);
        ArgumentNullException.ThrowIfNull(chatLine);
        parts = panelParts;
        addChatLine = chatLine;
        Subscribe(panelParts.Friends.OnFriendsChanged, _ =>
        {
            if (IsOnScreen) RefreshFriends();
            else FriendsChanged = true;
        });
        Subscribe(panelParts.OnlinePlayers.OnOnlinePlayersChanged, _ =>
        {
            if (IsOnScreen) UpdateOnlineMarks();
            else OnlinePlayersChanged = true;
        });
        Subscribe(panelParts.PlayRequestsState.OnFriendsPlayRequestsSentChanged, _ =>
        {
            if (IsOnScreen) UpdateInviteButtons();
            else FriendsPlayRequestsSentChanged = true;
        });
    }

    private bool IsOnScreen => Panel is { IsShown: true };

    /// <summary>The table screen opened the panel: rows offer invite, for the current table's type.</summary>
    public void SetIsShownInPlayingTable()
    {
        IsShownInPlayingTable = true;
        if (Parts.Table is { } table) TableType = table.MyTableType;
    }

    protected override void BuildExtras(Panel panel) =>
        NoFriendsMessage = SocialRows.EmptyMessage(panel, panel.Name + "NoFriendsMessage",
            "No friends yet. Find players in the lobby's ONLINE tab and send them a friend request.");

    protected override FriendsListItem CreateRow(ScrollList container) =>
        new(SocialRows.Build(container, Panel.Name + "Item" + rowsMade++), Device, Parts, this.Required(addChatLine));

    protected override void OnCameOnScreen()
    {
        if (FriendsChanged)
        {
            FriendsChanged = false;
            RefreshFriends();
        }
        if (FriendsPlayRequestsSentChanged)
        {
            FriendsPlayRequestsSentChanged = false;
            UpdateInviteButtons();
        }
        if (OnlinePlayersChanged)
        {
            OnlinePlayersChanged = false;
            UpdateOnlineMarks();
        }
    }

    private void RefreshFriends()
    {
        if (Parts.Friends.DictOfFriendsIds is not { } friends) return;
        NoFriendsMessage.Hide();
        List.Refresh(friends, List.PageSize, removeRows: false);
    }

    protected override void HandleScrolled() => List.LoadMoreIfAtBottom(Parts.Friends.DictOfFriendsIds);

    protected override void Fill(FriendsListItem row, string id) =>
        ReadProfileFor(Parts.Users, row, id, profile =>
        {
            if (IsShownInPlayingTable) row.SetIsShownInPlayingTable(TableType);
            row.SetFriendsListItem(profile);
        });

    private void UpdateInviteButtons()
    {
        foreach (var row in Items) row.CheckAndHandleFriendPlayRequestSent();
    }

    private void UpdateOnlineMarks()
    {
        foreach (var row in Items) row.CheckAndHandleShowBadgeOrNot();
    }
}
