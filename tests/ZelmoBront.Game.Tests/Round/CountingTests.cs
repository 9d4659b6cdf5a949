/*
 * Checks the finger count that picks a label: the arrow walks over the fingers of all hands, a
 * label is announced for each finger, and the label of the last one is the result. The tests put
 * the arrow and the seats on one device object, link them through a shared notifications object
 * and advance a manual clock in 0.02 s frames. Subscriptions and the arrow's path must be set
 * before the arrow starts, or the first events and points would be missed.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui.Seats;
using ZelmoBront.Simulation;

namespace ZelmoBront.Game.Tests.Round;

public class CountingTests
{
    /// <summary>
    /// With five labels, the stop is at index (total - 1) mod 5: 5 gives 4, DOLI; 6 wraps round to
    /// 0, ZELMO; 23 gives 22 mod 5 = 2, HAAR.
    /// </summary>
    [Theory]
    [InlineData(1, "ZELMO")]
    [InlineData(5, "DOLI")]
    [InlineData(6, "ZELMO")]
    [InlineData(10, "DOLI")]
    [InlineData(11, "ZELMO")]
    [InlineData(23, "HAAR")]
    public void The_count_stops_on_the_same_label_whether_computed_or_walked_by_the_arrow(int total, string stopLabel)
    {
        // The direct calculation is checked first, then the animated walk below must reach the
        // same label.
        Assert.Equal(stopLabel, CommonData.ZelmoBront[PlayersManagerMultiPlayer.StopLabelIndex(total)]);

        var device = new Device();
        var clock = new ManualClock(0.02, device);
        var table = device.CreateObject("table");
        var events = new TableNotifications();
        var arrow = table.AddComponent<JumpAndMoveTowardsPoints>();
        arrow.Initialize(events);
        table.AddComponent<HandleZelmoTextChange>().Initialize(events, null, null);
        var reached = new List<Widget>();
        var announced = new List<string>();
        string? stoppedOn = null;
        // Both times are taken inside the event handlers, so the gap between them is exact to the
        // frame.
        double? lastFingerAt = null, completedAt = null;
        events.OnArrowFingerChanged.Subscribe(p => { reached.Add(p); lastFingerAt = device.Time; });
        events.OnZelmoBrontChanged.Subscribe(announced.Add);
        events.OnRoundCompleted.Subscribe(() => completedAt = device.Time);
        events.OnRoundCompletedAndHaveZelmoBrontValue.Subscribe(l => stoppedOn = l);

        // The fingers are spread over hands of at most five, seat by seat, like a table's hands.
        var path = new List<Widget>();
        // A total of 23 becomes hands of 5, 5, 5, 5 and 3. The path keeps seat order, which the
        // comparison with the reached fingers relies on.
        for (var left = total; left > 0; left -= 5)
        {
            var seat = table.AddComponent<PlayerUIManager>();
            seat.Initialize(events);
            seat.InstantiateHand(Math.Min(5, left));
            path.AddRange(seat.GetFingersPoints()!);
        }
        arrow.PointsTransforms = path;
        arrow.StartArrow();
        // The limit grows with the total because each finger takes about a second; the extra 5 s
        // cover the closing pause and the turning frames.
        new Scenario(clock).WaitUntil("the count stops on a label", () => stoppedOn is not null, total + 5);

        Assert.Equal(stopLabel, stoppedOn);
        Assert.Equal(path, reached);
        Assert.Equal(Enumerable.Range(0, total).Select(i => CommonData.ZelmoBront[i % 5]), announced);
        // The round is completed about one second after the last finger, not at the moment it is
        // reached.
        Assert.InRange(completedAt!.Value - lastFingerAt!.Value, 0.99, 1.03);
        Assert.False(arrow.IsRunning);
    }

    [Fact]
    public void The_arrow_hops_one_finger_per_second_and_lands_on_each_point()
    {
        var device = new Device();
        var clock = new ManualClock(0.02, device);
        var table = device.CreateObject("table");
        var events = new TableNotifications();
        var arrow = table.AddComponent<JumpAndMoveTowardsPoints>();
        arrow.Initialize(events);
        var seat = table.AddComponent<PlayerUIManager>();
        seat.Initialize(events);
        seat.InstantiateHand(3);
        var points = seat.GetFingersPoints()!;
        var landings = new List<(double Time, (float X, float Y) At)>();
        // The position is read while the event is being raised, so it is the landing point and not
        // a place on the next hop.
        events.OnArrowFingerChanged.Subscribe(_ => landings.Add((device.Time, arrow.Position)));

        arrow.PointsTransforms = points.ToList();
        arrow.StartArrow();
        // Three hops end by about 3.2 s at the latest, so the spare second would expose a fourth
        // landing.
        clock.Advance(4.2);

        Assert.Equal(3, landings.Count);
        // The first hop is measured from time 0, the later ones from the landing before.
        for (var i = 0; i < 3; i++)
        {
            // A hop lasts one second at speed 1, plus the frame on which the arrow turns to the next point.
            Assert.InRange(landings[i].Time - (i == 0 ? 0 : landings[i - 1].Time), 0.99, 1.07);
            Assert.Equal(points[i].ScreenBounds.Center.X, landings[i].At.X, 2);
            Assert.Equal(points[i].ScreenBounds.Center.Y, landings[i].At.Y, 2);
        }
    }
}
