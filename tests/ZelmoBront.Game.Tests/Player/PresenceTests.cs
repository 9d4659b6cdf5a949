/*
 * Tests how devices judge a player from the age of the last ping received, and what they do as the
 * silence grows. A player is shown as paused after 5 s, warned about from 15 s and removed at 20
 * s, with the host alone disconnecting and notifying the one removed. A silent host is the
 * exception: the others show the game as paused and remove nobody. Each device keeps its own ping
 * times, so the tests first wait until everyone has been heard from everywhere.
 */
using ZelmoBront.Game.Player;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Player;

public class PresenceTests
{
    /// <summary>
    /// A time of 0 means no ping has arrived yet, and such a player is never counted as silent.
    /// Tests that rely on a timeout must wait for this first.
    /// </summary>
    private static bool EveryoneHasPinged(SimulatedTable table) =>
        table.Devices.All(d => d.Players.All(p => p.LastPingReceivedTime > 0));

    /// <summary>
    /// The two numbers add up to 20: at 15 s of silence the text promises 5 more, and at 19 s just
    /// 1.
    /// </summary>
    private static string Warning(string name, int t) =>
        $"{name} is in background for {t} seconds, he/she will be removed from table if not respond in next {20 - t} seconds";

    private const string Removed = " has been removed from table for being in background for too long";

    /// <summary>
    /// Silence is counted in whole seconds: 4.9 counts as 4, which is not more than 4, while 5.0
    /// counts as 5 and pauses the seat.
    /// </summary>
    [Theory]
    [InlineData(4.9, false)]
    [InlineData(5.0, true)]
    public void A_player_silent_for_more_than_4_whole_seconds_is_shown_paused(double silence, bool paused)
    {
        var table = SimulatedTable.Start(players: 2);
        var copy = table.Host.Copy(table.Devices[1].Local.Identity.NetId);
        // One frame length is added because the coming Frame moves the clock before the check,
        // which makes the silence equal the intended value when it is judged.
        copy.LastPingReceivedTime = table.Host.Device.Time + table.Clock.FrameSeconds - silence;

        table.Clock.Frame();

        Assert.Equal(paused, copy.PlayerUIManager!.GetApplicationPausedStatus());
        Assert.Empty(table.Host.Screen.Messages);
    }

    [Fact]
    public void A_player_that_has_not_pinged_yet_is_never_marked_paused()
    {
        var table = SimulatedTable.Start(players: 2);
        // Longer than the 20 s limit, so a missing first ping treated as silence would certainly
        // show.
        table.Scenario.Wait(30);

        Assert.All(table.Devices, d => Assert.All(d.Players, p => Assert.False(p.PlayerUIManager!.GetApplicationPausedStatus())));
    }

    [Fact]
    public void A_client_silent_for_20_s_is_warned_from_15_s_then_removed_once_per_device_and_disconnected_and_told_only_by_the_host()
    {
        var table = SimulatedTable.StartGame(players: 3);
        var (host, other, silent) = (table.Host, table.Devices[1], table.Devices[2]);
        table.Scenario.WaitUntil("every device has a ping from everyone", () => EveryoneHasPinged(table), 5);
        var silentId = silent.Local.Identity.NetId;
        // Saved now because the copy that holds the connection id is gone after the removal.
        var silentConnection = host.Copy(silentId).Identity.ConnectionId;

        table.SendToBackground(silent);
        table.Scenario.Wait(0.1);
        // Read a moment after the player goes silent, so that a ping already on its way is counted
        // as the last one.
        var lastPing = host.Copy(silentId).LastPingReceivedTime;
        table.Scenario.WaitUntil("the silent player is gone everywhere", () =>
            host.Session.Players.Count == 2 && other.Session.Players.Count == 2, 30);
        // Keeps running after the removal so that a repeated message, disconnect or push would be
        // caught by the exact comparisons below.
        table.Scenario.Wait(5);

        foreach (var d in new[] { host, other })
        {
            var background = d.Screen.MessagesIn(RecordingTableScreen.InBackgroundPopup);
            // Range(15, 5) gives 15 to 19, so each second is announced once, however many frames
            // fall within it.
            Assert.Equal(Enumerable.Range(15, 5).Select(t => Warning("client2", t)), background.Where(m => m.Contains(" is in background for ", StringComparison.Ordinal)));
            // This popup may or may not carry the removal text on a given device, but never twice;
            // the player-left popup must show it exactly once.
            Assert.True(background.Count(m => m == "client2" + Removed) <= 1);
            Assert.Equal(["client2" + Removed], d.Screen.MessagesIn(RecordingTableScreen.PlayerLeftPopup));
            Assert.DoesNotContain(background, m => m.StartsWith("Host user", StringComparison.Ordinal));
        }
        var removal = Assert.Single(host.Screen.Messages, m => m.Popup == RecordingTableScreen.InBackgroundPopup && m.Text == "client2" + Removed);
        // The removal falls within the second after the limit, and the tiny allowance absorbs
        // floating-point rounding.
        Assert.InRange(removal.Time - lastPing, 20 - 1e-6, 21);
        Assert.Equal([silentConnection], host.Network.DisconnectedConnections);
        Assert.Empty(other.Network.DisconnectedConnections);
        Assert.Equal([("token-client2", "You have been removed from table for being in background for too long", (string?)"uid-host")], host.Push.Sent);
        Assert.Empty(other.Push.Sent);
        Assert.True(other.Session.IsClientConnected);
        // The ready waits count the removed player as ready: the two who stay play on.
        table.Scenario.WaitUntil("the two who stay reach the finger phase", () => host.Screen.IsFingerMenuShown && other.Screen.IsFingerMenuShown, 10);
    }

    [Fact]
    public void While_the_host_is_silent_nobody_is_warned_or_removed_and_the_clients_show_only_the_hosts_pause()
    {
        var table = SimulatedTable.StartGame(players: 3);
        table.Scenario.WaitUntil("every device has a ping from everyone", () => EveryoneHasPinged(table), 5);
        var hostId = table.Host.Local.Identity.NetId;

        table.SendToBackground(table.Host);
        // More than twice the removal limit, so the host would be long gone if it were treated
        // like a client.
        table.Scenario.Wait(45);

        foreach (var d in table.Devices.Skip(1))
        {
            var background = d.Screen.MessagesIn(RecordingTableScreen.InBackgroundPopup);
            Assert.NotEmpty(background);
            Assert.All(background, m => Assert.Equal("Host user host is in background, game is paused ...", m));
            Assert.Empty(d.Screen.MessagesIn(RecordingTableScreen.PlayerLeftPopup));
            Assert.Empty(d.Network.DisconnectedConnections);
            // All three players stay, including the other client, and only the host's seat has to
            // look paused.
            Assert.Equal(3, d.Session.Players.Count);
            Assert.True(d.Copy(hostId).PlayerUIManager!.GetApplicationPausedStatus());
            Assert.All(d.Players, p => Assert.False(p.IsPlayerAboutToBeKickedOut));
        }

        // Pings resume once the host is back, which must clear the pause on every device with
        // nobody lost.
        table.BringToForeground(table.Host);
        table.Scenario.WaitUntil("the pause clears on every seat", () =>
            table.Devices.All(d => d.Players.All(p => !p.PlayerUIManager!.GetApplicationPausedStatus())), 5);
        Assert.All(table.Devices, d => Assert.Equal(3, d.Session.Players.Count));
    }
}
