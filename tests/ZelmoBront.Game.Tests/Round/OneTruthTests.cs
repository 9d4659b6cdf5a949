/*
 * Plays whole simulated games while links lag, devices drop out or players continue at different
 * moments, and collects every way in which the devices disagree or the table stalls. Each test
 * builds a list of cases and hands it to Sweep, which runs them in parallel; a case must therefore
 * create its own TruthRun and returns its faults as text instead of asserting. Two tests first
 * play an undisturbed game with the same settings to learn when it begins and ends, then disturb a
 * fresh copy of it at evenly spaced moments in between.
 */
using System.Collections.Concurrent;
using System.Globalization;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Round;

public class OneTruthTests
{
    /// <summary>
    /// Deliberately uneven delays, so that the same message reaches the devices at clearly
    /// different moments.
    /// </summary>
    private static readonly double[] SlowLinks = [0.02, 0.15, 0.4];

    /// <summary>Runs the cases side by side: each is a table of its own, sharing nothing.</summary>
    private static List<string> Sweep<T>(IEnumerable<T> cases, Func<T, IEnumerable<string>> run)
    {
        // Cases add their faults from several threads at once, which a plain list does not allow.
        var faults = new ConcurrentBag<string>();
        Parallel.ForEach(cases, c =>
        {
            foreach (var f in run(c)) faults.Add(f);
        });
        // The bag has no fixed order. Sorting makes the twelve faults shown in a failure the same
        // on every run.
        return faults.Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// The invariant culture keeps a decimal point on every machine, so the fault names read and
    /// sort alike everywhere.
    /// </summary>
    private static string At(double t) => t.ToString("0.00", CultureInfo.InvariantCulture);

    [Fact]
    public void A_player_cut_off_at_any_moment_of_a_game_never_splits_or_stalls_the_table()
    {
        // Players, seed and links must match those of the cases below, or the measured begin and
        // end would belong to a different game.
        var whole = new TruthRun(4, seed: 3, SlowLinks);
        whole.Bots.Scenario.WaitUntil("the game begins", whole.Begun, 10);
        var begun = whole.Table.Clock.Elapsed;
        whole.Bots.Scenario.WaitUntil("the game without a leave ends", whole.Settled, 300);
        var end = whole.Table.Clock.Elapsed;

        // Ten cuts a second over the whole game. A game from 2.0 to 2.5 s gives 5 + 1 cuts, at
        // 2.03, 2.13 and so on to 2.53, so the last one can fall just after the end.
        var cuts = Enumerable.Range(0, (int)((end - begun) * 10) + 1).Select(i => begun + i / 10.0 + 0.03);
        var faults = Sweep(cuts, cut =>
        {
            var run = new TruthRun(4, seed: 3, SlowLinks);
            run.WaitAtMost(() => run.Table.Clock.Elapsed >= cut, 300);
            // The last device is a client; the host is the first one in the list.
            run.Cut(run.Table.Devices[3]);
            var problems = new List<string>();
            // A stall does not end the case: the disagreements gathered next help to show where
            // the devices parted.
            if (!run.WaitAtMost(run.Settled, 120)) problems.Add($"cut at {At(cut)}: the table stalled");
            problems.AddRange(run.Disagreements().Select(d => $"cut at {At(cut)}: {d}"));
            return problems;
        });

        Assert.True(faults.Count == 0, $"{faults.Count} faults over a game of {At(end)} s:\n{string.Join("\n", faults.Take(12))}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_client_that_falls_two_and_a_half_seconds_behind_shows_every_rounds_result_as_the_host_does(bool frozenWindow)
    {
        var whole = new TruthRun(3, seed: 7);
        whole.Bots.Scenario.WaitUntil("the game begins", whole.Begun, 10);
        var begun = whole.Table.Clock.Elapsed;
        whole.Bots.Scenario.WaitUntil("the game ends", whole.Settled, 300);
        var end = whole.Table.Clock.Elapsed;

        // Five starting moments a second: a game from 2 to 3 s is disturbed at 2.01, 2.21 and so
        // on to 3.01.
        var starts = Enumerable.Range(0, (int)((end - begun) * 5) + 1).Select(i => begun + i / 5.0 + 0.01);
        var faults = Sweep(starts, start =>
        {
            var run = new TruthRun(3, seed: 7);
            var late = run.Table.Devices[2];
            run.WaitAtMost(() => run.Table.Clock.Elapsed >= start, 300);
            if (frozenWindow)
            {
                run.Table.SendToBackground(late);
                // The condition never holds, so this simply lets the rest of the table play on for
                // 2.5 s while the device is in the background.
                run.WaitAtMost(() => false, 2.5);
                run.Table.BringToForeground(late);
            }
            else
            {
                // Here the device itself keeps running and only its network is held up, for 2.5 s
                // from its own current time.
                run.Table.Network.Stall(late.Device, 2.5, late.Device.Time);
            }
            var problems = new List<string>();
            if (!run.WaitAtMost(run.Settled, 120)) problems.Add($"behind from {At(start)}: the table stalled");
            problems.AddRange(run.Disagreements().Select(d => $"behind from {At(start)}: {d}"));
            return problems;
        });

        Assert.True(faults.Count == 0, $"{faults.Count} faults over a game of {At(end)} s:\n{string.Join("\n", faults.Take(12))}");
    }

    [Fact]
    public void Devices_that_continue_at_different_moments_start_the_same_next_game_with_the_same_labels()
    {
        // Who continues when: each device's delay after the final panel shows, 0 to 8 s apart, in every order.
        var offsets = Enumerable.Range(0, 17).Select(i => i / 2.0)
            .SelectMany(o => new[] { new[] { 0, o, 8 - o }, new[] { o, 8 - o, 0 }, new[] { 8 - o, 0, o } });
        // Seventeen offsets in three rotations make 51 cases. An offset of 3 gives the waits
        // 0/3/5, 3/5/0 and 5/0/3.
        var faults = Sweep(offsets, waits =>
        {
            var name = $"continuing after {string.Join("/", waits.Select(At))} s";
            var run = new TruthRun(3, seed: 5, SlowLinks);
            var problems = new List<string>();
            if (!run.WaitAtMost(run.Settled, 300)) return [$"{name}: the first game stalled"];
            // In the next game everybody reaches for the same label at once.
            run.Bots.Label = d => d.Parts.Labels.FreeIndexes().Contains(0) ? 0 : null;
            // The test finishes the game on each device by hand, and the waits are counted from
            // the clock reading taken right after.
            foreach (var d in run.Table.Devices) d.GameManager!.GameFinished();
            var shown = run.Table.Clock.Elapsed;
            var continued = new HashSet<SimulatedDevice>();
            // The finger menu comes after the label phase, so one more of them than the first game
            // had means that a device has its labels for the second game.
            bool SecondGameClaimed() => run.Table.Devices.All(d => d.Screen.Calls.Count(c => c == "ShowNumberOfFingersSelectionMenu") > FirstGameFingerMenus(d));
            // The recorded calls still include the first game's, so their count is the baseline.
            // It has to be taken before the wait below starts asking SecondGameClaimed.
            var firstGameMenus = run.Table.Devices.ToDictionary(d => d, d => d.Screen.Calls.Count(c => c == "ShowNumberOfFingersSelectionMenu"));
            int FirstGameFingerMenus(SimulatedDevice d) => firstGameMenus[d];
            // This condition also acts: on each check it presses continue on the devices that are
            // due, then reports whether the second game has its labels.
            var reached = run.WaitAtMost(() =>
            {
                for (var i = 0; i < 3; i++)
                {
                    var d = run.Table.Devices[i];
                    if (continued.Contains(d) || run.Table.Clock.Elapsed < shown + waits[i]) continue;
                    // Marked before the panel is looked at, so each device gets a single attempt
                    // even if its panel is no longer shown.
                    continued.Add(d);
                    if (d.Screen.WonPositionPanel.IsShown) d.Screen.WonPositionPanel.HandleContinue();
                }
                return SecondGameClaimed();
            }, 60);
            // Without the finger phase there are no settled labels to compare, so the case ends
            // here.
            if (!reached) return [$"{name}: the second game's first round never came on every device"];
            var host = run.Table.Host;
            foreach (var d in run.Table.Devices.Skip(1))
                foreach (var p in d.Players)
                {
                    var mine = p.PlayerUIManager!.GetPlayerZelmoBrontString();
                    var hosts = host.Copy(p.Identity.NetId).PlayerUIManager!.GetPlayerZelmoBrontString();
                    if (mine != hosts) problems.Add($"{name}: {d.Device.Name} has player {p.Identity.NetId} holding {mine}, the host {hosts}");
                }
            var labels = host.Players.Select(p => p.PlayerUIManager!.GetPlayerZelmoBrontString()).ToList();
            // Clients could agree with the host on a bad set, so the host's own three labels must
            // also differ from each other and none may still read SELECT.
            if (labels.Distinct().Count() != 3 || labels.Contains("SELECT")) problems.Add($"{name}: the host's labels are {string.Join(",", labels)}");
            return problems;
        });

        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n{string.Join("\n", faults.Take(12))}");
    }

    [Fact]
    public void Many_seeded_games_with_random_delays_losses_and_leaves_end_alike_on_every_device()
    {
        var faults = Sweep(Enumerable.Range(1, 60), seed =>
        {
            // The table's size, its delays, the loss and the leave are all drawn from this one
            // generator, so a reported seed replays its case. Adding or moving a draw changes
            // every later one.
            var draw = new Random(seed * 7919);
            // The upper bound is exclusive: 2 to 5 players.
            var players = draw.Next(2, 6);
            // One delay under 0.4 s for each client. ToArray fixes them; a lazy sequence would
            // draw new numbers each time it was read.
            var delays = Enumerable.Range(1, players - 1).Select(_ => draw.NextDouble() * 0.4).ToArray();
            var run = new TruthRun(players, seed, delays, lossChance: draw.NextDouble() * 0.1);
            var name = $"seed {seed} ({players} players, delays {string.Join("/", delays.Select(At))})";
            if (!run.WaitAtMost(run.Begun, 10)) return [$"{name}: the game never began"];
            // A leave needs at least three players, so that two remain to be compared.
            if (players > 2 && draw.NextDouble() < 0.7)
            {
                var leaveAt = run.Table.Clock.Elapsed + draw.NextDouble() * 30;
                // Starting at 1 leaves out the host.
                var leaver = run.Table.Devices[draw.Next(1, players)];
                var clean = draw.NextDouble() < 0.5;
                // A game that settles first ends this wait early, and the player then leaves after
                // the result.
                run.WaitAtMost(() => run.Table.Clock.Elapsed >= leaveAt || run.Settled(), 60);
                name += clean ? $", {leaver.Device.Name} leaves at {At(leaveAt)}" : $", {leaver.Device.Name} cut off at {At(leaveAt)}";
                if (clean) leaver.GameManager!.GoBackToMainLobby();
                else run.Cut(leaver);
            }
            var problems = new List<string>();
            if (!run.WaitAtMost(run.Settled, 180)) problems.Add($"{name}: the table stalled");
            problems.AddRange(run.Disagreements().Select(d => $"{name}: {d}"));
            var staying = run.Staying.ToList();
            if (staying.Count > 1)
            {
                // Players without a position are dropped and the rest listed by position: with
                // player 4 at 1, player 7 at 2 and player 9 at 0, the text is 4,7.
                var safeOrder = staying.Select(d => string.Join(",", TruthRun.Positions(d).Where(p => p.Value > 0).OrderBy(p => p.Value).Select(p => p.Key))).Distinct().ToList();
                if (safeOrder.Count > 1) problems.Add($"{name}: safe orders differ: {string.Join(" | ", safeOrder)}");
                foreach (var d in staying)
                {
                    var stored = run.Table.Cloud.User(d.MyUserData!.UserId)!;
                    if (stored.Coins != d.MyUserData.Coins) problems.Add($"{name}: {d.Device.Name} shows {d.MyUserData.Coins} coins, the store has {stored.Coins}");
                }
            }
            return problems;
        });

        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n{string.Join("\n", faults.Take(12))}");
    }
}
