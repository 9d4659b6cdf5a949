/*
 * Handles a cache notification at once while the panel is shown, and otherwise leaves a flag that
 * OnCameOnScreen acts on and clears. A change of online players goes through RefreshList to the
 * pooled list, which calls back CreateRow and Fill for rows it adds; a friend change only rechecks
 * existing rows. Initialize must come first, because rows and refreshes read the parts it stores.
 */
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.SocialUi;

/// <summary>
/// The players online now, a page at a time, each with the state button the friend caches give it. The list follows
/// the online-players notification while shown, and catches up when shown next; row states follow the friend lists.
/// </summary>
public sealed class OnlinePlayersListPanel : SocialListPanel<OnlinePlayersItem>
{
    private SocialPanelParts? parts;
    private int rowsMade;

    /// <summary>
    /// Starts true so that the first showing fills the list without waiting for a notification.
    /// </summary>
    public bool OnlinePlayersChanged { get; private set; } = true;

    public bool FriendsOrFriendRequestsChanged { get; private set; } = true;

    public int NumberOfOnlinePlayersToShow => List.PageSize;

    private SocialPanelParts Parts => this.Required(parts);

    private bool IsOnScreen => Panel is { IsShown: true };

    public void Initialize(SocialPanelParts panelParts)
    {
        ArgumentNullException.ThrowIfNull(panelParts);
        parts = panelParts;
        Subscribe(panelParts.OnlinePlayers.OnOnlinePlayersChanged, _ =>
        {
            if (IsOnScreen) RefreshList();
            else OnlinePlayersChanged = true;
        });
        foreach (var friendList in new[] { panelParts.Friends.OnFriendRequestsSentChanged, panelParts.Friends.OnFriendRequestsReceivedChanged, panelParts.Friends.OnFriendsChanged })
            Subscribe(friendList, _ =>
            {
                if (IsOnScreen) UpdateRowStates();
                else FriendsOrFriendRequestsChanged = true;
            });
    }

    /// <summary>
    /// The counter gives each new row's widget a distinct name; rows reused from the pool keep
    /// theirs.
    /// </summary>
    protected override OnlinePlayersItem CreateRow(ScrollList container) =>
        new(SocialRows.Build(container, Panel.Name + "Item" + rowsMade++), Device, Parts);

    protected override void OnCameOnScreen()
    {
        if (OnlinePlayersChanged)
        {
            OnlinePlayersChanged = false;
            RefreshList();
        }
        // Runs after the refresh so that rows just added are rechecked too.
        if (FriendsOrFriendRequestsChanged)
        {
            FriendsOrFriendRequestsChanged = false;
            UpdateRowStates();
        }
    }

    /// <summary>
    /// The batch stops only once the count exceeds the limit, so a page size of 15 shows up to 16
    /// rows.
    /// </summary>
    private void RefreshList() => List.Refresh(Parts.OnlinePlayers.DictOfOnlinePlayers, List.PageSize);

    protected override void HandleScrolled() => List.LoadMoreIfAtBottom(Parts.OnlinePlayers.DictOfOnlinePlayers);

    protected override void Fill(OnlinePlayersItem row, string id)
    {
        var cache = Parts.OnlinePlayers.DictOfOnlinePlayers;
        // An id missing from the cache fills the row with null.
        row.SetOnlinePlayersListItem(cache is not null && cache.TryGetValue(id, out var profile) ? profile : null);
    }

    private void UpdateRowStates()
    {
        if (Parts.Inventory.MyUserData is not { UserId.Length: > 0 }) return;
        foreach (var row in Items) row.CheckAndHandleWhichBtnToShow();
    }
}
