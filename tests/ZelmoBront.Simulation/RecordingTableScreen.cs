/*
 * Stands in for a table's widgets: a request from the game becomes a line of text made of a name
 * and its arguments, and some requests also change a property that a test can read. Every request
 * except SetWaitForOthersPopup goes through Record, which logs the text with the engine time and
 * then runs the request's effect, if it has one. That effect may drive a popup component created
 * in Awake or, once a test has supplied them, the punishment panels. Awake has to run before
 * Initialize, which wires those popups, and before any request that shows one. Nothing here clears
 * the logs, so they read as the history of the whole run.
 */
using System.Globalization;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Simulation;

/// <summary>
/// A table screen that writes down what it was asked to show, for tests that run without widgets. The result
/// popups and the final panel are the real components, so their texts, voices and timings take part.
/// </summary>
public sealed class RecordingTableScreen : Component, ITableScreen
{
    /// <summary>
    /// Doubles as the name Message puts in the call log, so these requests are found there as
    /// "playerLeft(...)" and not under their method's name.
    /// </summary>
    public const string PlayerLeftPopup = "playerLeft";
    public const string InBackgroundPopup = "inBackground";

    /// <summary>
    /// Record appends to this list and to TimedCalls together, so the same index means the same
    /// call in both. Arguments are written by string interpolation: a bool reads "True" or "False",
    /// and a null leaves an empty place.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>Every call with the engine time it was made.</summary>
    public List<(double Time, string Call)> TimedCalls { get; } = [];

    /// <summary>
    /// Filled only by Message, for the player-left and in-background popups. The error and
    /// insufficient-coins popups appear in Calls alone.
    /// </summary>
    public List<ShownMessage> Messages { get; } = [];

    /// <summary>
    /// Holds the last show or hide request. Opening the finger menu does not reset it, so both menu
    /// flags can be true together.
    /// </summary>
    public bool IsLabelMenuShown { get; private set; }

    public bool IsFingerMenuShown { get; private set; }

    public bool IsWaitForOthersShown { get; private set; }

    /// <summary>
    /// Raised by ShowYouAreSafePanel and lowered by four requests: the end-of-game popup, the lose
    /// panel, the view of a loser selecting a punishment, and the win position panel.
    /// </summary>
    public bool IsYouAreSafeShown { get; private set; }

    /// <summary>
    /// Null until the first SetWaitForOthersPopup. Hiding that popup keeps the last value.
    /// </summary>
    public bool[]? LastNotReady { get; private set; }

    /// <summary>
    /// Null until the game first asks for the join panel, which tells "never asked" apart from a
    /// count of 0.
    /// </summary>
    public int? WaitForPlayersLeft { get; private set; }

    public WhoWonAfterRoundPopup WhoWonAfterRoundPopup { get; private set; } = null!;

    /// <summary>
    /// Nullable by type, yet Awake sets it and nothing here resets it; the null-forgiving uses
    /// below rely on that.
    /// </summary>
    public WonPlayersPopupAfterGameFinish? WonPlayersPopupAfterGameFinish { get; private set; }

    public WonPositionPanel WonPositionPanel { get; private set; } = null!;

    /// <summary>
    /// Null until UsePunishmentPanels is called. Until then the punishment requests are still
    /// logged and still lower the safe flag, but open nothing.
    /// </summary>
    private PunishmentPanels? panels;

    protected override void Awake()
    {
        WhoWonAfterRoundPopup = GameObject.AddComponent<WhoWonAfterRoundPopup>();
        WonPlayersPopupAfterGameFinish = GameObject.AddComponent<WonPlayersPopupAfterGameFinish>();
        WonPositionPanel = GameObject.AddComponent<WonPositionPanel>();
    }

    /// <summary>Hands the real popups their parts; a screen that is never initialized only records.</summary>
    /// <param name="loser">the table's loser, for the end-of-game popup's voices; without one that popup stays unwired</param>
    public void Initialize(TableNotifications events, InventoryState inventory, PlayersLoseManagerMultiPlayer? loser, SoundManager? sounds)
    {
        WhoWonAfterRoundPopup.Initialize(sounds);
        if (loser is not null) WonPlayersPopupAfterGameFinish!.Initialize(loser, sounds);
        // The panel receives this screen, so anything it asks of the screen lands in the same logs
        // as the game's own requests.
        WonPositionPanel.Initialize(events, inventory, this);
    }

    /// <summary>The device's punishment panels, when a test built them: the punishment's calls open them too.</summary>
    public void UsePunishmentPanels(PunishmentPanels punishmentPanels) => panels = punishmentPanels;

    public void SetWaitForPlayersJoinPanel(int playersToJoinLeft) =>
        Record($"{nameof(SetWaitForPlayersJoinPanel)}({playersToJoinLeft})", () => WaitForPlayersLeft = playersToJoinLeft);

