using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Round;

/// <summary>
/// Who is safe after a count, when the game is complete, and the loser's settlement and the winners'
/// rewards that close it. Runs on every device over its copies; each device computes the same result
/// from the same shared fields.
/// </summary>
public sealed class PlayersWonManagerMultiPlayer : Component
{
    /// <summary>Seconds between a round with a new safe player and the next finger phase.</summary>
    public const double WaitAfterWinningRound = 2.3;

    /// <summary>Seconds between a round without a winner and the next finger phase.</summary>
    public const double WaitAfterRoundWithoutWinner = 2;

    private TableNotifications? events;
    private ProfileCounters? counters;

    private PlayersManagerDataMultiPlayer data => GameObject.RequireComponent<PlayersManagerDataMultiPlayer>();

    private TableNotifications Events => this.Required(events);

    private ProfileCounters Counters => this.Required(counters);

    /// <param name="tableEvents">the counts, uploads and verdicts the manager follows</param>
    /// <param name="profileCounters">the local user's coins, where a settlement without a review is stored</param>
    public void Initialize(TableNotifications tableEvents, ProfileCounters profileCounters)
    {
        events = tableEvents;
        counters = profileCounters;
        Subscribe(events.OnRoundCompletedAndHaveZelmoBrontValue, PlayersCheckAndHandleIfTheyWon);
        Subscribe(events.OnLoserUploaded, LocalPlayerHandleLoserUploadedImageOrAudio);
        Subscribe(events.OnPlayerApprovedDisapprovedLoserTask, LocalPlayerHandlePlayerApprovedDisapprovedLoserTask);
    }

    protected override void Start() => _ = Events;

    public bool DidAnyPlayerWin(string zelmoBrontName) =>
        data.PresentPlayers.Any(p => p.PlayerWinAndCoins.CheckIfPlayerWon(zelmoBrontName));

    /// <summary>The players of the list with a win position; players who have gone are skipped.</summary>
    public int HowManyPlayersWonTillNow() => data.PresentPlayers.Count(p => p.WinPosition > 0);

    /// <summary>The count stopped on this label: its holder, if still in play, becomes safe.</summary>
    public void PlayersCheckAndHandleIfTheyWon(string zelmoBrontName)
    {
        if (data.State.ResultOfThisRound is { } result)
        {
            // The host counted this round: its safe player is safe here too, whatever the arrow showed on this device.
            var safe = data.PresentPlayers.FirstOrDefault(p => p.Identity.NetId == result.SafePlayer);
            safe?.PlayerWinAndCoins.HandleWonAt(result.SafePosition);
            if (result.SafePlayer != 0) data.State.RecordSafe(result.SafePlayer);
            HandlePlayerWonNotWon(result.SafePlayer == 0);
            return;
        }
        var noPlayerWon = true;
        foreach (var p in data.PresentPlayers.ToList())
            if (p.PlayerWinAndCoins.CheckAndHandleIfPlayerWon(zelmoBrontName)) noPlayerWon = false;
        HandlePlayerWonNotWon(noPlayerWon);
    }

    public void HandlePlayerWonNotWon(bool noPlayerWon)
    {
        if (noPlayerWon) HandleNoPlayerWon();
        else CheckGameCompletedSequence(WaitAfterWinningRound);
    }

    /// <summary>"No player won", then after 2 s the next round or the end of the game.</summary>
    public void HandleNoPlayerWon()
    {
        data.UiManager.ShowAndSetWhoWonAfterRoundPopup(null, true);
        StartRoutine(NoPlayerWonSequence());
    }

    public void CheckGameCompletedSequence(double waitTime) => StartRoutine(GameCompletedSequence(waitTime));

    public void HandleGameNotCompleted() => data.GameManager?.StartNextRound();

    public void HandleGameCompleted(double waitTime) => StartRoutine(GameCompleted(waitTime));

    /// <summary>All players but one are safe (or, after departures, every player is).</summary>
    public bool IsGameComplete() => data.State.ResultOfThisRound?.GameComplete ?? HowManyPlayersWonTillNow() >= data.Players.Count - 1;

