/*
 * Checks that messages about a game's loser take effect according to the game number each device
 * is in, and that reports go out only in the right phase. GameOneWithALoser puts a host and a
 * client into game 1, and Send issues one message from the loser's device and returns a predicate
 * that looks for its effect on a given device. Three theories send for the current, the next and
 * an earlier game, let simulated time pass and then ask that predicate. The last theory goes
 * through the PlayerWinAndCoins handlers instead of the commands, because there the sending side
 * decides.
 */
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Player;

public class PunishmentGameNumberTests
{
    /// <summary>
    /// The names are the keys of the switch in Send. The verdict has no case of its own there: it
    /// is reached through the default branch, and so would be a new name added here without a case.
    /// </summary>
    public static TheoryData<string> LoserMessages() =>
        ["task indexes", "spins", "upload progress", "coins", "loser state", "upload", "verdict"];

    /// <summary>A table of two in its first game: the host is safe and the client is the loser.</summary>
    private static (SimulatedTable Table, SimulatedDevice Loser) GameOneWithALoser()
    {
        var table = SimulatedTable.Start(players: 2);
        // Each device holds its own table state and its own copy of each player, so both are set
        // device by device. The first BeginGame brings a device to game 1, the number the tests
        // use for this game.
        foreach (var d in table.Devices)
        {
            d.Engine.State.BeginGame();
            // Only the host gets a win position, so the client is the one left without any on both
            // devices.
            d.Copy(table.Host.Local.Identity.NetId).SetWinPosition(1);
        }
        return (table, table.Devices[1]);
    }

    /// <summary>Sends the message of that game from the loser's device, and says whether it has done its work on a device.</summary>
    private static Func<SimulatedDevice, bool> Send(string message, SimulatedTable table, SimulatedDevice loser, int game)
    {
        // Counts arrivals instead of noting them, so a message delivered twice to one device fails
        // the comparison with 1.
        var heard = table.Devices.ToDictionary(d => d, _ => 0);
        foreach (var d in table.Devices)
        {
            // The subscriptions come before the command below, so no arrival is missed. Three of
            // the messages are seen through these events; the others are seen through screen calls
            // or the state of the loser's copy.
            d.Events.OnReceivedTaskIndexesForAllTasks.Subscribe((_, _, _) => heard[d]++);
            d.Events.OnReceivedTaskNumberOfSpins.Subscribe((_, _) => heard[d]++);
            d.Events.OnLoseImageBytesUploaded.Subscribe((_, _) => heard[d]++);
        }
        var command = loser.Local.PlayerCommand;
        var loserId = loser.Local.Identity.NetId;
        // A recorded call carries its arguments after the name, so only the start is compared.
        bool Shown(SimulatedDevice d, string call) => d.Screen.Calls.Any(c => c.StartsWith(call, StringComparison.Ordinal));
        // Each branch sends at once but returns a check that reads the device when it is called. A
        // test can therefore ask the same predicate before and after a change of game.
        switch (message)
        {
            case "task indexes":
                command.CmdSendTaskIndexesForAllTasksToAll(game, 1, 0, 2);
                return d => heard[d] == 1;
            case "spins":
                command.CmdSendTaskNumberOfSpinsToAll(game, (int)LoserTask.TellAJoke, 4);
                return d => heard[d] == 1;
            case "upload progress":
                command.CmdLoseImageBytesUploaded(game, 10, 20);
                return d => heard[d] == 1;
            case "coins":
                command.CmdCoinsAwardedOrDeducted(game, -200, true, false);
                return d => Shown(d, "ShowAndSetLoserCoinsForTaskPanel");
            case "loser state":
                command.CmdLoserIsCurrentlyOnThisState(game, (int)LoserState.TakingPhoto);
                return d => d.Copy(loserId).LoserState == LoserState.TakingPhoto;
            case "upload":
                command.CmdLoseImageOrAudioUploaded(game, "http://x/a.wav", (int)LoserUploaded.Audio);
                return d => Shown(d, "ShowAndSetUserUploadedImagePanelAndHideSomeOthers");
            default:
                // The vote sent here is None, and the check reads only the flag on the loser's
                // copy, so the flag has to be raised even for a vote that neither approves nor
                // disapproves.
                command.CmdPlayerApprovedDisapprovedLoserTask(game, (int)LoserTaskStatus.None);
                return d => d.Copy(loserId).IsTaskApprovedDisapproved;
        }
    }

    [Theory]
    [MemberData(nameof(LoserMessages))]
    public void A_message_about_the_loser_of_this_game_does_its_work_on_every_device(string message)
    {
        var (table, loser) = GameOneWithALoser();

        var arrived = Send(message, table, loser, game: 1);
        table.Scenario.Wait(0.2);

        Assert.All(table.Devices, d => Assert.True(arrived(d), $"{message} of this game did nothing on {d.Device.Name}"));
    }

