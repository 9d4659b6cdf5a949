/*
 * Plays complete games on simulated tables and checks the outcome on the devices and in the cloud
 * records. A game runs by itself until each device has shown one of the two hand-over calls; from
 * there a test either inspects the agreement, raises the verdicts, or calls GameFinished to pay
 * out. Coins move in that order: the fee at the start, the verdict coins for the loser, then the
 * winners' rewards. The seeds are fixed, but who wins is read from the finished table and not
 * assumed.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Round;

public class WholeGameTests
{
    /// <summary>
    /// A device hands over through one of two calls, depending on whether it lost or won. The match
    /// is on the start of the text because the winners' call carries the loser's id in brackets.
    /// </summary>
    private static bool HandedOver(SimulatedDevice d) =>
        d.Screen.Calls.Any(c => c.StartsWith("ShowYouLosePanelAndHideYouAreSafePanel", StringComparison.Ordinal)
            || c.StartsWith("ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome", StringComparison.Ordinal));

    /// <summary>
    /// The host's view is taken as the reference, and the labels, positions and loser on each
    /// device are compared with it.
    /// </summary>
    [Fact]
    public void Three_devices_play_from_the_first_label_to_the_losers_hand_over_and_agree_on_everything()
    {
        var table = SimulatedTable.StartGame(players: 3, seed: 11);
        // The sorted ids fix one order for the label and position lists below, so that index i
        // means the same player in each of them.
        var ids = table.Host.Players.Select(p => p.Identity.NetId).Order().ToList();

        table.Scenario.WaitUntil("every device has handed the game to the loser's punishment", () => table.Devices.All(HandedOver), 600);

        string Label(SimulatedDevice d, uint id) => d.Copy(id).PlayerUIManager!.GetPlayerZelmoBrontString();
        var labels = ids.Select(id => Label(table.Host, id)).ToList();
        Assert.Equal(3, labels.Distinct().Count());
        // "SELECT" is the text of a player without a label, so it must be gone by now.
        Assert.DoesNotContain("SELECT", labels);
        var positions = ids.Select(id => table.Host.Copy(id).WinPosition).ToList();
        // Three players take 0, 1 and 2 without gaps or ties, and the 0 marks the loser.
        Assert.Equal([0, 1, 2], positions.Order());
        foreach (var d in table.Devices)
        {
            Assert.Equal(labels, ids.Select(id => Label(d, id)));
            Assert.Equal(positions, ids.Select(id => d.Copy(id).WinPosition));
            Assert.Equal(ids[positions.IndexOf(0)], d.Engine.PlayersLoseManager.WhichPlayerLost()!.Identity.NetId);
        }

        var loserId = ids[positions.IndexOf(0)];
        var loser = table.Devices.Single(d => d.Local.Identity.NetId == loserId);
        Assert.Contains("ShowYouLosePanelAndHideYouAreSafePanel", loser.Screen.Calls);
        foreach (var winner in table.Devices.Where(d => d != loser))
            Assert.Contains($"ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome({loserId})", winner.Screen.Calls);
        // Only the loser draws: the task catalogue is not at this table, so error 34, then the wheel's draw.
        Assert.Contains("error 34: PlayerWinAndCoins HandleGameCompleted tasksCatalogue is null", loser.Device.CrashLog.Errors);
        Assert.All(table.Devices.Where(d => d != loser), d => Assert.Empty(d.Device.CrashLog.Errors));

        foreach (var d in table.Devices)
        {
            var stored = table.Cloud.User(d.MyUserData!.UserId)!;
            // At the hand-over just the entry fee has been taken. GamesWon is still 0 for winners
            // as well, because wins are paid and counted when the game is closed.
            Assert.Equal(UserData.StartingCoins - CoinsConfig.Default.CoinsToRemoveGameStart, stored.Coins);
            Assert.Equal(1, stored.GamesPlayed);
            Assert.Equal(0, stored.GamesWon);
            // The device's own copy of the user must match the stored record, field by field as
            // far as equality compares them.
            Assert.Equal(stored, d.MyUserData);
        }
    }

    /// <summary>
    /// Follows the coins through both later steps. The loser ends at starting coins - fee + 100,
    /// and a winner at starting coins - fee + the reward for its position.
    /// </summary>
    [Fact]
    public void The_verdicts_settle_the_losers_coins_and_closing_the_game_pays_the_winners_by_position()
    {
        var table = SimulatedTable.StartGame(players: 3, seed: 11);
        table.Scenario.WaitUntil("the game is handed over", () => table.Devices.All(HandedOver), 600);
        var loser = table.Devices.Single(d => d.Local.WinPosition == 0);
        var winners = table.Devices.Where(d => d != loser).ToList();

        // The loser closes the review without a verdict; the two winners approve.
        var tableNotifications = table.Devices.ToDictionary(d => d, d => d.Events);
        tableNotifications[loser].OnPlayerApprovedDisapprovedLoserTask.Raise(LoserTaskStatus.None);
        foreach (var w in winners) tableNotifications[w].OnPlayerApprovedDisapprovedLoserTask.Raise(LoserTaskStatus.Approved);
        // A closed review adds nothing and two approvals add 50 each, which gives the 100 expected
        // here. The payout must wait until this total has reached each device.
        table.Scenario.WaitUntil("every device shows the loser's coins", () =>
            table.Devices.All(d => d.Screen.Calls.Contains("ShowAndSetLoserCoinsForTaskPanel(100, False, False)")), 5);

        foreach (var d in table.Devices) d.GameManager!.GameFinished();
        table.Scenario.Wait(0.1);

        var fee = CoinsConfig.Default.CoinsToRemoveGameStart;
        var loserRecord = table.Cloud.User(loser.MyUserData!.UserId)!;
        Assert.Equal(UserData.StartingCoins - fee + 100, loserRecord.Coins);
        // The 100 from the verdicts raises the loser's coins but counts neither as earnings nor as
        // experience, unlike a winner's reward.
        Assert.Equal((0, 0, 0, 1), (loserRecord.TotalEarnings, loserRecord.Experience, loserRecord.GamesWon, loserRecord.GamesPlayed));
        Assert.Contains("ShowWinPositionPanelAndHideSomeOthers(0)", loser.Screen.Calls);
        Assert.Equal("You Lose", loser.Screen.WonPositionPanel.TitleText);
        foreach (var w in winners)
        {
            var p = w.Local.WinPosition;
            // Positions start at 1 and the reward list at 0, so the winner at position 1 gets
            // CoinsWon[0].
            var reward = CoinsConfig.Default.CoinsWon[p - 1];
            var record = table.Cloud.User(w.MyUserData!.UserId)!;
            Assert.Equal(UserData.StartingCoins - fee + reward, record.Coins);
            Assert.Equal((reward, reward, 1, 1), (record.TotalEarnings, record.Experience, record.GamesWon, record.GamesPlayed));
            Assert.Equal("Congratulation", w.Screen.WonPositionPanel.TitleText);
            Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Screen.WonPositionPanel.CoinsAmountText);
        }
        // Three devices with two writes each make the first six writes, all from the start of the
        // game. Taking six leaves out the later settlement writes, and sorting both sides removes
        // the order in which the devices happened to write.
        Assert.Equal(
            table.Devices.Select(d => d.MyUserData!.UserId).Order(StringComparer.Ordinal).SelectMany(uid => new[] { $"users/{uid}/Coins", $"users/{uid}/GamesPlayed" }),
            table.Cloud.Writes.Take(6).Select(w => w.Path).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Nobody presses continue: the final panel must still be up after 9.9 seconds, and the next
    /// label phase must follow within 3 more.
    /// </summary>
    [Fact]
    public void After_the_final_panel_every_device_plays_a_second_game_with_a_fresh_fee_and_cleared_positions()
    {
        var ads = new List<RecordingInterstitial>();
        var table = SimulatedTable.Start(2, new SimulatedTableOptions
        {
            Seed = 5,
            RoundEngine = true,
            Profiles = true,
            PrepareDevice = parts =>
            {
                // Runs once per device, so the list ends up holding one recorder for each and both
                // can be checked at the end.
                var ad = parts.Device.CreateObject("ad").AddComponent<RecordingInterstitial>();
                ads.Add(ad);
                parts.Interstitial = ad;
            },
        });
        table.Scenario.WaitUntil("the first game is handed over", () => table.Devices.All(HandedOver), 600);
        foreach (var d in table.Devices) d.GameManager!.GameFinished();

        table.Scenario
            .Wait(9.9)
            .Assert("nobody continued before 10 s", () => table.Devices.All(d => d.Screen.WonPositionPanel.IsShown))
            .WaitUntil("both devices are in the second game's label phase", () => table.Devices.All(d => d.Screen.IsLabelMenuShown), 3);

        Assert.All(table.Devices, d =>
        {
            // The players stay at the table between games, so positions and labels have to be
            // cleared on each device's copies. GamesPlayed at 2 shows that the second start was
            // recorded as well.
            Assert.All(d.Players, p => Assert.Equal(0, p.WinPosition));
            Assert.All(d.Players, p => Assert.Equal("SELECT", p.PlayerUIManager!.GetPlayerZelmoBrontString()));
            Assert.Equal(2, table.Cloud.User(d.MyUserData!.UserId)!.GamesPlayed);
        });
        // The interstitial shows at every label phase but the first at this table.
        Assert.All(ads, a => Assert.Equal([SceneType.Table], a.Shown));
    }

    /// <summary>
    /// Keeps each scene it is asked to show an ad for. Comparing the whole list with one Table
    /// entry therefore also catches an ad in the first label phase or a repeated one.
    /// </summary>
    private sealed class RecordingInterstitial : Engine.Scenes.Component, Game.Round.IInterstitialAd
    {
        public List<SceneType> Shown { get; } = [];

        public void ShowAd(SceneType sceneType) => Shown.Add(sceneType);
    }
}
