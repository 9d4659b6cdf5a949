/*
 * Covers how seats get their labels, when two clients want the same one and when a user never
 * chooses. Claims go through the host, which settles conflicts, and the result is then read from
 * every device to show that they agree. An index of -1 means a seat has no label yet, so the waits
 * look for 0 or more. Fixed seeds make the runs repeatable.
 */
using ZelmoBront.Game.Round;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Player;

public class LabelClaimTests
{
    [Fact]
    public void Two_players_claiming_the_same_label_at_once_end_with_the_host_first_claim_winning_and_distinct_labels_everywhere()
    {
        var table = SimulatedTable.Start(players: 3, seed: 7);
        var (host, first, second) = (table.Host, table.Devices[1], table.Devices[2]);
        var firstId = first.Local.Identity.NetId;
        var secondId = second.Local.Identity.NetId;

        // Both clients tap HAAR in the same frame, before either claim has reached the host.
        first.Events.OnZelmoBrontOptionSelected.Raise(2);
        // Raised after the first client's tap, so this claim reaches the host second and loses
        // label 2.
        second.Events.OnZelmoBrontOptionSelected.Raise(2);
        host.Events.OnZelmoBrontOptionSelected.Raise(0);

        // The extra second after all seats are labelled gives a late change time to arrive before
        // the devices are compared.
        table.Scenario
            .WaitUntil("every device shows a label on every seat", () => table.Devices.All(d =>
                d.Players.All(p => p.PlayerUIManager!.GetPlayerZelmoBrontIndex() >= 0)))
            .Wait(1);

        foreach (var d in table.Devices)
        {
            Assert.Equal(2, d.Copy(firstId).PlayerUIManager!.GetPlayerZelmoBrontIndex());
            Assert.Equal("HAAR", d.Copy(firstId).PlayerUIManager!.GetPlayerZelmoBrontString());
            Assert.Equal(0, d.Copy(host.Local.Identity.NetId).PlayerUIManager!.GetPlayerZelmoBrontIndex());
        }
        var secondLabel = second.Copy(secondId).PlayerUIManager!.GetPlayerZelmoBrontIndex();
        // The loser's new label is not pinned to a value; it only has to avoid 0, held by the
        // host, and 2, held by the first client.
        Assert.DoesNotContain(secondLabel, new[] { 0, 2 });
        Assert.All(table.Devices, d => Assert.Equal(secondLabel, d.Copy(secondId).PlayerUIManager!.GetPlayerZelmoBrontIndex()));
        // A claimed label becomes an empty string in the list, so three distinct claims leave
        // exactly three blanks. Two players sharing a label would leave two.
        Assert.All(table.Devices, d =>
            Assert.Equal(3, d.Parts.Labels.GetAvailableZelmoBront().Count(l => l.Length == 0)));
    }

    [Fact]
    public void A_user_who_never_taps_the_label_menu_gets_a_random_free_label_after_the_seat_countdown()
    {
        var table = SimulatedTable.Start(players: 2, seed: 3);
        table.Host.Events.OnZelmoBrontOptionSelected.Raise(4);
        // Gives the host's claim on label 4 time to reach the client before its menu opens.
        table.Scenario.Wait(0.2);
        foreach (var p in table.Devices[1].Players) p.Player.SelectZelmoBront();

        var client = table.Devices[1];
        // The countdown is 8 s: after 7.9 s the index must still be -1, and the automatic claim
        // then has one more second to travel to the host and back to both devices.
        table.Scenario
            .Assert("the label menu is shown", () => client.Screen.IsLabelMenuShown)
            .Wait(7.9)
            .Assert("no claim before 8 s", () => client.Local.PlayerUIManager!.GetPlayerZelmoBrontIndex() == -1)
            .WaitUntil("the automatic claim reaches every device", () =>
                table.Devices.All(d => d.Copy(client.Local.Identity.NetId).PlayerUIManager!.GetPlayerZelmoBrontIndex() >= 0), 1);

        var label = client.Local.PlayerUIManager!.GetPlayerZelmoBrontIndex();
        Assert.NotEqual(4, label);
        Assert.False(client.Screen.IsLabelMenuShown);
        Assert.All(table.Devices, d => Assert.Equal(label, d.Copy(client.Local.Identity.NetId).PlayerUIManager!.GetPlayerZelmoBrontIndex()));
    }
}
