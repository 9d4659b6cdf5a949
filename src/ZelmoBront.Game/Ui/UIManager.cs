/*
 * Opens, fills and closes the table's panels for callers of ITableScreen, without keeping round
 * state of its own. Initialize has to come first, because the operations reach their panels
 * through UiManagerData, which throws until it has run. Loser and punishment views are passed on
 * to PunishmentPanels, while panels such as the you-are-safe one are handled here, so some
 * operations hide one here and then pass the call on. Entries that UIManagerData declares nullable
 * may be absent from the start or be cleared by a Destroy method, and showing or hiding them then
 * does nothing.
 */
using System.Globalization;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Ui.Seats;

namespace ZelmoBront.Game.Ui;

/// <summary>
/// The table screen: every panel and popup of the table opens and closes through here, and each operation
/// hides what must not stay on screen with what it shows.
/// </summary>
public sealed class UIManager : Component, ITableScreen
{
    public const string TableNamePrefix = "Table Name: ";

    private readonly HashSet<string> placeholdersLogged = new(StringComparer.Ordinal);
    private UIManagerData? data;
    private IReadOnlyList<PlayerUIManager> seats = [];

    /// <summary>
    /// Throwing here gives an operation called before Initialize a clear error instead of a null
    /// reference deeper in a panel call.
    /// </summary>
    public UIManagerData UiManagerData => data ?? throw new InvalidOperationException("the table screen has no panels yet");

    /// <summary>The rows of the end-of-game popup, filled each time it starts.</summary>
    public IReadOnlyList<WonPlayerRowView> WonPlayerRows { get; private set; } = [];

    /// <summary>
    /// Reads the field and not UiManagerData, so a caller asking before Initialize gets null where
    /// the operations would throw.
    /// </summary>
    public WonPlayersPopupAfterGameFinish? WonPlayersPopupAfterGameFinish => data?.WonPlayersPopupAfterGameFinish;

    /// <param name="panels">every panel and popup of the table screen</param>
    /// <param name="wonRows">the rows of the end-of-game popup</param>
    /// <param name="tableSeats">the table's seats, whose photo a profile card shows</param>
    public void Initialize(UIManagerData panels, IReadOnlyList<WonPlayerRowView> wonRows, IReadOnlyList<PlayerUIManager> tableSeats)
    {
        data = panels;
        WonPlayerRows = wonRows;
        seats = tableSeats;
        // The panel and its button are separate entries of the data, so they are joined here,
        // before anything can toggle the chat through this class.
        panels.ChatPanel.ChatButton = panels.ChatButton;
    }

    /// <summary>Hides the winners' view of the loser's choice, both winners' task views, the you-lose and the you-are-safe panels.</summary>
    public void CloseSomePlayerWonRelatedPanels()
    {
        // The you-are-safe panel is an entry of UIManagerData itself, so it is hidden here next to
        // the call that clears the punishment side. The selection menus and the win position panel
        // run this before they show.
        UiManagerData.PunishmentPanels.CloseSomePlayerWonRelatedPanels();
        UiManagerData.YouAreSafePanel.Hide();
    }

    public void SetWaitForPlayersJoinPanel(int playersToJoinLeft) => UiManagerData.WaitForPlayersJoinPanel.SetMessage(playersToJoinLeft);

    public void HideWaitForPlayersJoinPanel() => UiManagerData.WaitForPlayersJoinPanel.Panel.Hide();

    public void ShowAndSetTableNameTextInPrivateTable(string text)
    {
        // The label is null once DestroyTableNameText has run, and a later call then returns
        // without effect.
        if (UiManagerData.TableNameText is not { } label) return;
        label.Text = TableNamePrefix + text;
        label.Show();
    }

    public void HideTableNameText() => UiManagerData.TableNameText?.Hide();

    /// <summary>
    /// Takes the label out of its parent and then forgets it. Clearing the reference is what turns
    /// later show and hide calls into no-ops, and it makes a second call harmless; a label without
    /// a parent is only forgotten.
    /// </summary>
    public void DestroyTableNameText()
    {
        var d = UiManagerData;
        if (d.TableNameText is { } label) label.Parent?.Remove(label);
        d.TableNameText = null;
    }

