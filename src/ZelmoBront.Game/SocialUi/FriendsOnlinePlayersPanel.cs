/*
 * Builds the lobby's popup with its three tab buttons and three lists stacked in one area, and
 * switches between them. Build creates the widgets, hands each list the shared parts, records the
 * tab colours, wires the clicks and opens on the friends tab. Each click handler passes its own
 * button and list to Select, which sets the visibility of the three lists and the tint of the
 * three buttons together. The handlers rely on Build having run, since the buttons and lists are
 * null before it.
 */
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.SocialUi;

/// <summary>
/// The lobby's social popup: three tabs (players online, friends, friend requests), each a list; the chosen tab's
/// button takes the selected colour and the others their default one.
/// </summary>
public sealed class FriendsOnlinePlayersPanel : Component
{
    /// <summary>The chosen tab's colour: red 0.13, green 0.5, blue 0.7.</summary>
    public static readonly Rgba SelectedColor = new(33, 128, 179);

    public Panel Panel { get; private set; } = null!;

    public Button OnlinePlayersBtn { get; private set; } = null!;

    public Button FriendsBtn { get; private set; } = null!;

    public Button FriendRequestsBtn { get; private set; } = null!;

    public OnlinePlayersListPanel OnlinePlayersListPanel { get; private set; } = null!;

    public FriendsListPanel FriendsListPanel { get; private set; } = null!;

    public FriendRequestsListPanel FriendRequestsListPanel { get; private set; } = null!;

    public Rgba BtnsDefaultColor { get; private set; }

    public Rgba BtnsSelectedColor { get; private set; }

    /// <summary>Lays the popup out at <paramref name="bounds"/> of <paramref name="parent"/>, its three lists made and handed <paramref name="parts"/>.</summary>
    public void Build(Widget parent, Rect bounds, SocialPanelParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        Panel = SocialPopup.Build(parent, "ViewFriendRequestsPopup", "", bounds);
        const float TabWidth = 360;
        // Centres three tabs and the two gaps of 24 between them. For a width of 1200 the row
        // takes 1080 + 48 = 1128, so tabsLeft is 36 and the tabs start at 36, 420 and 804.
        var tabsLeft = (bounds.Width - 3 * TabWidth - 2 * 24) / 2;
        Button Tab(string name, string text, int i) =>
            Panel.Add(new Button(name, new Rect(tabsLeft + i * (TabWidth + 24), 36, TabWidth, 100), text) { Sprite = "tab-button", Tint = Rgba.Parse("#8C5CFF"), FontSize = 36 });
        OnlinePlayersBtn = Tab("OnlinePlayersTabBtn", "ONLINE", 0);
        FriendsBtn = Tab("FriendsTabBtn", "FRIENDS", 1);
        FriendRequestsBtn = Tab("FriendRequestsTabBtn", "REQUESTS", 2);
        // Leaves 40 at each side, 170 above for the tabs and 70 below: bounds of 1200 by 1000 give
        // a list area of 1120 by 760.
        var listArea = new Rect(40, 170, bounds.Width - 80, bounds.Height - 240);
        var listBounds = new Rect(0, 0, listArea.Width, listArea.Height);

        OnlinePlayersListPanel = GameObject.AddComponent<OnlinePlayersListPanel>();
        OnlinePlayersListPanel.Initialize(parts);
        OnlinePlayersListPanel.Build(Panel, "OnlinePlayersListPanel", listArea, listBounds, Panel);
        FriendsListPanel = GameObject.AddComponent<FriendsListPanel>();
        // The chat callback throws because only an invite click adds a chat line, and rows show
        // the invite button only after SetIsShownInPlayingTable, which this popup doesn't call.
        FriendsListPanel.Initialize(parts, (_, _) => throw new InvalidOperationException("the lobby's friends list has no chat"));
        FriendsListPanel.Build(Panel, "FriendsListPanel", listArea, listBounds, Panel);
        FriendRequestsListPanel = GameObject.AddComponent<FriendRequestsListPanel>();
        FriendRequestsListPanel.Initialize(parts);
        FriendRequestsListPanel.Build(Panel, "FriendRequestsListPanel", listArea, listBounds, Panel);

        // Must be read before the first Select, which retints the buttons; read after it, the
        // friends tab's selected colour would become the default.
        BtnsDefaultColor = FriendsBtn.Tint;
        BtnsSelectedColor = SelectedColor;
        OnlinePlayersBtn.Clicked.Subscribe(HandleOnlinePlayersBtnClick);
        FriendsBtn.Clicked.Subscribe(HandleFriendsBtnClick);
        FriendRequestsBtn.Clicked.Subscribe(HandleFriendRequestsBtnClick);
        // Comes last because Select touches all three lists and both colours. It leaves exactly
        // one list visible when the popup is first shown.
        HandleFriendsBtnClick();
    }

    public void HandleOnlinePlayersBtnClick() => Select(OnlinePlayersBtn, OnlinePlayersListPanel.Panel);

    public void HandleFriendsBtnClick() => Select(FriendsBtn, FriendsListPanel.Panel);

    public void HandleFriendRequestsBtnClick() => Select(FriendRequestsBtn, FriendRequestsListPanel.Panel);

    /// <summary>
    /// Compares by reference, so the arguments must be the very button and panel held in the
    /// properties; another instance would hide all three lists and leave no tab selected.
    /// </summary>
    private void Select(Button tab, Panel list)
    {
        foreach (var panel in new[] { OnlinePlayersListPanel.Panel, FriendsListPanel.Panel, FriendRequestsListPanel.Panel })
            panel.SetVisible(ReferenceEquals(panel, list));
        foreach (var button in new[] { OnlinePlayersBtn, FriendsBtn, FriendRequestsBtn })
            button.Tint = ReferenceEquals(button, tab) ? BtnsSelectedColor : BtnsDefaultColor;
    }
}
