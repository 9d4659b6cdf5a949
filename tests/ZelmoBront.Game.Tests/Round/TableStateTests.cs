/*
 * Checks the table's state model directly, without devices or a network. Claims, fingers, results
 * and loser activities are recorded under a game number, and some under a round number too, while
 * the queries answer for the current game and round. The tests therefore interleave recording with
 * BeginGame and BeginRound, to show what waits for a later game or round, what is dropped and what
 * turns stale.
 */
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Tests.Round;

public class TableStateTests
{
    /// <summary>
    /// Calls BeginGame once per game, so InGame(2) leaves the state in game 2 with no round begun
    /// yet.
    /// </summary>
    private static TableState InGame(int game)
    {
        var state = new TableState();
        for (var g = 0; g < game; g++) state.BeginGame();
        return state;
    }

    /// <summary>
    /// Arguments are game, player and label. Player 7 holds label 2, so its claim of 4 is refused
    /// and leaves 4 free, which is why player 8 can still win it.
    /// </summary>
    [Fact]
    public void The_first_claim_of_a_label_wins_it_and_a_player_keeps_the_first_label_it_won()
    {
        var state = InGame(1);

        Assert.Equal(LabelClaimOutcome.Granted, state.ClaimLabel(1, 7, 2));
        Assert.Equal(LabelClaimOutcome.Taken, state.ClaimLabel(1, 8, 2));
        Assert.Equal(LabelClaimOutcome.AlreadyHolds, state.ClaimLabel(1, 7, 4));
        Assert.Equal(LabelClaimOutcome.Granted, state.ClaimLabel(1, 8, 4));

        Assert.Equal(2, state.LabelOf(7));
        Assert.Equal(4, state.LabelOf(8));
        Assert.Equal(CommonData.NoLabel, state.LabelOf(9));
    }

    [Fact]
    public void A_claim_of_the_next_game_waits_in_the_model_and_holds_once_that_game_begins()
    {
        var state = InGame(1);
        state.ClaimLabel(1, 7, 0);

        // Label 0 is held by player 7 in game 1, yet the claim for game 2 is granted, because each
        // game has its own set of claims. LabelOf reports the current game, so player 8 shows no
        // label until BeginGame.
        Assert.Equal(LabelClaimOutcome.Granted, state.ClaimLabel(2, 8, 0));
        Assert.Equal(CommonData.NoLabel, state.LabelOf(8));
        state.BeginGame();

        Assert.Equal(0, state.LabelOf(8));
        Assert.Equal(CommonData.NoLabel, state.LabelOf(7));
        Assert.Equal(LabelClaimOutcome.Taken, state.ClaimLabel(2, 7, 0));
    }

    [Fact]
    public void A_message_of_an_earlier_game_or_round_is_stale_and_one_of_a_later_is_not()
    {
        var state = InGame(2);
        Assert.False(state.IsStale(2));
        state.BeginRound();

        // The game is compared before the round: round 5 of game 1 is stale even though the
        // current round is 1. Within game 2, round 0 is behind and rounds 1 and 2 are not.
        Assert.True(state.IsStale(1, 5));
        Assert.True(state.IsStale(2, 0));
        Assert.False(state.IsStale(2, 1));
        Assert.False(state.IsStale(2, 2));
        Assert.False(state.IsStale(3));
    }

    [Fact]
    public void A_hand_shows_the_fingers_shown_then_what_the_host_counted_then_none_once_counted()
    {
        var state = InGame(1);
        state.BeginRound();
        state.RecordFingers(1, 1, 7, 3);
        // Player 8's fingers are for round 2 while round 1 is running, so they stay hidden as 0
        // until the second BeginRound.
        state.RecordFingers(1, 2, 8, 5);

        Assert.Equal(3, state.ShownFingersOf(7));
        Assert.Equal(0, state.ShownFingersOf(8));
        // The host's count of 2 replaces the 3 that player 7 showed. Once the round is marked
        // counted, the hand falls back to 0.
        state.RecordResult(new RoundResult(1, 1, [7], [2], 1, 0, 0, false));
        Assert.Equal(2, state.ShownFingersOf(7));
        Assert.Equal(0, state.ShownFingersOf(8));
        state.MarkRoundCounted();
        Assert.Equal(0, state.ShownFingersOf(7));
        state.BeginRound();
        Assert.Equal(5, state.ShownFingersOf(8));
    }

    [Fact]
    public void A_shown_result_makes_its_safe_player_safe_and_a_new_game_forgets_the_positions()
    {
        var state = InGame(1);
        state.BeginRound();
        var result = new RoundResult(1, 1, [7, 8], [1, 1], 1, 8, 1, true);
        state.RecordResult(result);

        // Recording a result does not yet move anyone; the position, the safe order and the shown
        // results change when ApplyResult runs.
        Assert.Equal(0, state.WinPositionOf(8));
        state.ApplyResult(result);
        Assert.Equal(1, state.WinPositionOf(8));
        Assert.Equal([8u], state.SafeOrder);
        Assert.Equal([result], state.ShownResults);

        state.BeginGame();
        Assert.Equal(0, state.WinPositionOf(8));
        Assert.Empty(state.ShownResults);
    }

    [Fact]
    public void The_loser_keeps_its_last_activity_per_game_and_choosing_or_uploading_leave_it()
    {
        var state = InGame(1);

        // Uploading and choosing do not overwrite TakingPhoto. The activity for game 2 arrives
        // early and is kept apart until that game begins.
        state.RecordLoserState(1, 7, LoserState.TakingPhoto);
        state.RecordLoserState(1, 7, LoserState.UploadingPhoto);
        state.RecordLoserState(1, 7, LoserState.ChoosingPunishment);
        state.RecordLoserState(2, 7, LoserState.SingingSong);

        Assert.Equal(LoserState.TakingPhoto, state.LoserStateOf(7));
        state.BeginGame();
        Assert.Equal(LoserState.SingingSong, state.LoserStateOf(7));
    }
}