    /// <summary>
    /// Each button is checked separately, so one that is missing does not keep the other from being
    /// removed.
    /// </summary>
    public void DestroyShareAndInviteBtnsInPrivateTable()
    {
        var d = UiManagerData;
        if (d.ShareTableIdBtn is { } share) share.Parent?.Remove(share);
        if (d.InviteGameFriendsBtn is { } invite) invite.Parent?.Remove(invite);
        d.ShareTableIdBtn = null;
        d.InviteGameFriendsBtn = null;
    }

    public void DestroyFriendsListPanel()
    {
        var d = UiManagerData;
        if (d.FriendsListPopup is { } card) card.Parent?.Remove(card);
        // The list follows the friend caches while it lives; gone from the screen, it has nothing left to follow them for.
        d.FriendsListPanel?.Destroy();
        // Both references go together: ShowFriendsListPanel needs the list and its card, and
        // HideFriendsListPanel looks only at the card.
        d.FriendsListPopup = null;
        d.FriendsListPanel = null;
    }

    public void ShowShareAndInviteBtnsInPrivateTable()
    {
        UiManagerData.ShareTableIdBtn?.Show();
        UiManagerData.InviteGameFriendsBtn?.Show();
    }

    public void HideShareAndInviteBtnsInPrivateTable()
    {
        UiManagerData.ShareTableIdBtn?.Hide();
        UiManagerData.InviteGameFriendsBtn?.Hide();
    }

    public void ShowZelmoBrontSelectionMenu()
    {
        // The win and punishment views, the join notice and the table name are cleared before the
        // menu opens. Hiding the menu later brings none of them back.
        CloseSomePlayerWonRelatedPanels();
        HideWaitForPlayersJoinPanel();
        HideTableNameText();
        UiManagerData.ZelmoBrontSelectionMenu.Panel.Show();
    }

    public void HideZelmoBrontSelectionMenu() => UiManagerData.ZelmoBrontSelectionMenu.Panel.Hide();

    public void ShowNumberOfFingersSelectionMenu()
    {
        // Clears less than ShowZelmoBrontSelectionMenu does: the join notice and the table name
        // stay as they are.
        CloseSomePlayerWonRelatedPanels();
        UiManagerData.NumberOfFingersSelectionMenu.Panel.Show();
    }

    public void HideNumberOfFingersSelectionMenu() => UiManagerData.NumberOfFingersSelectionMenu.Panel.Hide();

    public void ShowWaitForOthersPopup()
    {
        UiManagerData.LoserIsSelectingPunishmentViewForWinners.Panel.Hide();
        // On a hidden popup, Show runs OnShown, which makes one row visible per player of the
        // round engine. On a popup already open it returns early, so the rows are not counted
        // again. Names, photos and ticks come separately, through SetWaitForOthersPopup.
        UiManagerData.WaitForOthersPopup.Show();
    }

    /// <summary>
    /// Takes effect only while the popup is shown, so ShowWaitForOthersPopup must come first.
    /// Entries follow the order of the round engine's player list, and true means still waiting:
    /// for [false, true] the first row gets its tick and the second loses it.
    /// </summary>
    public void SetWaitForOthersPopup(bool[] playersNotReady)
    {
        if (UiManagerData.WaitForOthersPopup is { IsShown: true } popup) popup.SetPlayersNotReadyItems(playersNotReady);
    }

    public void HideWaitForOthersPopup() => UiManagerData.WaitForOthersPopup.Hide();

    public void ShowYouAreSafePanel() => UiManagerData.YouAreSafePanel.Show();

    public void ShowAndSetPlayerProfilePanel(UserData? userData)
    {
        var panel = UiManagerData.PlayerProfilePanel;
        // The panel opens even when there is no user data; in that case the method stops after
        // this and sets no profile.
        panel.Show();
        if (userData is null) return;
        // The seat has downloaded this player's photo already.
        var seat = seats.FirstOrDefault(s => ReferenceEquals(s.PlayerUIData.UserData, userData));
        // The seat is found by object identity, so a separate UserData object with equal contents
        // matches no seat, and the photo is then passed as null.
        panel.SetPlayerProfile(userData, seat?.GetPlayerImage());
    }