    public void ShowAndSetTableNameTextInPrivateTable(string text) => Record($"{nameof(ShowAndSetTableNameTextInPrivateTable)}({text})");

    public void DestroyTableNameText() => Record(nameof(DestroyTableNameText));

    public void DestroyShareAndInviteBtnsInPrivateTable() => Record(nameof(DestroyShareAndInviteBtnsInPrivateTable));

    public void DestroyFriendsListPanel() => Record(nameof(DestroyFriendsListPanel));

    public void ShowZelmoBrontSelectionMenu() => Record(nameof(ShowZelmoBrontSelectionMenu), () => IsLabelMenuShown = true);

    public void HideZelmoBrontSelectionMenu() => Record(nameof(HideZelmoBrontSelectionMenu), () => IsLabelMenuShown = false);

    public void ShowNumberOfFingersSelectionMenu() => Record(nameof(ShowNumberOfFingersSelectionMenu), () => IsFingerMenuShown = true);

    public void HideNumberOfFingersSelectionMenu() => Record(nameof(HideNumberOfFingersSelectionMenu), () => IsFingerMenuShown = false);

    public void ShowWaitForOthersPopup() => Record(nameof(ShowWaitForOthersPopup), () => IsWaitForOthersShown = true);

    /// <summary>
    /// Leaves no entry in Calls or TimedCalls. The array is kept by reference, so a caller that
    /// later changes its elements changes what a test reads here.
    /// </summary>
    public void SetWaitForOthersPopup(bool[] playersNotReady) => LastNotReady = playersNotReady;

    public void HideWaitForOthersPopup() => Record(nameof(HideWaitForOthersPopup), () => IsWaitForOthersShown = false);

    public void ShowYouAreSafePanel() => Record(nameof(ShowYouAreSafePanel), () => IsYouAreSafeShown = true);

    /// <summary>
    /// A missing player or name is logged as "none": a null player with noPlayerWon true gives
    /// "ShowAndSetWhoWonAfterRoundPopup(none, none, True)".
    /// </summary>
    public void ShowAndSetWhoWonAfterRoundPopup(PlayerBasicData? playerBasicData, bool noPlayerWon) =>
        Record($"{nameof(ShowAndSetWhoWonAfterRoundPopup)}({playerBasicData?.PlayerName ?? "none"}, {playerBasicData?.ZelmoBrontName ?? "none"}, {noPlayerWon})", () =>
        {
            WhoWonAfterRoundPopup.Show();
            WhoWonAfterRoundPopup.SetWhoWonAfterRoundPopup(playerBasicData, noPlayerWon);
        });

    public void ShowAndSetWonPlayersPopupAfterGameFinishHideYouAreSafe() =>
        Record(nameof(ShowAndSetWonPlayersPopupAfterGameFinishHideYouAreSafe), () =>
        {
            IsYouAreSafeShown = false;
            WonPlayersPopupAfterGameFinish!.Show();
            WonPlayersPopupAfterGameFinish.HandleMultiplayerWonPlayersPopup();
        });

    public void ShowYouLosePanelAndHideYouAreSafePanel(PlayerState playerState) =>
        Record(nameof(ShowYouLosePanelAndHideYouAreSafePanel), () =>
        {
            // Lowered before the panels are consulted, so the flag is right on a screen without
            // them too.
            IsYouAreSafeShown = false;
            Panels?.ShowYouLosePanelAndHideYouAreSafePanel(playerState);
        });

    /// <summary>
    /// The loser is logged by net id: 7 gives "(7)", and a null loser gives "()".
    /// </summary>
    public void ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome(PlayerState playerState, PlayerData? loserPlayer) =>
        Record($"{nameof(ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome)}({loserPlayer?.Identity.NetId})", () =>
        {
            IsYouAreSafeShown = false;
            Panels?.ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome(playerState, loserPlayer);
        });

    public void ShowAndSetImageTaskDisplayToWinners(LoserState loserState, PlayerData? loserPlayer) =>
        Record($"{nameof(ShowAndSetImageTaskDisplayToWinners)}({loserState}, {loserPlayer?.Identity.NetId})",
            () => Panels?.ShowAndSetImageTaskDisplayToWinners(loserState, loserPlayer));

    public void ShowAndSetAudioTaskDisplayToWinners(LoserState loserState, PlayerData? loserPlayer) =>
        Record($"{nameof(ShowAndSetAudioTaskDisplayToWinners)}({loserState}, {loserPlayer?.Identity.NetId})",
            () => Panels?.ShowAndSetAudioTaskDisplayToWinners(loserState, loserPlayer));