    /// <summary>
    /// Sends for game 2 while both devices are in game 1, then moves them on.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoserMessages))]
    public void A_message_about_the_loser_of_the_next_game_waits_until_a_device_begins_that_game(string message)
    {
        var (table, loser) = GameOneWithALoser();

        var arrived = Send(message, table, loser, game: 2);
        table.Scenario.Wait(0.2);
        // Without this check, a message carried out immediately would also satisfy the final
        // assertion.
        Assert.All(table.Devices, d => Assert.False(arrived(d), $"{message} of the next game did its work on {d.Device.Name} in this game"));

        foreach (var d in table.Devices)
        {
            // The number must go up to 2 first, since the next call runs what is held for the game
            // the device is now in. No time passes after it, so the held work has to be finished
            // when the call returns.
            d.Engine.State.BeginGame();
            d.Engine.RunMessagesHeldForThisGame();
        }

        Assert.All(table.Devices, d => Assert.True(arrived(d), $"{message} of the next game never did its work on {d.Device.Name}"));
    }

    [Theory]
    [MemberData(nameof(LoserMessages))]
    public void A_message_about_the_loser_of_an_earlier_game_is_dropped_on_a_device_past_it(string message)
    {
        var (table, loser) = GameOneWithALoser();
        // A second BeginGame takes both devices to game 2, which makes the message for game 1
        // below a late one.
        foreach (var d in table.Devices) d.Engine.State.BeginGame();

        var arrived = Send(message, table, loser, game: 1);
        table.Scenario.Wait(0.2);
        // Running the held messages as well shows that the late one was not merely kept back.
        foreach (var d in table.Devices) d.Engine.RunMessagesHeldForThisGame();

        Assert.All(table.Devices, d =>
        {
            Assert.False(arrived(d), $"{message} of the last game did its work on {d.Device.Name}");
            // The log line tells a deliberate drop from a message that never reached the device.
            Assert.True(d.Device.Log.Contains("of game 1 dropped: this device is in game 2"), $"{d.Device.Name} logged no drop");
        });
    }

    /// <summary>
    /// Gives 4 reports times 3 phases, 12 rows, of which only the Punishment rows expect the report
    /// to be sent.
    /// </summary>
    public static TheoryData<string, TablePhase, bool> LoserReportsByPhase()
    {
        var data = new TheoryData<string, TablePhase, bool>();
        foreach (var report in new[] { "loser state", "upload", "verdict", "coins" })
        {
            data.Add(report, TablePhase.Punishment, true);
            data.Add(report, TablePhase.Closed, false);
            data.Add(report, TablePhase.Labels, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LoserReportsByPhase))]
    public void A_report_about_the_loser_is_sent_only_while_its_game_is_being_punished(string report, TablePhase phase, bool sent)
    {
        var (table, loser) = GameOneWithALoser();
        var loserId = loser.Local.Identity.NetId;
        // A verdict is given by a safe player, so the host reports it; the other reports come from
        // the loser.
        var reporter = report == "verdict" ? table.Host : loser;
        // Only the reporter's phase is changed, so the outcome on both devices follows from the
        // sender's state.
        reporter.Engine.State.Phase = phase;
        var part = reporter.Local.PlayerWinAndCoins;

        switch (report)
        {
            case "loser state": part.HandleLoserIsCurrentlyOnState(LoserState.TakingPhoto); break;
            case "upload": part.HandleLoserUploadedImageOrAudio("http://x/late.wav", LoserUploaded.Audio); break;
            case "verdict": part.HandlePlayerApprovedDisapprovedLoserTask(LoserTaskStatus.Approved); break;
            default: part.HandleAfterCoinsAwardedOrDeducted(-200, true, false); break;
        }
        table.Scenario.Wait(0.2);

        Assert.All(table.Devices, d =>
        {
            // The verdict is looked up on the host's copy because the host sent it, unlike in
            // Send, where the loser's own command carries it.
            var arrived = report switch
            {
                "loser state" => d.Copy(loserId).LoserState == LoserState.TakingPhoto,
                "upload" => d.Screen.Calls.Any(c => c.StartsWith("ShowAndSetUserUploadedImagePanelAndHideSomeOthers", StringComparison.Ordinal)),
                "verdict" => d.Copy(table.Host.Local.Identity.NetId).IsTaskApprovedDisapproved,
                _ => d.Screen.Calls.Any(c => c.StartsWith("ShowAndSetLoserCoinsForTaskPanel", StringComparison.Ordinal)),
            };
            Assert.Equal(sent, arrived);
        });
        // The refusal must be logged exactly when nothing was sent: for Closed the log has to name
        // game 1 and the Closed phase, and for Punishment the line must be absent.
        Assert.Equal(!sent, reporter.Device.Log.Contains($"{report} of the loser not sent: game 1 is in its {phase} phase"));
    }
}
