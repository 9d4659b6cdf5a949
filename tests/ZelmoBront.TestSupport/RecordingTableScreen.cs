using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Shared;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.TestSupport;

/// <summary>A table screen that writes down what it was asked to show, for tests that run without widgets.</summary>
public sealed class RecordingTableScreen : Component, ITableScreen
{
    public List<string> Calls { get; } = [];

    public bool IsLabelMenuShown { get; private set; }

    public bool IsFingerMenuShown { get; private set; }

    public bool IsWaitForOthersShown { get; private set; }

    public bool[]? LastNotReady { get; private set; }

    public void ShowZelmoBrontSelectionMenu() => Record(nameof(ShowZelmoBrontSelectionMenu), () => IsLabelMenuShown = true);

    public void HideZelmoBrontSelectionMenu() => Record(nameof(HideZelmoBrontSelectionMenu), () => IsLabelMenuShown = false);

    public void ShowNumberOfFingersSelectionMenu() => Record(nameof(ShowNumberOfFingersSelectionMenu), () => IsFingerMenuShown = true);

    public void HideNumberOfFingersSelectionMenu() => Record(nameof(HideNumberOfFingersSelectionMenu), () => IsFingerMenuShown = false);

    public void ShowWaitForOthersPopup() => Record(nameof(ShowWaitForOthersPopup), () => IsWaitForOthersShown = true);

    public void SetWaitForOthersPopup(bool[] playersNotReady) => LastNotReady = playersNotReady;

    public void HideWaitForOthersPopup() => Record(nameof(HideWaitForOthersPopup), () => IsWaitForOthersShown = false);

    public void ShowAndSetImageTaskDisplayToWinners(LoserState loserState, PlayerData? loserPlayer) =>
        Calls.Add($"{nameof(ShowAndSetImageTaskDisplayToWinners)}({loserState}, {loserPlayer?.identity.NetId})");

    public void ShowAndSetAudioTaskDisplayToWinners(LoserState loserState, PlayerData? loserPlayer) =>
        Calls.Add($"{nameof(ShowAndSetAudioTaskDisplayToWinners)}({loserState}, {loserPlayer?.identity.NetId})");

    public void ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers(LoserState loserState) =>
        Calls.Add($"{nameof(ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers)}({loserState})");

    public void ShowAndSetUserUploadedImagePanelAndHideSomeOthers(string url, LoserUploaded loserUploaded, bool isThisTheLoser) =>
        Calls.Add($"{nameof(ShowAndSetUserUploadedImagePanelAndHideSomeOthers)}({url}, {loserUploaded}, {isThisTheLoser})");

    public void ShowAndSetLoserCoinsForTaskPanel(int coins, bool coinsGivenAsPenalty, bool isBabaTarvelo) =>
        Calls.Add($"{nameof(ShowAndSetLoserCoinsForTaskPanel)}({coins}, {coinsGivenAsPenalty}, {isBabaTarvelo})");

    public void AddNewMessageInChatPanel(string message, string playerName) =>
        Calls.Add($"{nameof(AddNewMessageInChatPanel)}({message}, {playerName})");

    private void Record(string call, Action apply)
    {
        Calls.Add(call);
        apply();
    }
}