    /// <summary>
    /// The end-of-game popup until it has closed itself; then each player's own device opens the winners'
    /// view of the loser or the you-lose panel.
    /// </summary>
    public IEnumerable<Wait> PlayersShowGameCompletedRelatedPanelsAndWait()
    {
        var screen = data.UiManager;
        screen.ShowAndSetWonPlayersPopupAfterGameFinishHideYouAreSafe();
        yield return Wait.For(data.PlayersStateManager.WaitTillWonPlayersPopupAfterGameFinishIsDisabled(screen.WonPlayersPopupAfterGameFinish));
        Events.OnGameCompleted.Raise();
        var loser = data.PlayersLoseManager.WhichPlayerLost();
        data.State.RecordOutcome(loser?.Identity.NetId ?? 0);
        foreach (var p in data.PresentPlayers.ToList()) p.PlayerWinAndCoins.GameCompletedShowPanelAccordingly(loser);
    }

    public void LocalPlayerHandleLoserUploadedImageOrAudio(string url, LoserUploaded loserUploaded)
    {
        foreach (var p in data.PresentPlayers.ToList()) p.PlayerWinAndCoins.HandleLoserUploadedImageOrAudio(url, loserUploaded);
    }

    /// <summary>Sends this user's verdict, waits for every verdict, then settles the loser's coins.</summary>
    public void LocalPlayerHandlePlayerApprovedDisapprovedLoserTask(LoserTaskStatus loserTaskStatus)
    {
        foreach (var p in data.PresentPlayers.ToList()) p.PlayerWinAndCoins.HandlePlayerApprovedDisapprovedLoserTask(loserTaskStatus);
        data.UiManager.ShowWaitForOthersPopup();
        StartRoutine(WaitForVerdictsThenSettle());
    }

    /// <summary>
    /// The loser's coins settled without a review (the lucky outcome or a penalty): stored on this device,
    /// then shown on every device.
    /// </summary>
    public void HandleCoinsAwardedOrDeducted(int coinsAmount, bool coinsGivenAsPenalty, bool isBabaTarvelo)
    {
        Counters.WriteCoinsToDatabase(coinsAmount);
        foreach (var p in data.PresentPlayers.ToList())
            p.PlayerWinAndCoins.HandleAfterCoinsAwardedOrDeducted(coinsAmount, coinsGivenAsPenalty, isBabaTarvelo);
    }

    /// <summary>Closes the game: each device shows its user's final panel and pays its user when safe.</summary>
    public void HandleWinCoinsAndExperience()
    {
        foreach (var p in data.PresentPlayers.ToList()) p.PlayerWinAndCoins.HandleWinCoinsAndExperience();
    }

    private IEnumerable<Wait> NoPlayerWonSequence()
    {
        yield return Wait.Seconds(WaitAfterRoundWithoutWinner);
        if (!IsGameComplete()) HandleGameNotCompleted();
        else HandleGameCompleted(0);
    }

    private IEnumerable<Wait> GameCompletedSequence(double waitTime)
    {
        if (!IsGameComplete())
        {
            yield return Wait.Seconds(waitTime);
            HandleGameNotCompleted();
            yield break;
        }
        HandleGameCompleted(waitTime);
    }

    private IEnumerable<Wait> GameCompleted(double waitTime)
    {
        var lose = data.PlayersLoseManager;
        lose.LoserGetRandomTaskIndexesForAllTasksAndSendToAll();
        lose.LoserGetRandomTaskNumberOfSpinsAndSendToAll();
        yield return Wait.Seconds(waitTime);
        yield return Wait.For(PlayersShowGameCompletedRelatedPanelsAndWait());
    }

    private IEnumerable<Wait> WaitForVerdictsThenSettle()
    {
        yield return Wait.For(data.PlayersStateManager.WaitTillAllPlayersHaveTaskApprovedDisapprovedState());
        data.UiManager.HideWaitForOthersPopup();
        data.PlayersLoseManager.HandleLoserCoins();
    }
}
