using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.SocialUi;

/// <summary>
/// The friend requests the user received, a page at a time. A change only marks the list; while the panel is shown it
/// refreshes on a marked change at most every 2 s, so changes close together are shown together.
/// </summary>
public sealed class FriendRequestsListPanel : SocialListPanel<FriendRequestsListItem>
{
    /// <summary>The least time between two refreshes, in seconds.</summary>
    public const double TimeAfterWhichToRefresh = 2.0;

    private SocialPanelParts? parts;
    private int rowsMade;

    public double NextRefreshTime { get; private set; }

    /// <summary>A change is waiting for the next refresh.</summary>
    public bool FriendsPlayRequestsChanged { get; private set; } = true;

    public int NumberOfFriendRequestsToShow => List.PageSize;

    public Label NoRequestsMessage { get; private set; } = null!;

    private SocialPanelParts Parts => this.Required(parts);

    public void Initialize(SocialPanelParts panelParts)
    {
        ArgumentNullException.ThrowIfNull(panelParts);
        parts = panelParts;
        Subscribe(panelParts.Friends.OnFriendRequestsReceivedChanged, _ => FriendsPlayRequestsChanged = true);
    }

    protected override void BuildExtras(Panel panel) =>
        NoRequestsMessage = SocialRows.EmptyMessage(panel, panel.Name + "NoRequestsMessage", "No friend requests right now.");

    protected override FriendRequestsListItem CreateRow(ScrollList container) =>
        new(SocialRows.Build(container, Panel.Name + "Item" + rowsMade++), Device, Parts);

    protected override void OnCameOnScreen() => NextRefreshTime = 0;

    protected override void Update()
    {
        if (Panel is not { IsShown: true } || !FriendsPlayRequestsChanged || !Device.Clock.HasReached(NextRefreshTime)) return;
        List.Refresh(Parts.Friends.DictOfFriendRequestsReceivedIds, List.PageSize);
        NoRequestsMessage.SetVisible(List.Items.Count == 0);
        FriendsPlayRequestsChanged = false;
        NextRefreshTime = Device.Clock.Time + TimeAfterWhichToRefresh;
    }

    protected override void HandleScrolled() => List.LoadMoreIfAtBottom(Parts.Friends.DictOfFriendRequestsReceivedIds);

    protected override void Fill(FriendRequestsListItem row, string id) => ReadProfileFor(Parts.Users, row, id, row.SetFriendRequestsItem);
}
