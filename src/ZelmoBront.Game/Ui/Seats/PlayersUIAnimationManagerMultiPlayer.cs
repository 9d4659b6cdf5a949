using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Ui.Seats;

/// <summary>The slides over all seats: the seats' entry into their row, and a winner's slide to the safe stack.</summary>
public sealed class PlayersUIAnimationManagerMultiPlayer : Component
{
    /// <summary>A seat nearer than this above a slot moves on to the slot below.</summary>
    public const float MinimumDrop = 30;

    private PlayersManagerDataMultiPlayer? engine;

    private PlayersManagerDataMultiPlayer playersManagerData => this.Required(engine);

    /// <param name="roundEngine">the round engine whose seats and player list the slides move</param>
    public void Initialize(PlayersManagerDataMultiPlayer roundEngine) => engine = roundEngine;

    protected override void Start() => _ = playersManagerData;

    /// <summary>Every seat shown slides to the left end of its row (x = 0); nothing waits for them.</summary>
    public void AnimatePlayersUIManagersMoveToLeftSideEndTransform()
    {
        var data = playersManagerData;
        foreach (var seat in data.PlayerUIManagers.Where(s => s.IsSeatShown))
            seat.StartSlide(seat.PlayerAnimation.AnimateMoveRight(0));
    }

    public Routine? HandlePlayerWinAnimation(int winnerIndex) => StartRoutine(PlayerWinAnimation(winnerIndex));

    private IEnumerable<Wait> PlayerWinAnimation(int winnerIndex)
    {
        var players = playersManagerData.Players;
        if (winnerIndex < 0 || winnerIndex >= players.Count || players[winnerIndex].PlayerUIManager is not { } winnerSeat) yield break;
        var distanceToMoveUp = players.Count >= 2 && players[0].PlayerUIManager is { } s0 && players[1].PlayerUIManager is { } s1
            ? Math.Abs(s0.DefaultAnchoredPosition.Y - s1.DefaultAnchoredPosition.Y)
            : 0;
        yield return Wait.For(winnerSeat.PlayerWonUIAnimation(players[winnerIndex].WinPosition, distanceToMoveUp));
        for (var i = winnerIndex + 1; i < players.Count; i++)
        {
            if (players[i].WinPosition > 0 || players[i].PlayerUIManager is not { } seat) continue;
            if (players[i - 1].PlayerUIManager is not { } above) continue;
            var destination = above.DefaultAnchoredPosition.Y;
            for (var j = i - 2; j >= 0 && seat.AnchoredPosition.Y - destination < MinimumDrop; j--)
            {
                if (players[j].PlayerUIManager is not { } lower) break;
                destination = lower.DefaultAnchoredPosition.Y;
            }
            yield return Wait.For(seat.AnimatePlayerDown(destination));
        }
    }
}
