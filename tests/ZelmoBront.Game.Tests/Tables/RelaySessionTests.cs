/*
 * Plays tables of two or three sessions through a running relay and checks joining, play, leaving
 * and refusal from both ends. RelayTable.Start returns with the players seated; a test then acts
 * on one device, steps the scenario until the effect has crossed the network, and reads the other
 * devices, the relay's counters or the logs. Effects arrive some frames after their cause, so a
 * condition is waited for before the plain assertions that depend on it. The LiteNetLib log is
 * watched from constructor to Dispose.
 */
using ZelmoBront.Contracts.Relay;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Tables;

/// <summary>Whole tables of sessions over real UDP through the relay.</summary>
[Collection(UdpCollection.Name)]
public sealed class RelaySessionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the watch covers one case. The table is a
    /// using local and is torn down before Dispose checks the log, so what its shutdown logs counts
    /// too.
    /// </summary>
    public RelaySessionTests() => LiteNetLibLog.Watch();

    public void Dispose() => LiteNetLibLog.AssertClean();

    [Fact]
    public void A_host_and_two_clients_form_a_table_and_a_finger_choice_reaches_every_copy_through_the_relay()
    {
        using var table = RelayTable.Start(players: 3);

        Assert.All(table.Devices, d =>
        {
            Assert.Equal(1, d.Session.Players.Count(p => p.IsLocalPlayer));
            Assert.Equal(table.Host.Local.Identity.NetId, d.Session.Players[0].NetId);
        });
        Assert.Equal(3, table.Relay.ConnectionsIn(table.MatchId));

        // A client's choice has to travel to the host and back out, while the host's own starts
        // where commands are run, so one sender of each kind is tried. The third device never
        // chooses and must stay at 0, which shows that a choice lands on its sender's copies
        // alone.
        foreach (var (sender, fingers) in new[] { (table.Devices[2], 3), (table.Host, 5) })
        {
            var netId = sender.Local.Identity.NetId;
            sender.Events.OnNumberOfFingersSelected.Raise(fingers);
            table.Scenario.WaitUntil($"every copy of {netId} shows {fingers}", () => table.Devices.All(d => d.Copy(netId).NumberOfFingers == fingers));
        }
        var untouched = table.Devices[1].Local.Identity.NetId;
        Assert.All(table.Devices, d => Assert.Equal(0, d.Copy(untouched).NumberOfFingers));
        Assert.All(table.Devices, d => Assert.Equal(0, d.Session.DroppedFrames));
        Assert.Equal(0, table.Transports.RefusedFrames);
    }

    [Fact]
    public void A_frame_over_the_size_limit_is_refused_by_the_sending_transport_and_the_table_goes_on()
    {
        using var table = RelayTable.Start(players: 2);
        var client = table.Devices[1];

        // Each 'x' is one byte in UTF-8, so the text alone uses up the limit and the frame's
        // header and lengths push it over. The small message goes second: once it has arrived, the
        // absence of the big one means refusal, not delay.
        client.Local.PlayerCommand.CmdSendMessageToAll(new string('x', TableFrame.MaxFrameBytes), "Asha");
        client.Local.PlayerCommand.CmdSendMessageToAll("hello", "Asha");

        table.Scenario.WaitUntil("the small message arrived", () => table.Host.Screen.Calls.Contains("AddNewMessageInChatPanel(hello, Asha)"));
        Assert.Equal(1, table.Transports.RefusedFrames);
        // The relay dropped nothing, so the big frame was stopped before it left the sending
        // device.
        Assert.Equal(0, table.Relay.Counters.DroppedTotal);
        Assert.DoesNotContain(table.Host.Screen.Calls, c => c.Contains(new string('x', 100), StringComparison.Ordinal));
    }

    [Fact]
    public void The_host_stopping_ends_the_table_on_every_device_and_at_the_relay()
    {
        using var table = RelayTable.Start(players: 3);
        var stopped = table.Devices.Select(d => d.Session).ToDictionary(s => s, _ => false);
        // The subscriptions come before the stop so that no device's notice can be missed.
        foreach (var s in stopped.Keys) s.Stopped.Subscribe(() => stopped[s] = true);

        table.Host.Device.Objects.FindObjectOfType<CustomNetworkManager>()!.StopMatch();

        table.Scenario.WaitUntil("every device stopped", () => stopped.Values.All(v => v));
        Assert.All(table.Devices, d =>
        {
            Assert.False(d.Session.IsClientConnected);
            Assert.Empty(d.Session.Players);
        });
        // The relay closes the match in its own time, so this needs a wait of its own after the
        // devices have stopped.
        table.Scenario.WaitUntil("the relay closed the match", () => table.Relay.MatchCount == 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_client_that_leaves_or_is_dropped_by_the_host_goes_alone(bool droppedByHost)
    {
        using var table = RelayTable.Start(players: 3);
        var (stays, goes) = (table.Devices[1], table.Devices[2]);
        var goneId = goes.Local.Identity.NetId;
        var goneStopped = false;
        goes.Session.Stopped.Subscribe(() => goneStopped = true);

        // Two ways to the same end: the host cuts the connection, which it finds from the player's
        // net id, or the client stops its own match. Everything after this must hold for both.
        if (droppedByHost)
            table.Host.Session.DisconnectConnection(table.Host.Session.Players.Single(p => p.NetId == goneId).ConnectionId);
        else
            goes.Device.Objects.FindObjectOfType<CustomNetworkManager>()!.StopMatch();

        table.Scenario.WaitUntil("the leaver stopped and the others dropped its player", () =>
            goneStopped && table.Devices.Take(2).All(d => d.Session.Players.Count == 2));
        Assert.All(table.Devices.Take(2), d => Assert.True(d.Session.IsClientConnected));
        Assert.Equal(2, table.Relay.ConnectionsIn(table.MatchId));
        Assert.True(table.Host.Device.Log.Contains("A client disconnected from the server"));

        var netId = stays.Local.Identity.NetId;
        stays.Events.OnNumberOfFingersSelected.Raise(2);
        table.Scenario.WaitUntil("the table still plays", () => table.Devices.Take(2).All(d => d.Copy(netId).NumberOfFingers == 2));
    }

    [Fact]
    public void A_device_turned_away_by_the_relay_reports_the_refusal_and_stops()
    {
        // Two players fill the two seats, so the late device meets a full match.
        using var table = RelayTable.Start(players: 2, seats: 2);
        var late = table.AddDevice("late");
        var stopped = false;
        late.Session.Stopped.Subscribe(() => stopped = true);

        late.Session.StartClient(table.Match(RelayRole.Client));

        table.Scenario.WaitUntil("the late device stopped", () => stopped);
        // The expected text follows the logged wording letter by letter, including the spelling of
        // its second word.
        Assert.True(late.Device.Log.Contains($"Error occured on Client {RelayErrorCodes.Refused(RelayRefusal.MatchFull)}"));
        Assert.Empty(late.Session.Players);
        Assert.All(table.Devices.Take(2), d => Assert.Equal(2, d.Session.Players.Count));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(TableProtocol.Version + 1)]
    public void A_device_of_another_table_protocol_is_turned_away_by_the_relay_and_the_table_plays_on(int protocol)
    {
        // The third seat is left free so that a full table cannot be the reason for the refusal;
        // the relay's ProtocolMismatch counter confirms the cause.
        using var table = RelayTable.Start(players: 2, seats: 3);
        var other = table.AddDevice("other build");
        var stopped = false;
        other.Session.Stopped.Subscribe(() => stopped = true);

        other.Session.StartClient(table.Match(RelayRole.Client, protocol));

        table.Scenario.WaitUntil("the other build stopped", () => stopped);
        Assert.True(other.Device.Log.Contains($"Error occured on Client {RelayErrorCodes.Refused(RelayRefusal.ProtocolMismatch)}"));
        Assert.Empty(other.Session.Players);
        Assert.Equal(1, table.Relay.Counters.Refused(RelayRefusal.ProtocolMismatch));
        Assert.All(table.Devices.Take(2), d => Assert.Equal(2, d.Session.Players.Count));
    }
}
