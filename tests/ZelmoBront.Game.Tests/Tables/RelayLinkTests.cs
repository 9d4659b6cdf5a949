/*
 * Drives a relay link by calling its receive methods directly, on a hand-stepped clock, and checks
 * when and in what order the frames come out. UpLink admits a link and runs one clock frame to
 * bring it up; its handler records the device time and a copy of the bytes in handedOut, which the
 * tests compare with what went in. The last test runs a whole host session instead, to check that
 * a frame queued for one table does not reach the next.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Player.Messages;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Simulation;

namespace ZelmoBront.Game.Tests.Tables;

/// <summary>
/// The relay link's receive side, fed as LiteNetLib's receive event feeds it, and the host's own copies
/// of its broadcasts: frames wait in pooled buffers, keep their order, and none outlives its table.
/// </summary>
public class RelayLinkTests
{
    private const double Delay = 0.05;

    private readonly ManualClock clock = new(0.01);
    private readonly Device device = new(new DeviceOptions { Name = "client" });
    private readonly List<(double At, byte[] Bytes)> handedOut = [];

    public RelayLinkTests() => clock.Add(device);

    private RelayLink UpLink(double addedDelay)
    {
        var link = new RelayLink(device, new RelayTransportOptions { AddedDelaySeconds = addedDelay })
        {
            // The bytes are copied inside the handler because the link lends a pooled buffer,
            // which may hold another frame by the time a test looks.
            Frame = frame => handedOut.Add((device.Time, frame.ToArray())),
        };
        link.OnAdmitted();
        clock.Frame();
        Assert.True(link.IsUp);
        return link;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(Delay)]
    public void Frames_are_handed_out_in_the_order_they_came_and_none_before_the_added_delay(double addedDelay)
    {
        var link = UpLink(addedDelay);
        var sent = new List<(double At, byte[] Bytes)>();
        void Arrive(params byte[] bytes)
        {
            sent.Add((device.Time, bytes));
            link.OnFrameArrived(bytes);
        }

        Arrive(1, 10);
        Arrive([]);
        clock.Advance(0.02);
        Arrive(3, 30, 31);
        Arrive(4);
        clock.Advance(addedDelay + 0.05);

        Assert.Equal(sent.Select(s => s.Bytes), handedOut.Select(h => h.Bytes));
        // Pairing by index holds because both sequences have just been shown equal. With a delay
        // of 0.05 and frames of 0.01, each wait must lie between 0.05 and 0.07; the 1e-9 absorbs
        // floating-point rounding.
        Assert.All(sent.Zip(handedOut), pair => Assert.InRange(pair.Second.At - pair.First.At, addedDelay, addedDelay + 2 * clock.FrameSeconds + 1e-9));
        Assert.Equal(0, link.WaitingFrames);
    }

    [Fact]
    public void A_closed_link_hands_out_no_frame_it_still_held_and_keeps_none()
    {
        var link = UpLink(Delay);
        link.OnFrameArrived([1]);
        link.OnFrameArrived([2]);
        clock.Frame();
        link.OnFrameArrived([3]);
        // One frame of 0.01 has passed, short of the 0.05 delay, so the first two frames are still
        // held along with the third.
        Assert.Equal(3, link.WaitingFrames);

        link.Dispose();
        clock.Advance(Delay * 2);

        Assert.Empty(handedOut);
        Assert.Equal(0, link.WaitingFrames);
        Assert.False(device.Log.Contains("unhandled"));
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_the_frames_behind_it_still_come()
    {
        var link = UpLink(Delay);
        link.Frame = frame =>
        {
            if (frame[0] == 1) throw new InvalidOperationException("handler fault");
            handedOut.Add((device.Time, frame.ToArray()));
        };

        link.OnFrameArrived([1]);
        link.OnFrameArrived([2]);
        clock.Advance(Delay + 0.02);

        Assert.True(device.Log.Contains("handler fault"));
        Assert.Equal([2], Assert.Single(handedOut).Bytes);
    }

    [Fact]
    public void The_hosts_own_copies_still_waiting_when_its_table_ends_are_dropped_and_a_new_table_gets_only_its_own()
    {
        var session = new NetworkSession(device, new InMemoryTableNetwork(), PlayerProtocol.Catalog, PlayerObjectBuilder.Build);
        var fingers = PlayerProtocol.NumberOfFingersSelected.Command;
        session.StartHost(new MatchInfo("first"));
        session.SendCommand(session.LocalPlayer!, fingers, new NumberOfFingersSelectedMessage(0, 0, 3));

        // No clock frame runs between the send and this stop, so the host's own copy of the 3 is
        // still queued when its table ends. It must show up as the one dropped frame, and the new
        // player must end with 4.
        session.StopHost();
        session.StartHost(new MatchInfo("second"));
        var player = session.LocalPlayer!;
        session.SendCommand(player, fingers, new NumberOfFingersSelectedMessage(0, 0, 4));
        clock.Frame();

        Assert.Equal(1, session.DroppedFrames);
        Assert.Equal(4, player.GameObject.RequireComponent<PlayerData>().NumberOfFingers);
        Assert.False(device.Log.Contains("unhandled"));
    }
}
