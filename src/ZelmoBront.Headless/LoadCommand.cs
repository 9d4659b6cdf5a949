using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using ZelmoBront.Backend;
using ZelmoBront.Game.Bots;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Headless;

/// <summary>
/// T tables of P bots play without pause against one backend for S seconds; the report gives the games
/// completed, the commands the relay forwarded per second, how long a command takes to come back as its
/// broadcast, the process's CPU and memory, and the tables that made no progress. Each table's devices
/// run on a loop of their own, as separate machines would. With a delay each device sees the relay's
/// frames up to that much later; with leaves one player of each table of three or more vanishes at a
/// random moment; with a flood the relay's port gets junk from outside every table all the while. Every
/// game is compared across the devices still at its table: a game whose safe order or loser differs
/// between them is a disagreement.
/// </summary>
internal static class LoadCommand
{
    /// <summary>A table that shows no finger choice for this long is counted as stalled.</summary>
    private const double StallSeconds = 60;

    private sealed class Table(BotRunner runner)
    {
        public BotRunner Runner { get; } = runner;
        public List<double> Delays { get; } = [];
        public double LastProgress { get; set; }
        public double LongestGap { get; set; }

        public void Progress(double now)
        {
            LongestGap = Math.Max(LongestGap, now - LastProgress);
            LastProgress = now;
        }
    }

    public static async Task<JsonObject> RunAsync(HeadlessOptions options, Uri backend, string workFolder, BackendHost? local)
    {
        var picture = await File.ReadAllBytesAsync(Path.Combine(AppContext.BaseDirectory, "assets", "seed", "media", "image-task-1.jpg"));
        var sounds = GameAudioAssets.Load(Path.Combine(GameAssetsFolder.Find(), "audio")).LoadAll();
        var tables = Enumerable.Range(0, options.Tables).Select(_ => new Table(new BotRunner())).ToList();
        var seed = 0;
        var draw = new Random(20261224);
        BotDevice Start(Table table, string name, BotPlan plan)
        {
            var relay = new Game.Tables.Networking.RelayTransportOptions { AddedDelaySeconds = draw.NextDouble() * options.Delay };
            var bot = BotDevice.Start(name, backend, Path.Combine(workFolder, name), plan with { ThinkSeconds = options.Think }, picture, seed++, sounds, relay);
            table.Runner.Bots.Add(bot);
            return bot;
        }

        for (var t = 0; t < tables.Count; t++) Start(tables[t], $"t{t}b0", new BotPlan(BotRole.CreateTable, TableType.PrivateTable, options.Players));
        var created = await Task.WhenAll(tables.Select(t => t.Runner.RunUntilAsync(() => t.Runner.Bots[0].Device.Scenes.Current?.Name == TableScene.Name, 120)));
        if (!created.All(c => c)) throw new TimeoutException("not every table was created");
        for (var t = 0; t < tables.Count; t++)
        {
            var id = tables[t].Runner.Bots[0].Network.CustomNetworkManagerData.MyMatchName;
            for (var p = 1; p < options.Players; p++) Start(tables[t], $"t{t}b{p}", new BotPlan(BotRole.JoinPrivate, TableType.PrivateTable, TableName: id));
        }
        foreach (var table in tables) MeasureEchoes(table);
        var left = new HashSet<BotDevice>();
        if (options.Leaves && options.Players >= 3)
            foreach (var table in tables) LeaveOnce(table, draw.Next(1, options.Players), 10 + draw.NextDouble() * Math.Max(1, options.Seconds - 40), left);

        JsonObject? floodReport;
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var forwardedBefore = local?.Relay.Counters.Forwarded ?? 0;
        var droppedBefore = local?.Relay.Counters.DroppedTotal ?? 0;
        var refusedBefore = local?.Relay.Counters.RefusedTotal ?? 0;
        var wall = Stopwatch.StartNew();
        foreach (var t in tables) (t.LastProgress, t.LongestGap) = (t.Runner.Elapsed, 0);
        using (var flood = options.Flood > 0 ? new RelayFlood(new IPEndPoint(IPAddress.Loopback, local!.RelayPort), options.Flood) : null)
        {
            await Task.WhenAll(tables.Select(t => Task.Run(() => t.Runner.RunUntilAsync(() => false, options.Seconds))));
            floodReport = flood is null ? null : new JsonObject
            {
                ["datagramsPerSecondAsked"] = options.Flood,
                ["datagramsSent"] = flood.Datagrams,
                ["junkConnectRequests"] = flood.ConnectAttempts,
                ["relayDropped"] = local!.Relay.Counters.DroppedTotal - droppedBefore,
                ["relayRefused"] = local.Relay.Counters.RefusedTotal - refusedBefore,
                ["relayRestarts"] = local.Relay.Restarts,
            };
        }
        var seconds = wall.Elapsed.TotalSeconds;
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        var forwarded = (local?.Relay.Counters.Forwarded ?? 0) - forwardedBefore;
        var games = tables.Sum(t => t.Runner.Bots[0].Recorder.Games.Count);
        var stalled = tables.Select((t, i) => (t, i)).Where(x => x.t.Runner.Elapsed - x.t.LastProgress > StallSeconds).Select(x => (JsonNode)x.i).ToArray();
        var longestGap = tables.Max(t => Math.Max(t.LongestGap, t.Runner.Elapsed - t.LastProgress));
        var workingSet = process.WorkingSet64;
        var (compared, disagreed) = CompareOutcomes(tables, left);
        foreach (var i in stalled) StallReport.Print(tables[i.GetValue<int>()].Runner.Bots);
        foreach (var t in tables)
            foreach (var b in t.Runner.Bots) await b.DisposeAsync();
        var delays = tables.SelectMany(t => t.Delays).Order().ToList();
        double Percentile(double q) => delays.Count == 0 ? double.NaN : delays[Math.Min(delays.Count - 1, (int)Math.Ceiling(q * delays.Count) - 1)] * 1000;
        return new JsonObject
        {
            ["tables"] = options.Tables,
            ["playersPerTable"] = options.Players,
            ["seconds"] = Math.Round(seconds, 1),
            ["gamesCompleted"] = games,
            ["commandsRelayedPerSecond"] = local is null ? null : Math.Round(forwarded / seconds, 1),
            ["commandToBroadcastMs"] = new JsonObject
            {
                ["samples"] = delays.Count,
                ["p50"] = Math.Round(Percentile(0.5), 2),
                ["p99"] = Math.Round(Percentile(0.99), 2),
            },
            ["processCpuSecondsPerSecond"] = Math.Round(cpu / seconds, 3),
            ["processWorkingSetMiB"] = workingSet / (1024 * 1024),
            ["backendInProcess"] = local is not null,
            ["stalledTables"] = new JsonArray(stalled),
            ["longestSecondsWithoutAFingerChoice"] = Math.Round(longestGap, 1),
            ["flood"] = floodReport,
            ["addedDelayUpToSeconds"] = options.Delay,
            ["playersLeft"] = left.Count,
            ["gamesCompared"] = compared,
            ["gamesOnWhichDevicesDisagreed"] = new JsonArray(disagreed.Select(d => (JsonNode)d).ToArray()),
        };
    }

