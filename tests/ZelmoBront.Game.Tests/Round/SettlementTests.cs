/*
 * Runs the settlement after a game on tables of two or three simulated devices, where the coins
 * and tasks of a loser must come out the same everywhere. Each test first sets up who lost by
 * writing win positions into the devices' copies of the players, because a player left at position
 * 0 counts as the loser. It then drives a command, a manager or an event and reads back what the
 * devices hold, show or wrote to the cloud. Where a message has to travel, a short wait on the
 * table's scenario must come before the assertions.
 */
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Round;

public class SettlementTests
{
    /// <summary>
    /// With the host at position 1, the client is left as the loser. The expected total fits 50
    /// added per approval, 50 taken per disapproval and nothing for none: 50 + 50 - 50 + 0 = 50.
    /// </summary>
    [Fact]
    public void Verdicts_approved_approved_disapproved_and_none_give_the_loser_50_on_every_device()
    {
        var table = SimulatedTable.Start(players: 2);
        var (host, client) = (table.Host, table.Devices[1]);
        // Net ids identify a player across devices, so the position has to be set on each device's
        // own copy of the host's player.
        foreach (var d in table.Devices) d.Copy(host.Local.Identity.NetId).WinPosition = 1;

        foreach (var verdict in new[] { LoserTaskStatus.Approved, LoserTaskStatus.Approved, LoserTaskStatus.Disapproved, LoserTaskStatus.None })
            host.Local.PlayerCommand.CmdPlayerApprovedDisapprovedLoserTask((int)verdict);
        table.Scenario.Wait(0.1);

        Assert.All(table.Devices, d =>
        {
            // The coins belong to the loser's player and the verdict flag to the player that sent
            // the verdicts, so the two are read from different copies.
            Assert.Equal(50, d.Copy(client.Local.Identity.NetId).CoinsForLoser);
            Assert.Equal(0, d.Copy(host.Local.Identity.NetId).CoinsForLoser);
            Assert.True(d.Copy(host.Local.Identity.NetId).IsTaskApprovedDisapproved);
        });
    }

    /// <summary>
    /// The deduction starts on the loser's device alone. One cloud write in total shows that the
    /// other devices display the penalty without charging for it too.
    /// </summary>
    [Fact]
    public void A_penalty_is_taken_once_on_the_losers_device_and_every_device_shows_the_penalty_panel()
    {
        var table = SimulatedTable.Start(players: 3, new SimulatedTableOptions { Profiles = true });
        var loser = table.Devices[2];
        foreach (var d in table.Devices)
        {
            d.Copy(table.Host.Local.Identity.NetId).WinPosition = 1;
            d.Copy(table.Devices[1].Local.Identity.NetId).WinPosition = 2;
        }

        loser.Engine.PlayersWonManager.HandleCoinsAwardedOrDeducted(-200, true, false);
        table.Scenario.Wait(0.1);

        // The written value is the new balance and not the change: 300 is what remains of 500
        // after the 200 penalty.
        Assert.Equal([("users/uid-client2/Coins", "300")], table.Cloud.Writes);
        Assert.All(table.Devices, d => Assert.Equal(["ShowAndSetLoserCoinsForTaskPanel(-200, True, False)"], d.Screen.Calls));
    }

    /// <summary>
    /// The search follows the order of the player list and takes the first player at position 0.
    /// With positions 1, 0, 0 that is the second player, although the third is still in play too;
    /// with 1, 2, 3 the result is null.
    /// </summary>
    [Fact]
    public void The_loser_is_the_first_player_still_in_play_and_there_is_none_once_everyone_has_a_position()
    {
        var table = SimulatedTable.Start(players: 3);
        var engine = table.Host.Engine;
        var players = engine.Players;
        players[0].WinPosition = 1;

        Assert.Same(players[1], engine.PlayersLoseManager.WhichPlayerLost());
        Assert.False(engine.PlayersLoseManager.ThereIsNoLoser());
        players[1].WinPosition = 2;
        players[2].WinPosition = 3;
        Assert.Null(engine.PlayersLoseManager.WhichPlayerLost());
        Assert.True(engine.PlayersLoseManager.ThereIsNoLoser());
    }

