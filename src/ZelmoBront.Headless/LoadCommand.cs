using System.Diagnostics;
using System.Text.Json.Nodes;
using ZelmoBront.Backend;
using ZelmoBront.Engine.Shared;
using ZelmoBront.Game.Bots;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Scenes;

namespace ZelmoBront.Headless;

/// <summary>
/// T tables of P bots play without pause against one backend for S seconds; the report gives the games
/// completed, the commands the relay forwarded per second, how long a command takes to come back as its
/// broadcast, the process's CPU and memory, and the tables that made no progress.
/// </summary>
internal static class LoadCommand
{
    /// <summary>A table that shows no finger choice for this long is counted as stalled.</summary>
    private const double StallSeconds = 60;

    public static async Task<JsonObject> RunAsync(HeadlessOptions options, Uri backend, string workFolder, BackendHost? local)
    {
        var runner = new BotRunner();
        var picture = await File.ReadAllBytesAsync(Path.Combine(AppContext.BaseDirectory, "assets", "seed", "media", "image-task-1.jpg"));
        var tables = new List<List<BotDevice>>();
        var seed = 0;
        BotDevice Start(string name, BotPlan plan) =>
            BotDevice.Start(name, backend, Path.Combine(workFolder, name), plan with { ThinkSeconds = options.Think }, picture, seed++);

        for (var t = 0; t < options.Tables; t++)
        {
            var host = Start($"t{t}b0", new BotPlan(BotRole.CreateTable, TableType.PrivateTable, options.Players));
            runner.Bots.Add(host);
            tables.Add([host]);
        }
        if (!await runner.RunUntilAsync(() => tables.All(t => t[0].Device.Scenes.Current?.Name == TableScene.Name), 120))
            throw new TimeoutException("not every table was created");
        for (var t = 0; t < tables.Count; t++)
        {
            var id = tables[t][0].Network!.customNetworkManagerData.myMatchName;
            for (var p = 1; p < options.Players; p++)
            {
                var bot = Start($"t{t}b{p}", new BotPlan(BotRole.JoinPrivate, TableType.PrivateTable, TableName: id));
                runner.Bots.Add(bot);
                tables[t].Add(bot);
            }
        }

        // The echo of a finger choice: from the frame the bot tapped to the frame its own copy shows it.
        var frameTimes = runner.Bots.ToDictionary(b => b, _ => new Dictionary<long, double>());
        var pending = new Dictionary<BotDevice, long>();
        var delays = new List<double>();
        var lastProgress = tables.ToDictionary(t => t, _ => 0.0);
        runner.Ticked += now =>
        {
            foreach (var table in tables)
            {
                foreach (var bot in table)
                {
                    if (bot.Device.IsDisposed) continue;
                    frameTimes[bot][bot.Device.Clock.FrameCount] = now;
                    if (bot.Bot.LastFingerFrame is { } frame && !pending.ContainsValue(frame) && (!pending.TryGetValue(bot, out var known) || known != frame))
                        pending[bot] = frame;
                    var local = bot.Network?.Network.LocalPlayer?.GameObject.GetComponent<Game.Player.PlayerData>();
                    if (pending.TryGetValue(bot, out var tapped) && local is { NumberOfFingers: > 0 } && frameTimes[bot].TryGetValue(tapped, out var at))
                    {
                        delays.Add(now - at);
                        pending[bot] = -1;
                        lastProgress[table] = now;
                    }
                }
            }
        };

        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var forwardedBefore = local?.Relay.Counters.Forwarded ?? 0;
        var started = runner.Elapsed;
        foreach (var t in tables) lastProgress[t] = started;
        await runner.RunUntilAsync(() => false, options.Seconds);
        var seconds = runner.Elapsed - started;
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        var forwarded = (local?.Relay.Counters.Forwarded ?? 0) - forwardedBefore;
        var games = tables.Sum(t => t[0].Recorder.Games.Count);
        var stalled = tables.Select((t, i) => (t, i)).Where(x => runner.Elapsed - lastProgress[x.t] > StallSeconds).Select(x => (JsonNode)x.i).ToArray();
        foreach (var b in runner.Bots) await b.DisposeAsync();
        delays.Sort();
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
            ["processWorkingSetMiB"] = process.WorkingSet64 / (1024 * 1024),
            ["backendInProcess"] = local is not null,
            ["stalledTables"] = new JsonArray(stalled),
        };
    }
}
