using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Player;

namespace ZelmoBront.Game.Round;

/// <summary>
/// The ready waits that end every phase: each polls every 0.1 s until no player of the list is still
/// not ready, showing who is not in the wait-for-others popup. A player who has gone counts as ready.
/// </summary>
public sealed class PlayersStateManagerMultiPlayer : Component
{
    private PlayersManagerDataMultiPlayer data => GameObject.RequireComponent<PlayersManagerDataMultiPlayer>();

    /// <summary>Every player present has confirmed the game and the host has started it for the table.</summary>
    public IEnumerable<Wait> WaitTillAllPlayersHaveInitializedState() => WaitTillAllReady(p => !p.IsPlayerInitialized,
        all => data.PlayersManager.StartGameWhenAllConfirmed(all), () => data.State.HasGameStarted);

    public IEnumerable<Wait> WaitTillAllPlayersHaveSelectedZelmoBront() => WaitTillAllReady(p =>
        p.PlayerUIManager is { } seat && seat.GetPlayerZelmoBrontString() is CommonData.SelectText or "");

    /// <summary>Every player present has shown fingers and the host's count of the round has arrived.</summary>
    public IEnumerable<Wait> WaitTillAllPlayersHaveChosenNumberOfFingers() => WaitTillAllReady(p => p.NumberOfFingers == 0,
        all => data.PlayersManager.DecideRoundWhenAllShown(all), () => data.State.ResultOfThisRound is not null);

    public IEnumerable<Wait> WaitTillAllPlayersHaveTaskApprovedDisapprovedState() => WaitTillAllReady(p => !p.IsTaskApprovedDisapproved);

    /// <summary>Polls every 0.1 s until the popup is hidden; ends at once when it already is.</summary>
    public IEnumerable<Wait> WaitTillWonPlayersPopupAfterGameFinishIsDisabled(WonPlayersPopupAfterGameFinish? wonPlayersPopupAfterGameFinish)
    {
        while (wonPlayersPopupAfterGameFinish is { IsShown: true, IsDestroyed: false })
            yield return Wait.Seconds(Wait.DefaultPollInterval);
    }

    /// <summary>Some player of the list is the host player and its seat is marked paused.</summary>
    public bool IsTheHostInBackground() => data.Players.Any(p =>
        p.PlayerUIManager is { } seat && seat.GetApplicationPausedStatus() && p.ThisIsTheServerPlayer);

    /// <param name="onAllReady">told at every check whether all are ready: the host decides there</param>
    /// <param name="decided">what, besides every player being ready, ends the wait: the host's decision arriving</param>
    private IEnumerable<Wait> WaitTillAllReady(Func<PlayerData, bool> notReady, Action<bool>? onAllReady = null, Func<bool>? decided = null)
    {
        yield return Wait.Poll(() =>
        {
            var flags = data.Players.Select(p => PlayersManagerDataMultiPlayer.IsPresent(p) && notReady(p)).ToArray();
            data.UiManager.SetWaitForOthersPopup(flags);
            var allReady = !flags.Any(f => f);
            onAllReady?.Invoke(allReady);
            return decided?.Invoke() ?? allReady;
        });
    }
}
