/*
 * Follows what the remaining devices do when a player goes, whether by choosing to leave, stopping
 * the client or losing the connection. The outcome depends on who leaves and on whether the game
 * has begun: a table down to one player ends, a larger one plays on, and one still filling goes
 * back to waiting. The tests start a table through StartGame, remove a player, then compare
 * popups, seats and session state on the devices that stay. The last test fixes the condition for
 * a game to begin at all.
 */
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Player;

public class LeavingTests
{
    /// <summary>
    /// An open label menu on every device is the sign that the game has begun, so this can only
    /// succeed for a full table of more than one player.
    /// </summary>
    private static void WaitForTheGame(SimulatedTable table) =>
        table.Scenario.WaitUntil("the label phase has begun everywhere", () => table.Devices.All(d => d.Screen.IsLabelMenuShown), 5);

    [Fact]
    public void When_the_client_of_a_two_player_table_leaves_the_host_announces_it_then_ends_the_table_alone()
    {
        var table = SimulatedTable.StartGame(players: 2);
        var (host, client) = (table.Host, table.Devices[1]);
        WaitForTheGame(table);

        client.GameManager!.GoBackToMainLobby();
        var left = client.Device.Time;
        table.Scenario.WaitUntil("the client has stopped", () => !client.Session.IsClientConnected, 3.1);
        table.Scenario.WaitUntil("the host has stopped", () => !host.Session.IsHostActive, 5);

        // Only the client's first message is compared, so later ones on its own screen do not
        // matter here.
        Assert.Equal(["Leaving match, please wait ..."], client.Screen.MessagesIn(RecordingTableScreen.PlayerLeftPopup).Take(1));
        Assert.Equal(10, client.Screen.Messages[0].Duration);
        // Times are zeroed so that the messages compare on seat, popup, text and duration; the
        // timing is checked separately below.
        Assert.Equal(
            [new ShownMessage(0, "playerLeft", "client1 has left the match. Game will continue", 3), new ShownMessage(0, "playerLeft", "Only one player left, ending game ...", 2)],
            host.Screen.Messages.Select(m => m with { Time = 0 }));
        var ended = host.Screen.Messages[1].Time;
        // The host stops once the last message has had its 2 s on screen; the upper margin leaves
        // room for the frame in which the stop is noticed.
        Assert.InRange(host.Device.Time - ended, 1.99, 2.1);
        Assert.InRange(ended - left, 0, 0.2);
    }

    [Fact]
    public void When_the_host_of_a_two_player_table_leaves_the_client_announces_it_ends_the_table_and_returns_to_the_lobby()
    {
        var table = SimulatedTable.StartGame(players: 2);
        var (host, client) = (table.Host, table.Devices[1]);
        WaitForTheGame(table);

        host.GameManager!.GoBackToMainLobby();
        table.Scenario.WaitUntil("the client has stopped", () => !client.Session.IsClientConnected, 5);

        // With the host gone the text says the game is ending, unlike the "Game will continue"
        // shown when a client leaves.
        Assert.Equal(["host (Host) has left the match. Game is ending", "Only one player left, ending game ..."],
            client.Screen.MessagesIn(RecordingTableScreen.PlayerLeftPopup));
        Assert.False(host.Session.IsHostActive);
        Assert.Equal(["Leaving match, please wait ..."], host.Screen.MessagesIn(RecordingTableScreen.PlayerLeftPopup));
        Assert.Empty(table.Network.OpenMatches);
    }

    [Fact]
    public void A_player_who_leaves_before_the_table_filled_frees_the_seat_back_to_waiting_and_the_missing_count_rises()
    {
        var table = SimulatedTable.StartGame(players: 3, maxPlayers: 4);
        var host = table.Host;
        // The count is the table size less those present: 4 - 3 = 1 here, and 4 - 2 = 2 after the
        // client leaves.
        table.Scenario.WaitUntil("the host counts three players", () => host.Screen.WaitForPlayersLeft == 1, 2);
        var leaver = table.Devices[2];
        // The seat is looked up while the player is still present, since it is found through that
        // player's NetId.
        var seat = host.Copy(leaver.Local.Identity.NetId).PlayerUIManager!;
        table.Scenario.WaitUntil("the host shows the third player's name", () => seat.NameTextValue == "client2", 1);

        leaver.Session.StopClient();
        table.Scenario.WaitUntil("the host counts two players", () => host.Screen.WaitForPlayersLeft == 2, 2);

        // The two who stay are seated again at the next count; the third seat waits.
        Assert.Equal(["client1", "host", "WAITING"], host.Seats.Take(3).Select(s => s.NameTextValue));
        Assert.True(host.Seats[2].IsWaitingLook);
        Assert.All(host.Seats.Take(3), s => Assert.True(s.IsSeatShown));
        // The table has four places, indexes 0 to 3, so index 4 lies beyond it and stays hidden.
        Assert.False(host.Seats[4].IsSeatShown);
        // Leaving before the game has begun is not announced; only the count and the seats change.
        Assert.Empty(host.Screen.Messages);
        Assert.Equal(2, host.Engine.Players.Count);
        Assert.True(host.Session.IsHostActive);
        Assert.False(host.Screen.IsLabelMenuShown);
    }

    [Fact]
    public void A_player_whose_connection_is_lost_without_warning_goes_without_a_message_and_the_others_play_on()
    {
        var table = SimulatedTable.StartGame(players: 3);
        WaitForTheGame(table);
        var lost = table.Devices[2];
        var lostId = lost.Local.Identity.NetId;
        // Collected before the connection is cut, because the copies can no longer be found by id
        // once the player is removed.
        var freedSeats = table.Devices.Take(2).Select(d => d.Copy(lostId).PlayerUIManager!).ToList();

        // Cuts the connection without the leaver sending anything, which is why no popup appears
        // on the other devices.
        table.Network.Sever(lost.Device);
        table.Scenario.WaitUntil("the lost player is gone everywhere else", () => table.Devices.Take(2).All(d => d.Session.Players.Count == 2), 2);

        foreach (var d in table.Devices.Take(2))
        {
            Assert.Empty(d.Screen.Messages);
            Assert.DoesNotContain(d.Engine.Players, p => p.Identity.NetId == lostId);
        }
        Assert.All(freedSeats, s => Assert.False(s.IsSeatShown));
        table.Scenario.WaitUntil("the two who stay reach the finger phase", () => table.Devices.Take(2).All(d => d.Screen.IsFingerMenuShown), 10);
    }

    /// <summary>
    /// Two of two starts. One of one is full but has a single player, and two of three is one
    /// short, so neither starts.
    /// </summary>
    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(1, 1, false)]
    [InlineData(2, 3, false)]
    public void A_game_starts_only_once_the_table_is_full_with_more_than_one_player(int players, int maxPlayers, bool starts)
    {
        var table = SimulatedTable.StartGame(players, maxPlayers: maxPlayers);

        table.Scenario.Wait(3);

        Assert.Equal(starts, table.Devices.All(d => d.Screen.IsLabelMenuShown));
        Assert.Equal(starts, table.Devices.All(d => d.GameManager!.HaveAllPlayersJoined));
        // The missing count follows from the same numbers: 1 - 1 = 0 for the lone player and 3 - 2
        // = 1 for the short table.
        if (!starts) Assert.All(table.Devices, d => Assert.Equal(maxPlayers - players, d.Screen.WaitForPlayersLeft));
    }
}
