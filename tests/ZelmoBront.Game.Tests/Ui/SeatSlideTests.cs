/*
 * Checks where seats end up when they slide into their row, stack as winners or drop into freed
 * slots. The first test wires a bare table by hand to watch a slide midway, while the other two
 * take a running simulated table and look at the final positions. In each case seats get their
 * layout before the animation starts, because that layout supplies the start positions and the
 * slots. Simulated time then carries the motion.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui.Seats;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Ui;

public class SeatSlideTests
{
    [Fact]
    public void Shown_seats_slide_right_into_their_row_at_600_units_a_second_and_a_seat_already_there_snaps_at_once()
    {
        var device = new Device();
        var clock = new ManualClock(0.02, device);
        var table = device.CreateObject("table");
        var events = new TableNotifications();
        var data = table.AddComponent<PlayersManagerDataMultiPlayer>();
        var animations = table.AddComponent<PlayersUIAnimationManagerMultiPlayer>();
        animations.Initialize(data);
        var seats = Enumerable.Range(0, 3).Select(_ =>
        {
            var seat = table.AddComponent<PlayerUIManager>();
            seat.Initialize(events);
            return seat;
        }).ToList();
        data.PlayerUIManagers.AddRange(seats);
        data.Initialize(table.AddComponent<RecordingTableScreen>());
        seats[0].SetLayout(-300, 0, 300, 100);
        seats[1].SetLayout(0, -200, 300, 100);
        seats[2].SetLayout(-300, -400, 300, 100);
        // This seat is disabled before the animation starts, so it must keep its place at -300
        // while the shown seats move.
        seats[2].DisablePlayerUIManager();

        animations.AnimatePlayersUIManagersMoveToLeftSideEndTransform();
        // At 600 units a second, 0.24 s covers 144 units, which takes the seat from -300 to about
        // -156. The range leaves room for one frame more or less of 12 units.
        clock.Advance(0.24);
        Assert.InRange(seats[0].AnchoredPosition.X, -160, -140);
        Assert.Equal((0f, -200f), seats[1].AnchoredPosition);
        // The whole 300 units take 0.5 s, so the slide is over after 0.54 s in total.
        clock.Advance(0.3);

        Assert.Equal((0f, 0f), seats[0].AnchoredPosition);
        Assert.Equal((-300f, -400f), seats[2].AnchoredPosition);
    }

    [Fact]
    public void A_winner_stacks_at_the_right_edge_by_win_position_and_the_seats_after_it_drop_into_the_free_slots()
    {
        var table = SimulatedTable.Start(players: 3);
        var engine = table.Host.Engine;
        var animations = engine.GameObject.AddComponent<PlayersUIAnimationManagerMultiPlayer>();
        animations.Initialize(engine);
        var players = engine.Players;
        // The three seats start at heights -400, -200 and 0, which are the slots the remaining
        // players later fill.
        for (var i = 0; i < 3; i++) players[i].PlayerUIManager!.SetLayout(0, -400 + 200 * i, 300, 100);
        // The win position is set before the animation starts because the height of the winner's
        // stack place depends on it.
        players[0].SetWinPosition(1);

        animations.HandlePlayerWinAnimation(0);
        table.Scenario.Wait(6);

        var winner = players[0].PlayerUIManager!;
        // The right-hand place leaves room for the seat's scaled width: 1920 - 270 = 1650.
        Assert.Equal(1920 - 0.9f * 300, winner.AnchoredPosition.X, 3);
        // Win position 1 gives a height of 180 - 540 + 76 = -284.
        Assert.Equal(200 * 0.9f * 1 + (-0.5f * 1080 + 76), winner.AnchoredPosition.Y, 3);
        Assert.Equal(0.9f, winner.Scale);
        Assert.Equal(-100, winner.PhotoGroupOffsetX);
        // Each seat after the winner moves down one slot: the second from -200 to -400 and the
        // third from 0 to -200.
        Assert.Equal(-400, players[1].PlayerUIManager!.AnchoredPosition.Y);
        Assert.Equal(-200, players[2].PlayerUIManager!.AnchoredPosition.Y);

        // Resetting brings back the laid-out position and normal scale, not the place the winner
        // moved to.
        winner.ResetPlayerUI();
        Assert.Equal((0f, -400f), winner.AnchoredPosition);
        Assert.Equal(1, winner.Scale);
        Assert.Equal(100, winner.PhotoGroupOffsetX);
    }

    [Fact]
    public void With_one_player_every_safe_seat_lands_at_the_same_height()
    {
        var table = SimulatedTable.Start(players: 1);
        var engine = table.Host.Engine;
        var animations = engine.GameObject.AddComponent<PlayersUIAnimationManagerMultiPlayer>();
        animations.Initialize(engine);
        var seat = engine.Players[0].PlayerUIManager!;
        seat.SetLayout(0, 0, 300, 100);
        engine.Players[0].SetWinPosition(3);

        animations.HandlePlayerWinAnimation(0);
        table.Scenario.Wait(6);

        // Win position 3 adds no height here. By the three-player formula it would add 200 * 0.9 *
        // 3 = 540 and end at 76 instead of -464.
        Assert.Equal(-0.5f * 1080 + 76, seat.AnchoredPosition.Y, 3);
    }
}