    /// <summary>
    /// Each device asks for both draws, as in a real game, but the draw must happen on the loser's
    /// device alone. Otherwise the devices would receive several results and could disagree about
    /// the task.
    /// </summary>
    [Fact]
    public void Only_the_losers_device_draws_the_tasks_and_the_wheel_and_every_device_receives_them_once()
    {
        // Each device gets a catalogue with fixed answers, so the indexes that arrive can be
        // compared with known numbers.
        var table = SimulatedTable.Start(3, new SimulatedTableOptions
        {
            PrepareDevice = parts => parts.TasksCatalogue = parts.Device.CreateObject("tasks").AddComponent<FixedTasksCatalogue>(),
        });
        var loser = table.Devices[1];
        foreach (var d in table.Devices)
        {
            d.Copy(table.Host.Local.Identity.NetId).WinPosition = 1;
            d.Copy(table.Devices[2].Local.Identity.NetId).WinPosition = 2;
        }
        var indexes = new List<(string, int, int, int)>();
        var spins = new List<(string, LoserTask, int)>();
        foreach (var d in table.Devices)
        {
            // Handlers are attached on the three devices before any draw, so that no delivery is
            // missed and a double delivery would show up as an extra entry.
            d.Events.OnReceivedTaskIndexesForAllTasks.Subscribe((i, v, a) => indexes.Add((d.Device.Name, i, v, a)));
            d.Events.OnReceivedTaskNumberOfSpins.Subscribe((t, n) => spins.Add((d.Device.Name, t, n)));
        }

        foreach (var d in table.Devices)
        {
            d.Engine.PlayersLoseManager.LoserGetRandomTaskIndexesForAllTasksAndSendToAll();
            d.Engine.PlayersLoseManager.LoserGetRandomTaskNumberOfSpinsAndSendToAll();
        }
        table.Scenario.Wait(0.1);

        // One entry per device name proves a single delivery each; the names are sorted because
        // arrival order does not matter here.
        Assert.Equal(["client1", "client2", "host"], indexes.Select(x => x.Item1).Order(StringComparer.Ordinal));
        Assert.All(indexes, x => Assert.Equal((7, 0, 9), (x.Item2, x.Item3, x.Item4)));
        Assert.Equal(3, spins.Count);
        // Three deliveries with one distinct pair mean that one random draw was shared. The range
        // that follows includes both ends, so 3, 4 and 5 spins are accepted.
        Assert.Single(spins.Select(x => (x.Item2, x.Item3)).Distinct());
        Assert.InRange(spins[0].Item3, 3, 5);
        Assert.True(Enum.IsDefined(spins[0].Item2));
        Assert.Empty(loser.Device.CrashLog.Errors);
    }

    /// <summary>
    /// Both events are raised on the loser's device. The activity display appears on the host's
    /// screen alone, while the upload appears on both, with a last argument of True on the loser's
    /// own device and False on the host's.
    /// </summary>
    [Fact]
    public void The_losers_activity_and_upload_reach_every_device_through_the_losers_own_player()
    {
        var table = SimulatedTable.Start(players: 2);
        var (host, loser) = (table.Host, table.Devices[1]);
        foreach (var d in table.Devices) d.Copy(host.Local.Identity.NetId).WinPosition = 1;
        var loserId = loser.Local.Identity.NetId;

        loser.Events.OnLoserIsCurrentlyOnState.Raise(LoserState.RecordingVoice);
        loser.Events.OnLoserUploaded.Raise("http://media/clip.wav", LoserUploaded.Audio);
        table.Scenario.Wait(0.1);

        Assert.Equal([$"ShowAndSetAudioTaskDisplayToWinners(RecordingVoice, {loserId})", "ShowAndSetUserUploadedImagePanelAndHideSomeOthers(http://media/clip.wav, Audio, False)"],
            host.Screen.Calls);
        Assert.Equal(["ShowAndSetUserUploadedImagePanelAndHideSomeOthers(http://media/clip.wav, Audio, True)"], loser.Screen.Calls);
        Assert.All(table.Devices, d => Assert.Equal(LoserState.RecordingVoice, d.Copy(loserId).LoserState));
    }

    /// <summary>
    /// Derives from Component so that it can be attached to a device object. Its 7 and 9 differ, so
    /// a swap of the image and voice indexes would be noticed.
    /// </summary>
    private sealed class FixedTasksCatalogue : Component, ITasksCatalogue
    {
        public int GetARandomImageTaskIndex() => 7;

        public int GetARandomVoiceTaskIndex() => 9;
    }
}
