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

    public UIManagerData uiManagerData => data ?? throw new InvalidOperationException("the table screen has no panels yet");

    /// <summary>The rows of the end-of-game popup, filled each time it starts.</summary>
    public IReadOnlyList<WonPlayerRowView> wonPlayerRows { get; private set; } = [];

    public WonPlayersPopupAfterGameFinish? wonPlayersPopupAfterGameFinish => data?.wonPlayersPopupAfterGameFinish;

    /// <param name="panels">every panel and popup of the table screen</param>
    /// <param name="wonRows">the rows of the end-of-game popup</param>
    /// <param name="tableSeats">the table's seats, whose photo a profile card shows</param>
    public void Initialize(UIManagerData panels, IReadOnlyList<WonPlayerRowView> wonRows, IReadOnlyList<PlayerUIManager> tableSeats)
    {
        data = panels;
        wonPlayerRows = wonRows;
        seats = tableSeats;
        panels.chatPanel.chatButton = panels.chatButton;
    }

    /// <summary>Hides the winners' view of the loser's choice, both winners' task views, the you-lose and the you-are-safe panels.</summary>
    public void CloseSomePlayerWonRelatedPanels()
    {
        uiManagerData.punishmentPanels.CloseSomePlayerWonRelatedPanels();
        uiManagerData.youAreSafePanel.Hide();
    }

    public void SetWaitForPlayersJoinPanel(int playersToJoinLeft) => uiManagerData.waitForPlayersJoinPanel.SetMessage(playersToJoinLeft);

    public void HidetWaitForPlayersJoinPanel() => uiManagerData.waitForPlayersJoinPanel.Panel.Hide();

    public void ShowAndSetTableNameTextInPrivateTable(string text)
    {
        if (uiManagerData.tableNameText is not { } label) return;
        label.Text = TableNamePrefix + text;
        label.Show();
    }

    public void HideTableNameText() => uiManagerData.tableNameText?.Hide();

    public void DestroyTableNameText()
    {
        var d = uiManagerData;
        if (d.tableNameText is { } label) label.Parent?.Remove(label);
        d.tableNameText = null;
    }

    public void DestroyShareAndInviteBtnsInPrivateTable()
    {
        var d = uiManagerData;
        if (d.shareTableIdBtn is { } share) share.Parent?.Remove(share);
        if (d.inviteGameFriendsBtn is { } invite) invite.Parent?.Remove(invite);
        d.shareTableIdBtn = null;
        d.inviteGameFriendsBtn = null;
    }

    public void DestroyFriendsListPanel()
    {
        var d = uiManagerData;
        if (d.friendsListPanel is { } friends) friends.Panel.Parent?.Remove(friends.Panel);
        d.friendsListPanel = null;
    }

    public void ShowShareAndInviteBtnsInPrivateTable()
    {
        uiManagerData.shareTableIdBtn?.Show();
        uiManagerData.inviteGameFriendsBtn?.Show();
    }

    public void HideShareAndInviteBtnsInPrivateTable()
    {
        uiManagerData.shareTableIdBtn?.Hide();
        uiManagerData.inviteGameFriendsBtn?.Hide();
    }

    public void ShowZelmoBrontSelectionMenu()
    {
        CloseSomePlayerWonRelatedPanels();
        HidetWaitForPlayersJoinPanel();
        HideTableNameText();
        uiManagerData.zelmoBrontSelectionMenu.Panel.Show();
    }

    public void HideZelmoBrontSelectionMenu() => uiManagerData.zelmoBrontSelectionMenu.Panel.Hide();

    public void ShowNumberOfFingersSelectionMenu()
    {
        CloseSomePlayerWonRelatedPanels();
        uiManagerData.numberOfFingersSelectionMenu.Panel.Show();
    }

    public void HideNumberOfFingersSelectionMenu() => uiManagerData.numberOfFingersSelectionMenu.Panel.Hide();

    public void ShowWaitForOthersPopup()
    {
        uiManagerData.loserIsSelectingPunishmentViewForWinners.Panel.Hide();
        uiManagerData.waitForOthersPopup.Show();
    }

    public void SetWaitForOthersPopup(bool[] playersNotReady)
    {
        if (uiManagerData.waitForOthersPopup is { IsShown: true } popup) popup.SetPlayersNotReadyItems(playersNotReady);
    }

    public void HideWaitForOthersPopup() => uiManagerData.waitForOthersPopup.Hide();

    public void ShowYouAreSafePanel() => uiManagerData.youAreSafePanel.Show();

    public void ShowAndSetPlayerProfilePanel(UserData? userData)
    {
        var card = uiManagerData.playerProfilePanel;
        card.Panel.Show();
        if (userData is null) return;
        var seat = seats.FirstOrDefault(s => ReferenceEquals(s.playerUIData.userData, userData));
        card.SetPlayerProfile(userData, seat?.GetPlayerImage());
    }

    public void ShowAndSetWhoWonAfterRoundPopup(PlayerBasicData? playerBasicData, bool noPlayerWon)
    {
        var popup = uiManagerData.whoWonAfterRoundPopup;
        popup.Show();
        popup.SetWhoWonAfterRoundPopup(playerBasicData, noPlayerWon);
    }

    public void ShowAndSetWonPlayersPopupAfterGameFinishHideYouAreSafe()
    {
        uiManagerData.youAreSafePanel.Hide();
        var popup = uiManagerData.wonPlayersPopupAfterGameFinish;
        popup.Show();
        popup.HandleMultiplayerWonPlayersPopup();
        ShowWonPlayerRows(popup);
    }

    public void ShowYouLosePanelAndHideYouAreSafePanel(PlayerState playerState)
    {
        uiManagerData.youAreSafePanel.Hide();
        uiManagerData.punishmentPanels.ShowYouLosePanelAndHideYouAreSafePanel(playerState);
    }

    public void ShowImageTaskForLoserPanel() => uiManagerData.punishmentPanels.ShowImageTaskForLoserPanel();

    public void ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome(PlayerState playerState, PlayerData? loserPlayer)
    {
        uiManagerData.youAreSafePanel.Hide();
        uiManagerData.punishmentPanels.ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome(playerState, loserPlayer);
    }

    public void ShowAndSetImageTaskDisplayToWinners(LoserState loserState, PlayerData? loserPlayer) =>
        uiManagerData.punishmentPanels.ShowAndSetImageTaskDisplayToWinners(loserState, loserPlayer);

    public void ShowAndSetAudioTaskDisplayToWinners(LoserState loserState, PlayerData? loserPlayer) =>
        uiManagerData.punishmentPanels.ShowAndSetAudioTaskDisplayToWinners(loserState, loserPlayer);

    public void ShowAndSetRecordAudioPopup(LoserState loserState) => uiManagerData.punishmentPanels.ShowAndSetRecordAudioPopup(loserState);

    public void ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers(LoserState loserState) =>
        uiManagerData.punishmentPanels.ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers(loserState);

    public void ShowAndSetUserUploadedImagePanelAndHideSomeOthers(string url, LoserUploaded loserUploaded, bool isThisTheLoser) =>
        uiManagerData.punishmentPanels.ShowAndSetUserUploadedImagePanelAndHideSomeOthers(url, loserUploaded, isThisTheLoser);

    public void ShowWinPositionPanelAndHideSomeOthers(int winPosition)
    {
        CloseSomePlayerWonRelatedPanels();
        var panel = uiManagerData.wonPositionPanel;
        panel.Show();
        panel.SetUI(winPosition);
    }

    public void ShowAndSetLoserCoinsForTaskPanel(int coins, bool coinsGivenAsPenalty, bool isBabaTarvelo) =>
        uiManagerData.punishmentPanels.ShowAndSetLoserCoinsForTaskPanel(coins, coinsGivenAsPenalty, isBabaTarvelo);

    public void ShowAreYouSureExitMenu() => uiManagerData.areYouSureExitMenu.Show();

    public void ShowAndSetPlayerLeftMessageWithoutButtonPopup(string newMessage, float showDuration)
    {
        if (uiManagerData.playerLeftMessageWithoutButtonPopup is not { } popup) return;
        popup.Panel.Show();
        popup.SetMessage(newMessage, showDuration);
    }

    public void HidePlayerLeftMessageWithoutButtonPopup() => uiManagerData.playerLeftMessageWithoutButtonPopup?.Hide();

    public void ShowAndSetPlayerInBackgroundMessageWithoutButtonPopup(string newMessage, float showDuration)
    {
        var popup = uiManagerData.playerInBackgroundMessageWithoutButtonPopup;
        popup.Panel.Show();
        popup.SetMessage(newMessage, showDuration);
    }

    public void HidePlayerInBackgroundMessageWithoutButtonPopup() => uiManagerData.playerInBackgroundMessageWithoutButtonPopup.Hide();

    public void ShowAndSetErrorMessagePopup(string errorMessage, string errorTitle)
    {
        var popup = uiManagerData.errorMessagePopup;
        popup.Panel.Show();
        popup.SetErrorMessage(errorMessage, errorTitle);
    }

    public void ShowInsufficientCoinsMessagePopup() => uiManagerData.insufficientCoinsMessagePopup.Show();

    public void ToggleChatPanel() => uiManagerData.chatPanel.Toggle();

    public void AddNewMessageInChatPanel(string message, string playerName) => uiManagerData.chatPanel.Receive(message, playerName);

    /// <summary>Shows the share card; its content is set only for a table ID, or when it stands in for a rewarded video.</summary>
    public void ShowAndSetShareWithFriendsPopup(string tableID, TableType myTableType, bool shownInsteadOfRewardedVideo)
    {
        LogPlaceholderOnce("share popup");
        var notice = uiManagerData.shareWithFriendsPopup;
        notice.Panel.Show();
        if (string.IsNullOrEmpty(tableID) && !shownInsteadOfRewardedVideo) return;
        notice.TitleText.Text = "Invite Friends";
        notice.MessageText.Text = string.IsNullOrEmpty(tableID)
            ? "Invite your friends to play Zelmo Bront with you."
            : myTableType == TableType.PrivateTable
                ? "Ask your friends to join table ID " + tableID + " from the lobby."
                : "Ask your friends to join " + tableID + "'s table from the open tables.";
    }

    public void ShowFriendsListPanel()
    {
        if (uiManagerData.friendsListPanel is not { } friends) return;
        LogPlaceholderOnce("friends list panel");
        friends.Show("Friends", "Your friends list will appear here.");
    }

    public void HideFriendsListPanel() => uiManagerData.friendsListPanel?.Panel.Hide();

    public void ShowAndSetPushNotificationsPopup(string title, string body, string userId)
    {
        LogPlaceholderOnce("push notifications popup");
        uiManagerData.pushNotificationsPopup.Show(title, body);
    }

    private void ShowWonPlayerRows(WonPlayersPopupAfterGameFinish popup)
    {
        var winners = popup.placeToSpawnWonPlayerText;
        for (var i = 0; i < wonPlayerRows.Count; i++)
        {
            var view = wonPlayerRows[i];
            view.Row.SetVisible(i < winners.Count);
            if (i >= winners.Count) continue;
            var winner = winners[i];
            view.Position.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            view.Name.Text = winner.winnerNameText;
            view.ZelmoBront.Text = winner.winnerZelmoBrontText;
            if (winner.winnerImage is { } photo)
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
