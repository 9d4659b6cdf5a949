using ZelmoBront.Engine.Shared;
using ZelmoBront.Game.Round;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Round;

public class SettlementTests
{
    [Fact]
    public void Verdicts_approved_approved_disapproved_and_none_give_the_loser_50_on_every_device()
    {
        var table = SimulatedTable.Start(players: 2);
        var (host, client) = (table.Host, table.Devices[1]);
        foreach (var d in table.Devices) d.Copy(host.Local.identity.NetId).winPosition = 1;

        foreach (var verdict in new[] { LoserTaskStatus.Approved, LoserTaskStatus.Approved, LoserTaskStatus.Disapproved, LoserTaskStatus.None })
            host.Local.playerCommand.CmdPlayerApprovedDisapprovedLoserTask((int)verdict);
        table.Scenario.Wait(0.1);

        Assert.All(table.Devices, d =>
        {
            Assert.Equal(50, d.Copy(client.Local.identity.NetId).coinsForLoser);
            Assert.Equal(0, d.Copy(host.Local.identity.NetId).coinsForLoser);
            Assert.True(d.Copy(host.Local.identity.NetId).isTaskApprovedDisapproved);
        });
    }

    [Fact]
    public void A_penalty_is_taken_once_on_the_losers_device_and_every_device_shows_the_penalty_panel()
    {
        var table = SimulatedTable.Start(players: 3, new SimulatedTableOptions { Profiles = true });
        var loser = table.Devices[2];
        foreach (var d in table.Devices)
        {
            d.Copy(table.Host.Local.identity.NetId).winPosition = 1;
            d.Copy(table.Devices[1].Local.identity.NetId).winPosition = 2;
        }

        loser.Engine.playersWonManager.HandleCoinsAwardedOrDeducted(-200, true, false);
        table.Scenario.Wait(0.1);

        Assert.Equal([("users/uid-client2/Coins", 300)], table.Database.Writes);
        Assert.All(table.Devices, d => Assert.Equal(["ShowAndSetLoserCoinsForTaskPanel(-200, True, False)"], d.Screen.Calls));
    }

    [Fact]
    public void The_loser_is_the_first_player_still_in_play_and_there_is_none_once_everyone_has_a_position()
    {
        var table = SimulatedTable.Start(players: 3);
        var engine = table.Host.Engine;
        var players = engine.players;
        players[0].winPosition = 1;

        Assert.Same(players[1], engine.playersLoseManager.WhichPlayerLost());
        Assert.False(engine.playersLoseManager.ThereIsNoLoser());
        players[1].winPosition = 2;
        players[2].winPosition = 3;
        Assert.Null(engine.playersLoseManager.WhichPlayerLost());
        Assert.True(engine.playersLoseManager.ThereIsNoLoser());
    }
}
