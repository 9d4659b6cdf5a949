using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Social;

namespace ZelmoBront.Game.SocialUi;

/// <summary>
/// The invitations the user received, at most 11 rows, without paging. A change only marks the list; while the panel
/// is shown it refreshes on a marked change at most every second.
/// </summary>
public sealed class PlayRequestsListPanel : SocialListPanel<PlayRequestItem>
{
    /// <summary>The least time between two refreshes, in seconds.</summary>
    public const double TimeAfterWhichToRefresh = 1.0;

    /// <summary>A batch stops once more rows than this are shown.</summary>
    public const int Limit = 10;

    private SocialPanelParts? parts;
    private int rowsMade;

    public double NextRefreshTime { get; private set; }

    public bool PlayRequestsChanged { get; private set; } = true;

    public Label NoRequestsMessage { get; private set; } = null!;

    private SocialPanelParts Parts => this.Required(parts);

    public void Initialize(SocialPanelParts panelParts)
    {
        ArgumentNullException.ThrowIfNull(panelParts);
        parts = panelParts;
        Subscribe(panelParts.PlayRequestsState.OnFriendsPlayRequestsReceivedChanged, _ => PlayRequestsChanged = true);
    }

    /// <summary>Reads a cached invitation, with the defaults of an absent key.</summary>
    public static FriendPlayRequestData GetFriendPlayRequestData(object? friendPlayRequestDataDictionary) =>
        FriendPlayRequestData.FromCacheEntry(friendPlayRequestDataDictionary);

    protected override void BuildExtras(Panel panel) =>
        NoRequestsMessage = SocialRows.EmptyMessage(panel, panel.Name + "NoRequestsMessage", "No invitations right now. When a friend invites you to a table, it shows here.");

    protected override PlayRequestItem CreateRow(ScrollList container) =>
        new(SocialRows.Build(container, Panel.Name + "Item" + rowsMade++), Device, Parts);

    protected override void OnCameOnScreen() => NextRefreshTime = 0;

    protected override void Update()
    {
        if (Panel is not { IsShown: true } || !PlayRequestsChanged || !Device.Clock.HasReached(NextRefreshTime)) return;
        List.Refresh(Parts.PlayRequestsState.DictOfFriendsPlayRequestsReceivedIds, Limit);
        NoRequestsMessage.SetVisible(List.Items.Count == 0);
        PlayRequestsChanged = false;
        NextRefreshTime = Device.Clock.Time + TimeAfterWhichToRefresh;
    }

    protected override void Fill(PlayRequestItem row, string id)
    {
        var entry = Parts.PlayRequestsState.DictOfFriendsPlayRequestsReceivedIds?.GetValueOrDefault(id);
        ReadProfileFor(Parts.Users, row, id, profile => row.SetItem(profile, GetFriendPlayRequestData(entry)));
    }
}
