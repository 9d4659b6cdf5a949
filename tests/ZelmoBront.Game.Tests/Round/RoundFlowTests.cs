/*
 * Plays rounds on simulated tables and checks the path from label choice through finger choice and
 * the arrow's count to the announcement and the next round. Bots answer the menus through the
 * Label and Fingers functions a test supplies, and a null label leaves the menu untapped. Tests
 * wait for a condition in simulated time, then compare the calls recorded by each screen and each
 * device's own copies of the players. The last two tests use no bots: one fills a private table,
 * the other assembles a table scene by hand.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Round;

public class RoundFlowTests
{
    /// <summary>
    /// Counts from the start of the table, so while a round's menu is open it equals the number of
    /// rounds in which this device was asked.
    /// </summary>
    private static int FingerMenusShown(SimulatedDevice d) => d.Screen.Calls.Count(c => c == "ShowNumberOfFingersSelectionMenu");

    /// <summary>
    /// Finds the calls that named a safe player by their recorded text, which ends in False; the
    /// no-winner call ends in True. They stay in the order in which they were made.
    /// </summary>
    private static IEnumerable<string> SafeAnnouncements(SimulatedDevice d) =>
        d.Screen.Calls.Where(c => c.StartsWith("ShowAndSetWhoWonAfterRoundPopup(", StringComparison.Ordinal) && c.EndsWith("False)", StringComparison.Ordinal));

    [Fact]
    public void A_round_whose_stop_label_nobody_still_in_play_holds_runs_no_arrow_says_no_player_won_and_starts_the_next_round_2_s_later()
    {
        var table = SimulatedTable.StartGame(players: 3);
        // A device's place in the list doubles as its label index. There are five labels, so 11 =
        // 2 x 5 + 1 ends on the first one. Round 2 counts 1 + 2 + 2 = 5 and ends on the fifth,
        // which nobody holds because the devices took 0 to 2.
        var index = table.Devices.Select((d, i) => (d, i)).ToDictionary(x => x.d, x => x.i);
        // Round 1: 1 + 5 + 5 = 11 stops on ZELMO, held by the host. Round 2: the host sends 1 by itself, the others 2 each.
        var bots = new TableBots(table)
        {
            Label = d => index[d],
            Fingers = d => FingerMenusShown(d) == 1 ? (index[d] == 0 ? 1 : 5) : 2,
        };
        // One shared counter for the three devices, hence 11 fingers times 3 in the checks.
        var fingersReached = 0;
        foreach (var d in table.Devices) d.Events.OnArrowFingerChanged.Subscribe(_ => fingersReached++);

        bots.Scenario.WaitUntil("every device says no player won", () => table.Devices.All(d => d.Screen.Calls.Contains("ShowAndSetWhoWonAfterRoundPopup(none, none, True)")), 120);

        // Still the first round's total: the second round announced its result without moving the
        // arrow.
        Assert.Equal(11 * 3, fingersReached);
        foreach (var d in table.Devices)
        {
            Assert.Equal(["ShowAndSetWhoWonAfterRoundPopup(host, ZELMO, False)"], SafeAnnouncements(d));
            Assert.Equal(1, d.Copy(table.Host.Local.Identity.NetId).WinPosition);
            Assert.All(d.Seats, s => Assert.Null(s.PlayerUIData.Hand));
        }
        // The host became safe in round 1 and is not asked again, so only the clients are expected
        // to open a menu.
        bots.Scenario.WaitUntil("the clients' third finger menu opens", () => table.Devices.Skip(1).All(d => FingerMenusShown(d) == 3), 5);
        Assert.Equal(11 * 3, fingersReached);
        foreach (var d in table.Devices.Skip(1))
        {
            var noWinner = d.Screen.FirstCallTime("ShowAndSetWhoWonAfterRoundPopup(none")!.Value;
            // Searching from the time of the no-winner popup skips the menus of the first two
            // rounds.
            var next = d.Screen.FirstCallTime("ShowNumberOfFingersSelectionMenu", noWinner)!.Value;
            // Two seconds, with a small margin because things happen only on frames.
            Assert.InRange(next - noWinner, 1.99, 2.03);
            Assert.Equal("No player won", d.Screen.WhoWonAfterRoundPopup.WinnerNameText);
        }
        Assert.False(table.Host.Screen.IsFingerMenuShown);
    }

    [Fact]
    public void In_a_five_player_game_the_four_safe_players_get_positions_1_to_4_in_the_order_they_became_safe()
    {
        var table = SimulatedTable.StartGame(players: 5, seed: 21);
        var index = table.Devices.Select((d, i) => (d, i)).ToDictionary(x => x.d, x => x.i);
        // Fingers run from 1 to 5, as the upper bound is exclusive. They come from the device's
        // own random source, so the table's seed decides the course of the game.
        var bots = new TableBots(table) { Label = d => index[d], Fingers = d => d.Device.Random.Next(1, 6) };
        // A voice keeps the end-of-game popup up long enough to read its rows.
        foreach (var d in table.Devices) d.Screen.WonPlayersPopupAfterGameFinish!.DholSoundAudioClip = AudioClip.Silence("dhol", 1);

        // The generous limit allows for rounds that end on a label nobody holds and make no one
        // safe.
        bots.Scenario.WaitUntil("every device shows the end-of-game popup", () => table.Devices.All(d => d.Screen.WonPlayersPopupAfterGameFinish!.IsShown), 1200);

        var order = SafeAnnouncements(table.Host).ToList();
        // Five players give four safe ones; the last one left is the loser and is never announced
        // as safe.
        Assert.Equal(4, order.Count);
        foreach (var d in table.Devices)
        {
            Assert.Equal(order, SafeAnnouncements(d));
            // The loser still has position 0 and is filtered out.
            var byPosition = d.Players.Where(p => p.WinPosition > 0).OrderBy(p => p.WinPosition).ToList();
            // Exact equality also rules out gaps and shared positions.
            Assert.Equal([1, 2, 3, 4], byPosition.Select(p => p.WinPosition));
            // Rebuilds the announcement text from each player's name and label, which ties the
            // stored positions to the order in which the popups appeared.
            Assert.Equal(order, byPosition.Select(p =>
                $"ShowAndSetWhoWonAfterRoundPopup({p.PlayerUIManager!.GetPlayerName()}, {p.PlayerUIManager.GetPlayerZelmoBrontString()}, False)"));
            Assert.Equal(byPosition.Select(p => p.PlayerUIManager!.GetPlayerName()),
                d.Screen.WonPlayersPopupAfterGameFinish!.PlaceToSpawnWonPlayerText.Select(r => r.WinnerNameText));
            Assert.All(byPosition, p => Assert.True(p.PlayerUIManager!.HasSafeLook));
        }
    }

    [Fact]
    public void A_user_who_never_taps_gets_a_random_free_label_and_random_fingers_8_s_after_each_menu_opened()
    {
        var table = SimulatedTable.StartGame(players: 2, seed: 4);
        var client = table.Devices[1];
        var clientId = client.Local.Identity.NetId;
        // The host takes label 3, so the random choice has a taken label to avoid. The client gets
        // null and never taps.
        var bots = new TableBots(table) { Label = d => d == table.Host ? 3 : null };

        bots.Scenario.WaitUntil("the client's label menu opens", () => client.Screen.IsLabelMenuShown, 5);
        var opened = client.Device.Time;
        bots.Scenario.WaitUntil("7.9 s pass on the client", () => client.Device.Time >= opened + 7.9, 9);
        // An index of -1 means no label yet, and just before the deadline it must still hold on
        // both devices.
        Assert.All(table.Devices, d => Assert.Equal(-1, d.Copy(clientId).PlayerUIManager!.GetPlayerZelmoBrontIndex()));
        // From 7.9 s on, 0.3 s is enough for the timeout at 8 s and the trip to the other device.
        bots.Scenario.WaitUntil("the client's automatic label reaches every device",
            () => table.Devices.All(d => d.Copy(clientId).PlayerUIManager!.GetPlayerZelmoBrontIndex() >= 0), 0.3);
        // Taken from the recorded time at which the menu was hidden, so the delivery to the host
        // does not blur it.
        Assert.Equal(8, client.Screen.FirstCallTime("HideZelmoBrontSelectionMenu")!.Value - opened, 2);
        var label = client.Local.PlayerUIManager!.GetPlayerZelmoBrontIndex();
        Assert.NotEqual(3, label);
        Assert.All(table.Devices, d => Assert.Equal(label, d.Copy(clientId).PlayerUIManager!.GetPlayerZelmoBrontIndex()));

        bots.Scenario.WaitUntil("the client's finger menu opens", () => client.Screen.IsFingerMenuShown, 2);
        var fingersOpened = client.Device.Time;
        bots.Scenario.WaitUntil("the client's automatic fingers reach every device", () => table.Devices.All(d => d.Copy(clientId).NumberOfFingers > 0), 9);
        // Only one decimal here, because this time includes the way to the other device.
        Assert.Equal(8, client.Device.Time - fingersOpened, 1);
        Assert.InRange(client.Local.NumberOfFingers, 1, 5);
        Assert.All(table.Devices, d => Assert.Equal(client.Local.NumberOfFingers, d.Copy(clientId).NumberOfFingers));
        Assert.False(client.Local.PlayerUIManager!.IsTimeIndicatorRunning);
    }

    [Fact]
    public void A_claim_that_arrives_before_this_devices_label_phase_still_counts_and_the_same_label_tapped_here_is_replaced()
    {
        var table = SimulatedTable.StartGame(players: 2);
        var (host, late) = (table.Host, table.Devices[1]);
        // Both bots want label 2, so the late device is certain to tap the one already claimed.
        var bots = new TableBots(table) { Label = _ => 2 };

        // The late device confirms the start, then stalls before its label phase while the host claims HAAR.
        bots.Scenario.WaitUntil("the late device confirms the start", () => late.Screen.Calls.Contains("ShowWaitForOthersPopup"), 5);
        // Suspended after it confirmed the start, so the game goes ahead, but before it could
        // handle the host's claim.
        table.SendToBackground(late);
        bots.Scenario.WaitUntil("the host claims HAAR", () => host.Local.PlayerUIManager!.GetPlayerZelmoBrontIndex() == 2, 3);
        table.BringToForeground(late);

        bots.Scenario.WaitUntil("both devices reach the finger phase", () => table.Devices.All(d => d.Screen.IsFingerMenuShown), 20);
        var lateLabel = late.Local.PlayerUIManager!.GetPlayerZelmoBrontIndex();
        // Whichever label it ends up with, it must not be the host's, and both devices must show
        // the same pair.
        Assert.NotEqual(2, lateLabel);
        Assert.All(table.Devices, d =>
        {
            Assert.Equal(2, d.Copy(host.Local.Identity.NetId).PlayerUIManager!.GetPlayerZelmoBrontIndex());
            Assert.Equal(lateLabel, d.Copy(late.Local.Identity.NetId).PlayerUIManager!.GetPlayerZelmoBrontIndex());
        });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1.5)]
    public void The_count_starts_when_the_hand_spawn_animation_has_played(double animationSeconds)
    {
        var table = SimulatedTable.Start(2, new SimulatedTableOptions
        {
            RoundEngine = true,
            Profiles = true,
            PrepareDevice = parts =>
            {
                // Without an animation the part is left unset, which covers a table that has none.
                if (animationSeconds <= 0) return;
                var hands = parts.Device.Ui.CreateCanvas("table").Add(new Panel("hands", default));
                parts.HandSpawn = parts.Device.CreateObject("hands").AddComponent<HandSpawnTransforms>();
                // The step callback does nothing; only the length of the animation matters here.
                parts.HandSpawn.Animation = new WidgetAnimation(hands, animationSeconds, (_, _) => { });
            },
        });
        var index = table.Devices.Select((d, i) => (d, i)).ToDictionary(x => x.d, x => x.i);
        // TryAdd keeps the first time for each device and ignores the fingers that follow.
        var firstFinger = new Dictionary<SimulatedDevice, double>();
        foreach (var d in table.Devices)
            d.Events.OnArrowFingerChanged.Subscribe(_ => firstFinger.TryAdd(d, d.Device.Time));
        // ZELMO and BRONT show one finger each: the count of 2 stops on BRONT.
        var bots = new TableBots(table) { Label = d => index[d], Fingers = _ => 1 };

        bots.Scenario.WaitUntil("the arrow reaches a first finger on both devices", () => firstFinger.Count == 2, 30);

        foreach (var d in table.Devices)
        {
            // The waiting popup can be hidden more than once, so the last time before the first
            // finger marks the moment all fingers were in. With a 1.5 s animation the first finger
            // is then due 2.5 to 2.6 s later.
            var fingersIn = d.Screen.TimedCalls.Last(c => c.Call == "HideWaitForOthersPopup" && c.Time < firstFinger[d]).Time;
            // The spawn animation, then one hop of the arrow to the first finger.
            Assert.InRange(firstFinger[d] - fingersIn, animationSeconds + 1, animationSeconds + 1.1);
        }
    }

    [Fact]
    public void A_private_table_shows_its_id_while_filling_and_once_full_is_unlisted_and_withdraws_the_play_requests_sent()
    {
        // Filled in the order in which the devices are prepared, so that requests[1] can be
        // matched with the second device below.
        var requests = new List<RecordingSentPlayRequests>();
        var table = SimulatedTable.Start(2, new SimulatedTableOptions
        {
            RoundEngine = true,
            Profiles = true,
            MaxPlayers = 2,
            TableType = TableType.PrivateTable,
            PrepareDevice = parts =>
            {
                var sent = parts.Device.CreateObject("requests").AddComponent<RecordingSentPlayRequests>();
                requests.Add(sent);
                parts.PlayRequests = sent;
            },
        });

        table.Scenario.WaitUntil("the table is full everywhere", () => table.Devices.All(d => d.GameManager!.HaveAllPlayersJoined), 2);

        Assert.All(table.Devices, d => Assert.Contains("ShowAndSetTableNameTextInPrivateTable(1234)", d.Screen.Calls));
        // Comparing the whole list shows that the table was taken off the listing once and not
        // listed again.
        Assert.All(table.Devices, d => Assert.Equal([("table", (int)TableType.PrivateTable, false)],
            ((RecordingMatchmaking)d.Device.Objects.FindObjectOfType<CustomNetworkManager>()!.MatchMaker!).ListedCalls));
        Assert.All(requests, r => Assert.Equal(1, r.Withdrawals));
        Assert.All(table.Devices, d => Assert.Equal(0, d.Screen.WaitForPlayersLeft));

        table.Devices[1].GameManager!.GoBackToMainLobby();
        // Leaving withdraws the requests once more, on top of the withdrawal made when the table
        // filled up.
        Assert.Equal(2, requests[1].Withdrawals);
    }

    [Fact]
    public void A_table_scene_without_the_session_manager_logs_error_9_and_never_starts()
    {
        // Built by hand, because a simulated table would bring its own session manager.
        var device = new Device();
        var clock = new ManualClock(0.02, device);
        var events = new TableNotifications();
        var table = device.CreateObject("table");
        var screen = table.AddComponent<RecordingTableScreen>();
        var engine = table.AddComponent<PlayersManagerDataMultiPlayer>();
        table.AddComponent<PlayersManagerMultiPlayer>().Initialize(events, new ZelmoBrontManager(), null, null);
        table.AddComponent<PlayersStateManagerMultiPlayer>();
        table.AddComponent<PlayersWonManagerMultiPlayer>().Initialize(events, new SimulatedDeviceParts(device).Counters);
        table.AddComponent<PlayersLoseManagerMultiPlayer>().Initialize(events);
        // Handed no session holder, as a table scene built without one is.
        table.AddComponent<GameManagerMultiPlayer>().Initialize(events, null, null, null, null);
        engine.Initialize(screen);

        // Two seconds of frames give the components time to start and report.
        clock.Advance(2);

        Assert.Equal(["error 9: custom network manager is null in gamemanager multiplayer"], device.CrashLog.Errors);
        // No scheduled routine may be left running, which shows that the game did not go on after
        // the error.
        Assert.Equal(0, device.Scheduler.RunningCount);
    }

    private sealed class RecordingSentPlayRequests : Engine.Scenes.Component, ISentPlayRequests
    {
        public int Withdrawals { get; private set; }

        /// <summary>
        /// Counts the calls instead of noting that one happened, so a second withdrawal can be told
        /// from the first.
        /// </summary>
        public void DeleteAllRequestsSentByThisUser() => Withdrawals++;
    }
}
