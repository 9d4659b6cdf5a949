/*
 * Follows one friendship from the first request to a shared table in a single long scenario, where
 * each step builds on the state left by the one before. ClickAsync polls until a control can be
 * clicked and clicks it, Social reaches the panels of a player's lobby, and PastTheFilmsAsync
 * clears the first-run film. Each step has its own time limit, because the two games affect each
 * other through the backend with a delay. The LiteNetLib log is watched from before the backend
 * starts until after it stops.
 */
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.SocialUi;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Lobby;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Social;

/// <summary>
/// Two whole games on the real backend and its relay, played only through their screens: a friend request from the
/// online players tab, accepted from the push popup, the friend in the friends tab with the online mark, an invitation
/// from the table's friends list, and the friend sitting down from the play-requests panel.
/// </summary>
[Collection(UdpCollection.Name)]
public sealed class SocialPanelsOverRealBackendTests : IAsyncLifetime
{
    private BootedBackend backend = null!;

    public async Task InitializeAsync()
    {
        // Watching begins before the backend starts, so that messages from its start are caught
        // too.
        LiteNetLibLog.Watch();
        backend = await BootedBackend.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The backend is stopped first: messages logged while it shuts down then count as well,
        // and a failing log check leaves no backend running.
        await backend.DisposeAsync();
        LiteNetLibLog.AssertClean();
    }

    /// <summary>
    /// Works only while the player's lobby is loaded, since the manager is looked up in the
    /// device's objects; at the table the panels are found by type instead.
    /// </summary>
    private static T Social<T>(BootedPlayer player, Func<LobbyManagerData, T> part) =>
        part(player.Device.Objects.FindObjectOfType<LobbyUIManager>()!.LobbyManagerData);

    /// <summary>
    /// The control's name is asked for again at each poll, and null means that its row does not
    /// exist yet. The click comes last in the condition, so it is tried only on a shown, clickable
    /// button, and the first click that succeeds ends the wait.
    /// </summary>
    private async Task ClickAsync(BootedPlayer player, string step, Func<string?> control, double seconds = 10)
    {
        await backend.Until(step, () => control() is { } name && player.Device.Ui.FindShown(name) is Button { Clickable: true } && player.Device.Input.Click(name), seconds);
    }

    private async Task PastTheFilmsAsync(BootedPlayer player)
    {
        // The first-run film may have ended by itself while the other game started.
        await backend.Until(player.Name + " sees the lobby past the films", () =>
        {
            // The click and the check share one poll: if the film is still up after the click, the
            // next poll tries again.
            if (player.Device.Ui.FindShown("DemoSkip") is not null) player.Device.Input.Click("DemoSkip");
            return player.Device.Ui.FindShown("FriendsBtn") is not null && player.Device.Ui.FindShown("DemoSkip") is null;
        }, 20);
    }

