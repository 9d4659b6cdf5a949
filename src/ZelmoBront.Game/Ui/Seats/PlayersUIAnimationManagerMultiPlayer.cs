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

    private PlayersManagerDataMultiPlayer playersManagerData => engine ?? throw PartMissing.In(this, "round engine");

    /// <param name="roundEngine">the round engine whose seats and player list the slides move</param>
    public void Initialize(PlayersManagerDataMultiPlayer roundEngine) => engine = roundEngine;

    protected override void Start() => _ = playersManagerData;

    /// <summary>Every seat shown slides to the left end of its row (x = 0); nothing waits for them.</summary>
    public void AnimatePlayersUIManagersMoveToLeftSideEndTransform()
    {
        var data = playersManagerData;
        foreach (var seat in data.playerUIManagers.Where(s => s.IsSeatShown))
            seat.StartSlide(seat.playerAnimation.AnimateMoveRight(0));
    }

    public Routine? HandlePlayerWinAnimation(int winnerIndex) => StartRoutine(PlayerWinAnimation(winnerIndex));

    private IEnumerable<Wait> PlayerWinAnimation(int winnerIndex)
    {
        var players = playersManagerData.players;
        if (winnerIndex < 0 || winnerIndex >= players.Count || players[winnerIndex].playerUIManager is not { } winnerSeat) yield break;
        var distanceToMoveUp = players.Count >= 2 && players[0].playerUIManager is { } s0 && players[1].playerUIManager is { } s1
            ? Math.Abs(s0.defaultAnchoredPosition.Y - s1.defaultAnchoredPosition.Y)
            : 0;
        yield return Wait.For(winnerSeat.PlayerWonUIAnimation(players[winnerIndex].winPosition, distanceToMoveUp));
        for (var i = winnerIndex + 1; i < players.Count; i++)
        {
            if (players[i].winPosition > 0 || players[i].playerUIManager is not { } seat) continue;
            if (players[i - 1].playerUIManager is not { } above) continue;
            var destination = above.defaultAnchoredPosition.Y;
            for (var j = i - 2; j >= 0 && seat.AnchoredPosition.Y - destination < MinimumDrop; j--)
            {
                if (players[j].playerUIManager is not { } lower) break;
                destination = lower.defaultAnchoredPosition.Y;
            }
            yield return Wait.For(seat.AnimatePlayerDown(destination));
        }
    }
}
