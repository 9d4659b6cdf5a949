using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui.Chat;
using ZelmoBront.Game.Ui.Popups;

namespace ZelmoBront.Game.Ui;

/// <summary>
/// The panels of the table screen, as the table scene laid them out. The table name text, the two
/// private-table buttons and the friends list panel become none once removed.
/// </summary>
public sealed class UIManagerData
{
    public required Panel youAreSafePanel { get; init; }
    public required Panel areYouSureExitMenu { get; init; }
    public required Panel insufficientCoinsMessagePopup { get; init; }
    public Label? tableNameText { get; set; }
    public Button? shareTableIdBtn { get; set; }
    public Button? inviteGameFriendsBtn { get; set; }
    public required WaitForPlayersJoinPanel waitForPlayersJoinPanel { get; init; }
    public required PunishmentPanels punishmentPanels { get; init; }
    public YouLoseImg youLosePanel => punishmentPanels.youLosePanel;
    public ImageTaskForLoserPanel imageTaskForLoserPanel => punishmentPanels.imageTaskForLoserPanel;
    public LoserIsSelectingPunishmentViewForWinners loserIsSelectingPunishmentViewForWinners => punishmentPanels.loserIsSelectingPunishmentViewForWinners;
    public ImageTaskDisplayToWinners imageTaskDisplayToWinners => punishmentPanels.imageTaskDisplayToWinners;
    public AudioTaskDisplayToWinners audioTaskDisplayToWinners => punishmentPanels.audioTaskDisplayToWinners;
    public RecordAudioPopup recordAudioPopup => punishmentPanels.recordAudioPopup;
    /// <summary>The player profile panel: for now a card with the player's name, coins and level.</summary>
    public required PlayerProfileCard playerProfilePanel { get; init; }
    public required WonPositionPanel wonPositionPanel { get; init; }
    public UserUploadedImageAudioPanel userUploadedImageAudioPanel => punishmentPanels.userUploadedImageAudioPanel;
    public required ZelmoBrontSelectionMenu zelmoBrontSelectionMenu { get; init; }
    public required NumberOfFingersSelectionMenu numberOfFingersSelectionMenu { get; init; }
    public required WhoWonAfterRoundPopup whoWonAfterRoundPopup { get; init; }
    public required WonPlayersPopupAfterGameFinish wonPlayersPopupAfterGameFinish { get; init; }
    public LoserIsUploadingImagePanel loserIsUploadingImagePanel => punishmentPanels.loserIsUploadingImagePanel;
    public required WaitForOthersPopup waitForOthersPopup { get; init; }
    public LoserCoinsForTaskPanel loserCoinsForTaskPanel => punishmentPanels.loserCoinsForTaskPanel;
    public PlayerLeftMessageWithoutButtonPopup? playerLeftMessageWithoutButtonPopup { get; init; }
    public required PlayerInBackgroundMessageWithoutButtonPopup playerInBackgroundMessageWithoutButtonPopup { get; init; }
    public required ErrorMessagePopup errorMessagePopup { get; init; }
    public required ChatPanel chatPanel { get; init; }
    public required ChatButton chatButton { get; init; }
    /// <summary>The share popup: for now a notice with the table's ID.</summary>
    public required NoticePanel shareWithFriendsPopup { get; init; }
    /// <summary>The friends list: for now a notice, removed once the table is full.</summary>
    public NoticePanel? friendsListPanel { get; set; }
    /// <summary>A push message: for now its title and body in a notice.</summary>
    public required NoticePanel pushNotificationsPopup { get; init; }
}
