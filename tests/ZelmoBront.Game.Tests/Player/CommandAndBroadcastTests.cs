/*
 * Exercises the path by which a player's action reaches the table: a local event or Cmd call
 * travels to the host, and the host's broadcast then updates that player's copy on each device.
 * SimulatedTable runs the devices in one process, with the host at index 0 and the clients after
 * it. Each device holds its own copy of each player, matched across devices by NetId, so the tests
 * look copies up by that id. Messages need simulated time to travel, which is why most checks
 * follow a Wait or WaitUntil. The last tests cover sends that are refused and logged.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Player;

public class CommandAndBroadcastTests
{
    /// <summary>
    /// Sender 0 is the host and 1 a client: the host's own choice must take the same route and not
    /// be applied early.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_finger_choice_reaches_every_copy_only_through_the_hosts_broadcast(int sender)
    {
        var table = SimulatedTable.Start(players: 3);
        var device = table.Devices[sender];
        var netId = device.Local.Identity.NetId;

        device.Events.OnNumberOfFingersSelected.Raise(3);
        // Read before time advances: the local value is still 0 because it changes only when the
        // broadcast returns, while the waiting notice is already up.
        Assert.Equal(0, device.Local.NumberOfFingers);
        Assert.True(device.Screen.IsWaitForOthersShown);

        table.Scenario.WaitUntil("every copy has 3 fingers", () => table.Devices.All(d => d.Copy(netId).NumberOfFingers == 3), 1);
        // Only the sender's copies may change; the other players' copies stay at 0 on all three
        // devices.
        Assert.All(table.Devices, d => Assert.All(d.Players.Where(p => p.Identity.NetId != netId), p => Assert.Equal(0, p.NumberOfFingers)));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_broadcast_leaves_the_host_once_for_the_whole_table_and_reaches_every_copy(int players)
    {
        var table = SimulatedTable.Start(players);
        // Lets the start of the table settle before the counters are read, since one stray frame
        // would break the exact comparison below.
        table.Scenario.Wait(0.1);
        var client = table.Devices[1];
        var netId = client.Local.Identity.NetId;
        var (toAll, toOne) = (table.Network.FramesSentToAll, table.Network.FramesSentToOne);

        client.Events.OnSendMessage.Raise("hello");
        table.Scenario.WaitUntil("every device shows the line", () => table.Devices.All(d => d.Screen.Calls.Any(c => c.StartsWith("AddNewMessageInChatPanel(hello,", StringComparison.Ordinal))), 1);

        // The count rises by one whether 2 or 5 devices listen, and no frame is addressed to a
        // single device, so the cost on the host does not grow with the table.
        Assert.Equal(toAll + 1, table.Network.FramesSentToAll);
        Assert.Equal(toOne, table.Network.FramesSentToOne);
        Assert.All(table.Devices, d => Assert.Equal(netId, d.Copy(netId).Identity.NetId));
    }

    [Fact]
    public void Only_the_host_player_reads_as_the_server_player_on_every_device()
    {
        var table = SimulatedTable.Start(players: 3);
        table.Scenario.Wait(0.1);
        var hostId = table.Host.Local.Identity.NetId;

        Assert.All(table.Devices, d => Assert.All(d.Players, p => Assert.Equal(p.Identity.NetId == hostId, p.ThisIsTheServerPlayer)));
    }

    [Fact]
    public void A_profile_change_of_the_local_user_is_shared_with_the_whole_table_with_empty_fields_kept()
    {
        var table = SimulatedTable.Start(players: 2);
        var client = table.Devices[1];
        var inventory = client.Parts.Inventory;
        // Filled in first so that the empty profile sent next has something to overwrite. If empty
        // fields were skipped as unchanged, the host's copy would still read "Asha" with 400
        // coins.
        inventory.MyUserData = new UserData { UserId = "u1", DisplayName = "Asha", Coins = 400 };
        inventory.OnUserDataChanged.Raise();
        table.Scenario.Wait(0.1);
        inventory.MyUserData = new UserData();
        inventory.OnUserDataChanged.Raise();
        table.Scenario.Wait(0.1);

        var copy = table.Host.Copy(client.Local.Identity.NetId);
        Assert.Equal(new UserData(), copy.UserData);
        Assert.Equal("", copy.PlayerUIManager!.GetPlayerName());
    }

    [Fact]
    public void Notifications_raised_by_broadcasts_stay_on_their_own_devices()
    {
        var table = SimulatedTable.Start(players: 2);
        var seen = new List<string>();
        foreach (var d in table.Devices)
            d.Events.OnReceivedTaskIndexesForAllTasks.Subscribe((a, b, c) => seen.Add($"{d.Device.Name}:{a},{b},{c}"));

        table.Devices[1].Local.PlayerCommand.CmdSendTaskIndexesForAllTasksToAll(1, 2, 3);
        table.Scenario.Wait(0.1);

        // Ordinal order puts "client1" before "host", and Reverse turns that into the expected
        // sequence. The exact list also shows that each device's handler ran once; a leak between
        // devices would add entries.
        Assert.Equal(["host:1,2,3", "client1:1,2,3"], seen.Order(StringComparer.Ordinal).Reverse());
    }

    [Fact]
    public void A_loser_state_broadcast_opens_the_winners_view_elsewhere_and_the_uploading_panel_on_the_losers_device()
    {
        var table = SimulatedTable.Start(players: 2);
        var (host, loser) = (table.Host, table.Devices[1]);
        // WinPosition is set on each device's own copy, because these direct writes are not sent
        // over the table. The client is left unset and so plays the loser.
        foreach (var d in table.Devices) d.Copy(host.Local.Identity.NetId).WinPosition = 1;
        var loserId = loser.Local.Identity.NetId;

        loser.Local.PlayerCommand.CmdLoserIsCurrentlyOnThisState((int)LoserState.TakingPhoto);
        loser.Local.PlayerCommand.CmdLoserIsCurrentlyOnThisState((int)LoserState.UploadingPhoto);
        table.Scenario.Wait(0.1);

        Assert.Equal(
            [$"ShowAndSetImageTaskDisplayToWinners(TakingPhoto, {loserId})", $"ShowAndSetImageTaskDisplayToWinners(UploadingPhoto, {loserId})"],
            host.Screen.Calls);
        // The loser's device reacts to UploadingPhoto alone, whereas the winner's view above opens
        // for both states.
        Assert.Equal(["ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers(UploadingPhoto)"], loser.Screen.Calls);
        // LoserState still reads TakingPhoto after UploadingPhoto was sent last, so the later
        // state opens views without being stored.
        Assert.All(table.Devices, d => Assert.Equal(LoserState.TakingPhoto, d.Copy(loserId).LoserState));
    }

    [Fact]
    public void An_uploaded_media_broadcast_with_no_loser_logs_error_76_and_opens_nothing()
    {
        var table = SimulatedTable.Start(players: 2);
        // Giving every copy a win position leaves no loser for the broadcast to refer to, which is
        // the case under test.
        foreach (var d in table.Devices)
            foreach (var p in d.Players) p.WinPosition = 1;

        table.Devices[1].Local.PlayerCommand.CmdLoseImageOrAudioUploaded("http://x/a.wav", (int)LoserUploaded.Audio);
        table.Scenario.Wait(0.1);

        Assert.All(table.Devices, d =>
        {
            Assert.Empty(d.Screen.Calls);
            Assert.Contains("error 76: PlayerCommand RpcTellAllClientsToHandleLoseImageOrAudioUploaded playersWonManager.ThereIsNoLoser", d.Device.CrashLog.Errors);
        });
    }

    [Fact]
    public void A_broadcast_issued_on_a_client_is_dropped_with_a_log_line()
    {
        var table = SimulatedTable.Start(players: 2);
        var client = table.Devices[1];

        // Calls the session directly, bypassing the command that would normally ask the host to
        // broadcast.
        client.Session.SendBroadcast(client.Local.Identity, PlayerProtocol.NumberOfFingersSelected.Broadcast, 4);
        table.Scenario.Wait(0.1);

        Assert.True(client.Device.Log.Contains("broadcasts are sent only by the host"));
        Assert.All(table.Devices, d => Assert.All(d.Players, p => Assert.Equal(0, p.NumberOfFingers)));
    }

    [Fact]
    public void A_command_sent_without_a_table_is_dropped_with_a_log_line()
    {
        var table = SimulatedTable.Start(players: 2);
        var client = table.Devices[1];
        var local = client.Local;
        table.Network.Sever(client.Device);
        client.Session.StopClient();

        // No wait follows, because the refusal is logged within the call itself.
        local.PlayerCommand.CmdSendPingToAll();

        Assert.True(client.Device.Log.Contains("not sent: this device has no client connection"));
    }
}