    public void ShowAndSetWhoWonAfterRoundPopup(PlayerBasicData? playerBasicData, bool noPlayerWon)
    {
        var popup = UiManagerData.WhoWonAfterRoundPopup;
        popup.Show();
        popup.SetWhoWonAfterRoundPopup(playerBasicData, noPlayerWon);
    }

    public void ShowAndSetWonPlayersPopupAfterGameFinishHideYouAreSafe()
    {
        UiManagerData.YouAreSafePanel.Hide();
        var popup = UiManagerData.WonPlayersPopupAfterGameFinish;
        popup.Show();
        popup.HandleMultiplayerWonPlayersPopup();
        // Comes last because it copies from the popup's winner list: whatever Show and the
        // handling call put there has to be in place by now. The rows hold copies, so a later
        // change to the list shows only after another call.
        ShowWonPlayerRows(popup);
    }

    public void ShowYouLosePanelAndHideYouAreSafePanel(PlayerState playerState)
    {
        UiManagerData.YouAreSafePanel.Hide();
        UiManagerData.PunishmentPanels.ShowYouLosePanelAndHideYouAreSafePanel(playerState);
    }

    public void ShowImageTaskForLoserPanel() => UiManagerData.PunishmentPanels.ShowImageTaskForLoserPanel();

    public void ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome(PlayerState playerState, PlayerData? loserPlayer)
    {
        UiManagerData.YouAreSafePanel.Hide();
        UiManagerData.PunishmentPanels.ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome(playerState, loserPlayer);
    }

    public void ShowAndSetImageTaskDisplayToWinners(LoserState loserState, PlayerData? loserPlayer) =>
        UiManagerData.PunishmentPanels.ShowAndSetImageTaskDisplayToWinners(loserState, loserPlayer);

    public void ShowAndSetAudioTaskDisplayToWinners(LoserState loserState, PlayerData? loserPlayer) =>
        UiManagerData.PunishmentPanels.ShowAndSetAudioTaskDisplayToWinners(loserState, loserPlayer);

    public void ShowAndSetRecordAudioPopup(LoserState loserState) => UiManagerData.PunishmentPanels.ShowAndSetRecordAudioPopup(loserState);

    public void ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers(LoserState loserState) =>
        UiManagerData.PunishmentPanels.ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers(loserState);

    public void ShowAndSetUserUploadedImagePanelAndHideSomeOthers(string url, LoserUploaded loserUploaded, bool isThisTheLoser) =>
        UiManagerData.PunishmentPanels.ShowAndSetUserUploadedImagePanelAndHideSomeOthers(url, loserUploaded, isThisTheLoser);

    public void ShowWinPositionPanelAndHideSomeOthers(int winPosition)
    {
        // Closes the you-are-safe panel and the loser-related views first, so the player's final
        // position does not share the screen with them.
        CloseSomePlayerWonRelatedPanels();
        var panel = UiManagerData.WonPositionPanel;
        panel.Show();
        panel.SetUI(winPosition);
    }

    public void ShowAndSetLoserCoinsForTaskPanel(int coins, bool coinsGivenAsPenalty, bool isBabaTarvelo) =>
        UiManagerData.PunishmentPanels.ShowAndSetLoserCoinsForTaskPanel(coins, coinsGivenAsPenalty, isBabaTarvelo);

    public void ShowAreYouSureExitMenu() => UiManagerData.AreYouSureExitMenu.Show();

    public void ShowAndSetPlayerLeftMessageWithoutButtonPopup(string newMessage, float showDuration)
    {
        // This popup is optional in UIManagerData, unlike the in-background one, so a table laid
        // out without it drops the message.
        if (UiManagerData.PlayerLeftMessageWithoutButtonPopup is not { } popup) return;
        popup.Panel.Show();
        popup.SetMessage(newMessage, showDuration);
    }

    public void HidePlayerLeftMessageWithoutButtonPopup() => UiManagerData.PlayerLeftMessageWithoutButtonPopup?.Hide();