    [Fact]
    public async Task A_friend_found_online_is_asked_accepts_from_the_push_popup_is_invited_from_the_table_and_sits_down_from_the_play_requests_panel()
    {
        var asha = await backend.BootSignedInAsync("asha");
        var bilal = await backend.BootSignedInAsync("bilal");
        await PastTheFilmsAsync(asha);
        await PastTheFilmsAsync(bilal);

        await ClickAsync(asha, "asha opens the social popup", () => "FriendsBtn");
        await ClickAsync(asha, "asha opens the online players tab", () => "OnlinePlayersTabBtn");
        // The panel is fetched once, but its Items are read at each poll, so rows that come with a
        // later answer are found.
        var online = Social(asha, d => d.ViewFriendRequestsPopup.OnlinePlayersListPanel);
        // The list is asked for every 25 s: bilal's heartbeat shows at the next question after he came online.
        await ClickAsync(asha, "asha asks bilal from his row", () => online.Items.FirstOrDefault(r => r.PlayerId == bilal.Uid)?.AddFriendBtn.Name,
            Game.Social.OnlinePlayersChangeListener.QueryPeriod + 10);
        // The row is looked up anew after the click, in case the list was filled again meanwhile.
        var bilalsRow = online.Items.Single(r => r.PlayerId == bilal.Uid);
        Assert.True(bilalsRow.RequestSentBtn.IsShown);
        // Asha is in the online list herself, and her own row must offer no add button; it is
        // recognised by the end of its name.
        Assert.DoesNotContain(online.Items.Single(r => r.PlayerId == asha.Uid).Root.Children, w => w is Button { Visible: true } && w.Name.EndsWith("AddFriendBtn", StringComparison.Ordinal));

        // The popup leaves by itself after its 10 s countdown, so the request has to be accepted
        // in time.
        await ClickAsync(bilal, "bilal accepts from the push popup", () => "PushNotificationsPopupAccept", 5);

        await ClickAsync(asha, "asha opens the friends tab", () => "FriendsTabBtn");
        var friends = Social(asha, d => d.ViewFriendRequestsPopup.FriendsListPanel);
        // Name and online mark are tested on the same row in the same poll, so both must hold at
        // once.
        await backend.Until("asha sees bilal in her friends tab, online", () =>
            friends.Items.FirstOrDefault(r => r.FriendId == bilal.Uid) is { DisplayName.Text: var name, TopRightAvailableBadge.IsShown: true } && name == bilal.DisplayName, 10);
        await ClickAsync(asha, "asha closes the social popup", () => "ViewFriendRequestsPopupClose");

        await ClickAsync(asha, "asha asks for a private table", () => "CreatePrivateTableBtn");
        await ClickAsync(asha, "asha picks two players", () => "NumberOfPlayers2");
        // The scene alone is not enough: the session must be hosting before its match name is read
        // and a friend invited.
        await backend.Until("asha hosts her private table", () => asha.Device.Scenes.Current?.Name == TableScene.Name && asha.Services.Session.IsHostActive, 15);
        // Read from the running host; bilal's invitation and his seat are both compared with it
        // below.
        var tableId = asha.Services.Network.CustomNetworkManagerData.MyMatchName;
        await ClickAsync(asha, "asha opens the table's friends list", () => "InviteGameFriendsBtn");
        var tableFriends = asha.Device.Objects.FindObjectOfType<FriendsListPanel>()!;
        await ClickAsync(asha, "asha invites bilal", () => tableFriends.Items.FirstOrDefault(r => r.FriendId == bilal.Uid)?.InviteBtn.Name);
        var invited = tableFriends.Items.Single(r => r.FriendId == bilal.Uid);
        // The two buttons swap: the invited mark shows and the invite button is gone, so the same
        // row can't be used twice.
        Assert.True(invited.InvitedBtn.IsShown && !invited.InviteBtn.Visible);
        var chat = asha.Device.Objects.FindObjectOfType<UIManager>()!.UiManagerData.ChatPanel;
        // A label may sit at any depth in a chat entry, so each child is searched together with
        // its descendants.
        Assert.Contains(chat.Content.Children.OfType<Widget>().SelectMany(w => w.Descendants().Prepend(w)).OfType<Label>(),
            l => l.Text == asha.DisplayName + ": is inviting his/her friend " + bilal.DisplayName + " to this table");

        var playRequests = Social(bilal, d => d.PlayRequestsListPanel);
        // Sender and table ID must both match, so an invitation to another table would not be
        // played by mistake.
        await ClickAsync(bilal, "bilal plays from the play-requests panel", () =>
            playRequests.Items.FirstOrDefault(r => r.PlayRequestSenderId == asha.Uid && r.FriendPlayRequestData?.TableId == tableId)?.PlayBtn.Name, 10);

        // Both games must count two players, and bilal needs a local player of his own; the scene
        // change alone would not prove that he is seated.
        await backend.Until("bilal sits at asha's table", () =>
            bilal.Device.Scenes.Current?.Name == TableScene.Name && bilal.Services.Session.LocalPlayer is not null
            && asha.Services.Session.Players.Count == 2 && bilal.Services.Session.Players.Count == 2, 20);
        // The same match name on both sides shows that he joined asha's table and not some other
        // one.
        Assert.Equal(tableId, bilal.Services.Network.CustomNetworkManagerData.MyMatchName);
    }
}