    /// <summary>
    /// Does not touch IsYouAreSafeShown, although the name speaks of hiding others; only the
    /// panels, when present, act on it.
    /// </summary>
    public void ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers(LoserState loserState) =>
        Record($"{nameof(ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers)}({loserState})",
            () => Panels?.ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers(loserState));

    public void ShowAndSetUserUploadedImagePanelAndHideSomeOthers(string url, LoserUploaded loserUploaded, bool isThisTheLoser) =>
        Record($"{nameof(ShowAndSetUserUploadedImagePanelAndHideSomeOthers)}({url}, {loserUploaded}, {isThisTheLoser})",
            () => Panels?.ShowAndSetUserUploadedImagePanelAndHideSomeOthers(url, loserUploaded, isThisTheLoser));

    /// <summary>
    /// Position 2 is logged as "ShowWinPositionPanelAndHideSomeOthers(2)", so a test can search for
    /// the name alone or for one exact position.
    /// </summary>
    public void ShowWinPositionPanelAndHideSomeOthers(int winPosition) =>
        Record($"{nameof(ShowWinPositionPanelAndHideSomeOthers)}({winPosition})", () =>
        {
            IsYouAreSafeShown = false;
            WonPositionPanel.Show();
            WonPositionPanel.SetUI(winPosition);
        });

    public void ShowAndSetLoserCoinsForTaskPanel(int coins, bool coinsGivenAsPenalty, bool isBabaTarvelo) =>
        Record($"{nameof(ShowAndSetLoserCoinsForTaskPanel)}({coins}, {coinsGivenAsPenalty}, {isBabaTarvelo})",
            () => Panels?.ShowAndSetLoserCoinsForTaskPanel(coins, coinsGivenAsPenalty, isBabaTarvelo));

    public void ShowAreYouSureExitMenu() => Record(nameof(ShowAreYouSureExitMenu));

    public void ShowAndSetPlayerLeftMessageWithoutButtonPopup(string newMessage, float showDuration) =>
        Message(PlayerLeftPopup, newMessage, showDuration);

    public void ShowAndSetPlayerInBackgroundMessageWithoutButtonPopup(string newMessage, float showDuration) =>
        Message(InBackgroundPopup, newMessage, showDuration);

    public void ShowInsufficientCoinsMessagePopup() => Record(nameof(ShowInsufficientCoinsMessagePopup));

    public void ShowAndSetShareWithFriendsPopup(string tableID, TableType myTableType, bool shownInsteadOfRewardedVideo) =>
        Record($"{nameof(ShowAndSetShareWithFriendsPopup)}({tableID}, {myTableType}, {shownInsteadOfRewardedVideo})");

    public void AddNewMessageInChatPanel(string message, string playerName) =>
        Record($"{nameof(AddNewMessageInChatPanel)}({message}, {playerName})");

    /// <summary>The texts shown in one message popup, in order.</summary>
    public IReadOnlyList<string> MessagesIn(string popup) => Messages.Where(m => m.Popup == popup).Select(m => m.Text).ToList();

    /// <summary>Engine time of the first call that starts with the text, at or after a time.</summary>
    public double? FirstCallTime(string startsWith, double from = 0) =>
        TimedCalls.Where(c => c.Time >= from && c.Call.StartsWith(startsWith, StringComparison.Ordinal)).Select(c => (double?)c.Time).FirstOrDefault();

    /// <summary>
    /// Keeps the message twice: as a record with separate fields for MessagesIn, and as call text
    /// that preserves its order among the other requests.
    /// </summary>
    private void Message(string popup, string text, float duration)
    {
        Messages.Add(new ShownMessage(Device.Time, popup, text, duration));
        // The invariant culture keeps the text equal on every machine: 2.5 seconds ends in ",
        // 2.5)" even where the local decimal sign is a comma.
        Record($"{popup}({text}, {duration.ToString(CultureInfo.InvariantCulture)})");
    }

    public void ShowImageTaskForLoserPanel() => Record(nameof(ShowImageTaskForLoserPanel), () => Panels?.ShowImageTaskForLoserPanel());

    public void ShowAndSetRecordAudioPopup(LoserState loserState) =>
        Record($"{nameof(ShowAndSetRecordAudioPopup)}({loserState})", () => Panels?.ShowAndSetRecordAudioPopup(loserState));

    public void ShowAndSetErrorMessagePopup(string errorMessage, string errorTitle) =>
        Record($"{nameof(ShowAndSetErrorMessagePopup)}({errorMessage}, {errorTitle})");

    private PunishmentPanels? Panels => panels;

    /// <summary>
    /// The text is logged before the effect runs. A request the effect makes back to this screen
    /// therefore follows its cause in the log, and a call whose effect throws has still been
    /// recorded.
    /// </summary>
    private void Record(string call, Action? apply = null)
    {
        Calls.Add(call);
        TimedCalls.Add((Device.Time, call));
        apply?.Invoke();
    }
}