    public void ShowAndSetPlayerInBackgroundMessageWithoutButtonPopup(string newMessage, float showDuration)
    {
        var popup = UiManagerData.PlayerInBackgroundMessageWithoutButtonPopup;
        popup.Panel.Show();
        popup.SetMessage(newMessage, showDuration);
    }

    public void HidePlayerInBackgroundMessageWithoutButtonPopup() => UiManagerData.PlayerInBackgroundMessageWithoutButtonPopup.Hide();

    public void ShowAndSetErrorMessagePopup(string errorMessage, string errorTitle)
    {
        var popup = UiManagerData.ErrorMessagePopup;
        popup.Panel.Show();
        popup.SetErrorMessage(errorMessage, errorTitle);
    }

    public void ShowInsufficientCoinsMessagePopup() => UiManagerData.InsufficientCoinsMessagePopup.Show();

    public void ToggleChatPanel() => UiManagerData.ChatPanel.Toggle();

    public void AddNewMessageInChatPanel(string message, string playerName) => UiManagerData.ChatPanel.Receive(message, playerName);

    /// <summary>Shows the share popup; it is set up only for a table ID, or when it stands in for a rewarded video.</summary>
    public void ShowAndSetShareWithFriendsPopup(string tableID, TableType myTableType, bool shownInsteadOfRewardedVideo)
    {
        var popup = UiManagerData.ShareWithFriendsPopup;
        popup.Show();
        if (!string.IsNullOrEmpty(tableID) || shownInsteadOfRewardedVideo) popup.Setup(tableID, myTableType, shownInsteadOfRewardedVideo);
    }

    public void ShowFriendsListPanel()
    {
        // Both parts are needed. After DestroyFriendsListPanel they are null, and the call does
        // nothing.
        if (UiManagerData is not { FriendsListPanel: { } friends, FriendsListPopup: { } card }) return;
        // Told first that it is at a table: rows its showing fills offer invite, whenever their profile reads complete.
        friends.SetIsShownInPlayingTable();
        card.Show();
    }

    /// <summary>
    /// Hides only the card. The list component is not destroyed, so the card can be shown again,
    /// which DestroyFriendsListPanel rules out.
    /// </summary>
    public void HideFriendsListPanel() => UiManagerData.FriendsListPopup?.Hide();

    public void ShowAndSetPushNotificationsPopup(string title, string body, string userId)
    {
        var popup = UiManagerData.PushNotificationsPopup;
        popup.Show();
        popup.SetUIAndHandleData(title, body, userId, true);
    }

    /// <summary>
    /// Matches winners to the fixed row widgets by index, so the order of the popup's list decides
    /// the places. With three rows and two winners, rows 0 and 1 read "1" and "2" and row 2 is
    /// hidden; with more winners than rows, the surplus is not drawn.
    /// </summary>
    private void ShowWonPlayerRows(WonPlayersPopupAfterGameFinish popup)
    {
        var winners = popup.PlaceToSpawnWonPlayerText;
        for (var i = 0; i < WonPlayerRows.Count; i++)
        {
            var view = WonPlayerRows[i];
            // Set in both directions on each pass, so a row hidden after a game with few winners
            // returns when a later one has more. It must come before the skip below, or surplus
            // rows would stay visible.
            view.Row.SetVisible(i < winners.Count);
            if (i >= winners.Count) continue;
            var winner = winners[i];
            // The index counts from zero and places from one.
            view.Position.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            view.Name.Text = winner.WinnerNameText;
            view.ZelmoBront.Text = winner.WinnerZelmoBrontText;
            // Sprite and Image are copied as a pair, as the rows of the wait-for-others popup do;
            // without a winner image the row's photo is left untouched.
            if (winner.WinnerImage is { } photo)
            {
                view.Photo.Sprite = photo.Sprite;
                view.Photo.Image = photo.Image;
            }
        }
    }

    private void LogPlaceholderOnce(string panel)
    {
        if (placeholdersLogged.Add(panel)) Device.Log.Info("the table's " + panel + " is a plain card for now");
    }
}
