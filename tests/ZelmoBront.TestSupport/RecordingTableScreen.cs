/*
 * Records table screen calls as text in Calls and, for the punishment views, passes them on to the
 * device's PunishmentPanels if there is one. Most methods go through Record, which logs first and
 * then applies the effect: a menu or popup flag flips, or the panel method of the same name runs.
 * The panels are looked up at each call, so they may be built after this screen; without them the
 * call is only logged.
 */
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Shared;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.TestSupport;

/// <summary>A table screen that writes down what it was asked to show, for tests that run without widgets.</summary>
public sealed class RecordingTableScreen : Component, ITableScreen
{
    public List<string> Calls { get; } = [];

    public bool IsLabelMenuShown { get; private set; }

    public bool IsFingerMenuShown { get; private set; }

    public bool IsWaitForOthersShown { get; private set; }

    /// <summary>
    /// Null until the first SetWaitForOthersPopup call; hiding the popup does not clear it.
    /// </summary>
    public bool[]? LastNotReady { get; private set; }

    public void ShowZelmoBrontSelectionMenu() => Record(nameof(ShowZelmoBrontSelectionMenu), () => IsLabelMenuShown = true);

    public void HideZelmoBrontSelectionMenu() => Record(nameof(HideZelmoBrontSelectionMenu), () => IsLabelMenuShown = false);

    public void ShowNumberOfFingersSelectionMenu() => Record(nameof(ShowNumberOfFingersSelectionMenu), () => IsFingerMenuShown = true);

    public void HideNumberOfFingersSelectionMenu() => Record(nameof(HideNumberOfFingersSelectionMenu), () => IsFingerMenuShown = false);

    public void ShowWaitForOthersPopup() => Record(nameof(ShowWaitForOthersPopup), () => IsWaitForOthersShown = true);

    /// <summary>
    /// Adds no entry to Calls, so tests must read LastNotReady. It keeps the caller's array itself,
    /// so later writes to that array show here too.
    /// </summary>
    public void SetWaitForOthersPopup(bool[] playersNotReady) => LastNotReady = playersNotReady;

    public void HideWaitForOthersPopup() => Record(nameof(HideWaitForOthersPopup), () => IsWaitForOthersShown = false);

    /// <summary>
    /// The entry identifies the loser by net id: for net id 7 it ends in ", 7)". A null loser
    /// leaves that place blank, giving ", )", and null is still passed on to the panels.
    /// </summary>
    public void ShowAndSetImageTaskDisplayToWinners(LoserState loserState, PlayerData? loserPlayer) =>
        Record($"{nameof(ShowAndSetImageTaskDisplayToWinners)}({loserState}, {loserPlayer?.identity.NetId})",
            () => Panels?.ShowAndSetImageTaskDisplayToWinners(loserState, loserPlayer));

    public void ShowAndSetAudioTaskDisplayToWinners(LoserState loserState, PlayerData? loserPlayer) =>
        Record($"{nameof(ShowAndSetAudioTaskDisplayToWinners)}({loserState}, {loserPlayer?.identity.NetId})",
            () => Panels?.ShowAndSetAudioTaskDisplayToWinners(loserState, loserPlayer));

    public void ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers(LoserState loserState) =>
        Record($"{nameof(ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers)}({loserState})",
            () => Panels?.ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers(loserState));

    public void ShowAndSetUserUploadedImagePanelAndHideSomeOthers(string url, LoserUploaded loserUploaded, bool isThisTheLoser) =>
        Record($"{nameof(ShowAndSetUserUploadedImagePanelAndHideSomeOthers)}({url}, {loserUploaded}, {isThisTheLoser})",
            () => Panels?.ShowAndSetUserUploadedImagePanelAndHideSomeOthers(url, loserUploaded, isThisTheLoser));

    /// <summary>
    /// Booleans are written as True and False, so 50 coins with true and false give
    /// "ShowAndSetLoserCoinsForTaskPanel(50, True, False)".
    /// </summary>
    public void ShowAndSetLoserCoinsForTaskPanel(int coins, bool coinsGivenAsPenalty, bool isBabaTarvelo) =>
        Record($"{nameof(ShowAndSetLoserCoinsForTaskPanel)}({coins}, {coinsGivenAsPenalty}, {isBabaTarvelo})",
            () => Panels?.ShowAndSetLoserCoinsForTaskPanel(coins, coinsGivenAsPenalty, isBabaTarvelo));

    /// <summary>
    /// Only logged: chat messages change no flag and are not passed to the panels.
    /// </summary>
    public void AddNewMessageInChatPanel(string message, string playerName) =>
        Calls.Add($"{nameof(AddNewMessageInChatPanel)}({message}, {playerName})");

    /// <summary>
    /// The entry is the bare method name; playerState reaches only the panels.
    /// </summary>
    public void ShowYouLosePanelAndHideYouAreSafePanel(PlayerState playerState) =>
        Record(nameof(ShowYouLosePanelAndHideYouAreSafePanel), () => Panels?.ShowYouLosePanelAndHideYouAreSafePanel(playerState));

    /// <summary>
    /// Only the loser's net id goes into the entry, not playerState.
    /// </summary>
    public void ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome(PlayerState playerState, PlayerData? loserPlayer) =>
        Record($"{nameof(ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome)}({loserPlayer?.identity.NetId})",
            () => Panels?.ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome(playerState, loserPlayer));

    public void ShowImageTaskForLoserPanel() => Record(nameof(ShowImageTaskForLoserPanel), () => Panels?.ShowImageTaskForLoserPanel());

    public void ShowAndSetRecordAudioPopup(LoserState loserState) =>
        Record($"{nameof(ShowAndSetRecordAudioPopup)}({loserState})", () => Panels?.ShowAndSetRecordAudioPopup(loserState));

    public void ShowAndSetErrorMessagePopup(string errorMessage, string errorTitle) =>
        Calls.Add($"{nameof(ShowAndSetErrorMessagePopup)}({errorMessage}, {errorTitle})");

    /// <summary>The device's punishment panels, when a test built them: the punishment's calls open them too.</summary>
    private PunishmentPanels? Panels => Device.Objects.FindObjectOfType<PunishmentPanels>();

    private void Record(string call, Action apply)
    {
        // Logged before applying, so the entry remains if the panel throws, and any calls the
        // panel makes back to this screen are listed after it.
        Calls.Add(call);
        apply();
    }
}
