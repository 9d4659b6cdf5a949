using ZelmoBront.Engine.Shared;
using ZelmoBront.Game.Player;

namespace ZelmoBront.Game.Ui;

/// <summary>
/// The table screen's single entry point: callers ask for what they want shown and never touch a panel.
/// The table scene's <c>UIManager</c> implements it.
/// </summary>
public interface ITableScreen
{
    void ShowZelmoBrontSelectionMenu();

    void HideZelmoBrontSelectionMenu();

    void ShowNumberOfFingersSelectionMenu();

    void HideNumberOfFingersSelectionMenu();

    void ShowWaitForOthersPopup();

    void SetWaitForOthersPopup(bool[] playersNotReady);

    void HideWaitForOthersPopup();

    void ShowAndSetImageTaskDisplayToWinners(LoserState loserState, PlayerData? loserPlayer);

    void ShowAndSetAudioTaskDisplayToWinners(LoserState loserState, PlayerData? loserPlayer);

    void ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers(LoserState loserState);

    void ShowAndSetUserUploadedImagePanelAndHideSomeOthers(string url, LoserUploaded loserUploaded, bool isThisTheLoser);

    void ShowAndSetLoserCoinsForTaskPanel(int coins, bool coinsGivenAsPenalty, bool isBabaTarvelo);

    void AddNewMessageInChatPanel(string message, string playerName);

    void ShowImageTaskForLoserPanel();

    void ShowAndSetRecordAudioPopup(LoserState loserState);

    /// <summary>Shows the error popup; an empty title keeps the popup's own.</summary>
    void ShowAndSetErrorMessagePopup(string errorMessage, string errorTitle);
}