    // The player's machine vanishes mid-play, as a lost phone would: no goodbye reaches the table.
    private static void LeaveOnce(Table table, int player, double at, HashSet<BotDevice> left)
    {
        var started = table.Runner.Elapsed;
        table.Runner.Ticked += now =>
        {
            var bot = table.Runner.Bots[player];
            if (left.Contains(bot) || now - started < at) return;
            lock (left) left.Add(bot);
            bot.Device.Dispose();
        };
    }

    // Every game that two or more devices still at a table completed, and those whose outcome differs.
    private static (int Compared, List<string> Disagreed) CompareOutcomes(List<Table> tables, HashSet<BotDevice> left)
    {
        var compared = 0;
        var disagreed = new List<string>();
        for (var t = 0; t < tables.Count; t++)
        {
            var outcomes = tables[t].Runner.Bots.Where(b => !left.Contains(b))
                .Select(b => b.Device.Objects.FindObjectOfType<Game.Round.PlayersManagerDataMultiPlayer>()?.State.Outcomes)
                .OfType<IReadOnlyDictionary<int, string>>().ToList();
            foreach (var game in outcomes.SelectMany(o => o.Keys).Distinct().Order())
            {
                var seen = outcomes.Where(o => o.ContainsKey(game)).Select(o => o[game]).ToList();
                if (seen.Count < 2) continue;
                compared++;
                if (seen.Distinct().Count() > 1) disagreed.Add($"table {t} game {game}: {string.Join(" | ", seen.Distinct())}");
            }
        }
        return (compared, disagreed);
    }

    // The echo of a finger choice: from the loop in which the bot tapped to the loop in which its own copy
    // of the player shows the fingers, that is when the host's broadcast came back.
    private static void MeasureEchoes(Table table)
    {
        var tapped = table.Runner.Bots.ToDictionary(b => b, _ => (Frame: -1L, At: 0.0, Open: false));
        table.Runner.Ticked += now =>
        {
            foreach (var bot in table.Runner.Bots)
            {
                if (bot.Device.IsDisposed) continue;
                if (bot.Bot.LastFingerFrame is { } frame && frame != tapped[bot].Frame) tapped[bot] = (frame, now, true);
                if (!tapped[bot].Open) continue;
                var local = bot.Network?.Network.LocalPlayer?.GameObject.GetComponent<Game.Player.PlayerData>();
                if (local is not { NumberOfFingers: > 0 }) continue;
                table.Delays.Add(now - tapped[bot].At);
                tapped[bot] = tapped[bot] with { Open = false };
                table.Progress(now);
            }
        };
    }
}
