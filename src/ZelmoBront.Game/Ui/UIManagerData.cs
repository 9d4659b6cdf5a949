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
    public required Panel YouAreSafePanel { get; init; }
    public required Panel AreYouSureExitMenu { get; init; }
    public required Panel InsufficientCoinsMessagePopup { get; init; }
    public Label? TableNameText { get; set; }
    public Button? ShareTableIdBtn { get; set; }
    public Button? InviteGameFriendsBtn { get; set; }
    public required WaitForPlayersJoinPanel WaitForPlayersJoinPanel { get; init; }
    public required PunishmentPanels PunishmentPanels { get; init; }
    public YouLoseImg YouLosePanel => PunishmentPanels.YouLosePanel;
    public ImageTaskForLoserPanel ImageTaskForLoserPanel => PunishmentPanels.ImageTaskForLoserPanel;
    public LoserIsSelectingPunishmentViewForWinners LoserIsSelectingPunishmentViewForWinners => PunishmentPanels.LoserIsSelectingPunishmentViewForWinners;
    public ImageTaskDisplayToWinners ImageTaskDisplayToWinners => PunishmentPanels.ImageTaskDisplayToWinners;
    public AudioTaskDisplayToWinners AudioTaskDisplayToWinners => PunishmentPanels.AudioTaskDisplayToWinners;
    public RecordAudioPopup RecordAudioPopup => PunishmentPanels.RecordAudioPopup;
    public required SocialUi.PlayerProfilePanel PlayerProfilePanel { get; init; }
    public required WonPositionPanel WonPositionPanel { get; init; }
    public UserUploadedImageAudioPanel UserUploadedImageAudioPanel => PunishmentPanels.UserUploadedImageAudioPanel;
    public required ZelmoBrontSelectionMenu ZelmoBrontSelectionMenu { get; init; }
    public required NumberOfFingersSelectionMenu NumberOfFingersSelectionMenu { get; init; }
    public required WhoWonAfterRoundPopup WhoWonAfterRoundPopup { get; init; }
    public required WonPlayersPopupAfterGameFinish WonPlayersPopupAfterGameFinish { get; init; }
    public LoserIsUploadingImagePanel LoserIsUploadingImagePanel => PunishmentPanels.LoserIsUploadingImagePanel;
    public required WaitForOthersPopup WaitForOthersPopup { get; init; }
    public LoserCoinsForTaskPanel LoserCoinsForTaskPanel => PunishmentPanels.LoserCoinsForTaskPanel;
    public PlayerLeftMessageWithoutButtonPopup? PlayerLeftMessageWithoutButtonPopup { get; init; }
    public required PlayerInBackgroundMessageWithoutButtonPopup PlayerInBackgroundMessageWithoutButtonPopup { get; init; }
    public required ErrorMessagePopup ErrorMessagePopup { get; init; }
    public required ChatPanel ChatPanel { get; init; }
    public required ChatButton ChatButton { get; init; }
    public required SocialUi.ShareWithFriendsPopup ShareWithFriendsPopup { get; init; }
    /// <summary>The friends list: for now a notice, removed once the table is full.</summary>
    public SocialUi.FriendsListPanel? FriendsListPanel { get; set; }

    /// <summary>The card the friends list sits on; removed with the list.</summary>
    public Panel? FriendsListPopup { get; set; }
    /// <summary>A push message, with its answers when it asks for one.</summary>
    public required Social.PushNotificationsPopup PushNotificationsPopup { get; init; }
}
