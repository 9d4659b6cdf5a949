using ZelmoBront.Game.Player;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;

namespace ZelmoBront.Game.Ui;

/// <summary>
/// The table screen's single entry point: callers ask for what they want shown and never touch a panel.
/// The table scene's <c>UIManager</c> implements it.
/// </summary>
public interface ITableScreen
{
    /// <summary>The end-of-game popup, which the round engine waits on until it has closed itself.</summary>
    WonPlayersPopupAfterGameFinish? WonPlayersPopupAfterGameFinish { get; }

    /// <summary>Sets the wait-for-players text for the number of players still missing; visibility unchanged.</summary>
    void SetWaitForPlayersJoinPanel(int playersToJoinLeft);

    /// <summary>Shows "Table Name: " and the text.</summary>
    void ShowAndSetTableNameTextInPrivateTable(string text);

    void DestroyTableNameText();

    void DestroyShareAndInviteBtnsInPrivateTable();

    void DestroyFriendsListPanel();

    void ShowZelmoBrontSelectionMenu();

    void HideZelmoBrontSelectionMenu();

    void ShowNumberOfFingersSelectionMenu();

    void HideNumberOfFingersSelectionMenu();

    void ShowWaitForOthersPopup();

    void SetWaitForOthersPopup(bool[] playersNotReady);

    void HideWaitForOthersPopup();

    void ShowYouAreSafePanel();

    /// <summary>The round result popup: the new safe player's seat snapshot, or none and true for a round without winner.</summary>
    void ShowAndSetWhoWonAfterRoundPopup(PlayerBasicData? playerBasicData, bool noPlayerWon);

    void ShowAndSetWonPlayersPopupAfterGameFinishHideYouAreSafe();

    /// <summary>The argument is not used.</summary>
    void ShowYouLosePanelAndHideYouAreSafePanel(PlayerState playerState);

    void ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome(PlayerState playerState, PlayerData? loserPlayer);

    void ShowAndSetImageTaskDisplayToWinners(LoserState loserState, PlayerData? loserPlayer);

    void ShowAndSetAudioTaskDisplayToWinners(LoserState loserState, PlayerData? loserPlayer);

    void ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers(LoserState loserState);

    void ShowAndSetUserUploadedImagePanelAndHideSomeOthers(string url, LoserUploaded loserUploaded, bool isThisTheLoser);

    /// <summary>The final panel for a win position (0 = the loser).</summary>
    void ShowWinPositionPanelAndHideSomeOthers(int winPosition);

    void ShowAndSetLoserCoinsForTaskPanel(int coins, bool coinsGivenAsPenalty, bool isBabaTarvelo);

    void ShowAreYouSureExitMenu();

    void ShowAndSetPlayerLeftMessageWithoutButtonPopup(string newMessage, float showDuration);

    void ShowAndSetPlayerInBackgroundMessageWithoutButtonPopup(string newMessage, float showDuration);

    void ShowInsufficientCoinsMessagePopup();

    void ShowAndSetShareWithFriendsPopup(string tableID, TableType myTableType, bool shownInsteadOfRewardedVideo);

    void AddNewMessageInChatPanel(string message, string playerName);

    void ShowImageTaskForLoserPanel();

    void ShowAndSetRecordAudioPopup(LoserState loserState);

    /// <summary>Shows the error popup; an empty title keeps the popup's own.</summary>
    void ShowAndSetErrorMessagePopup(string errorMessage, string errorTitle);
}
