/*
 * Plays a set number of games with a group of bots at one table and judges the result as JSON.
 * RunAsync starts the bots on one shared BotRunner and does its waiting through that runner.
 * Meanwhile a Ticked handler samples each bot's coins, so that game g can later be judged from
 * samples g and g + 1. Report checks one game across the bots' recorders and against the coin
 * rules, and RunAsync adds a last check against the coins read from the backend.
 */
using System.Text.Json.Nodes;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Bots;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.Tables;

namespace ZelmoBront.Headless;

/// <summary>
/// N bots play G games at one table and report each game: labels, safe order, loser, task, votes, the
/// stored coins of every player before and after, and whether every device agrees and the coins follow
/// the rules.
/// </summary>
internal static class PlayCommand
{
    /// <param name="joinersBackend">where every bot but the table's creator signs in and finds the table; by default the same backend</param>
    public static async Task<JsonObject> RunAsync(HeadlessOptions options, Uri backend, string workFolder, double speed = 1, Action<BotRunner>? started = null,
        Uri? joinersBackend = null)
    {
        var runner = new BotRunner { Speed = speed };
        var picture = await File.ReadAllBytesAsync(Path.Combine(AppContext.BaseDirectory, "assets", "seed", "media", "image-task-1.jpg"));
        // The index fixes the bot's name, work folder and seed, so index 0 is bot1 with seed 1000
        // in each run. Index 0 signs in at backend, the others at joinersBackend if one is given.
        BotDevice StartBot(int i, BotPlan plan)
        {
            var bot = BotDevice.Start($"bot{i + 1}", i == 0 ? backend : joinersBackend ?? backend, Path.Combine(workFolder, $"bot{i + 1}"),
                plan with { Games = options.Games, ThinkSeconds = options.Think }, picture, seed: 1000 + i);
            bot.Services.TaskDraw.FixedTask = options.Task;
            runner.Bots.Add(bot);
            return bot;
        }

        // A given table id wins over Public; only when neither is set does the first bot create a
        // private table for options.Bots players.
        if (options.TableId is { } id)
            for (var i = 0; i < options.Bots; i++) StartBot(i, new BotPlan(BotRole.JoinPrivate, TableType.PrivateTable, TableName: id));
        else if (options.Public)
            for (var i = 0; i < options.Bots; i++) StartBot(i, new BotPlan(BotRole.JoinListed));
        else
        {
            var host = StartBot(0, new BotPlan(BotRole.CreateTable, TableType.PrivateTable, options.Bots));
            // The joiners need the table's name, which is read from the creator once its scene is
            // the table, so they can't start before this wait ends.
            if (!await runner.RunUntilAsync(() => host.Device.Scenes.Current?.Name == TableScene.Name, 60))
                throw new TimeoutException("the first bot did not reach its table");
            var tableId = host.Network.CustomNetworkManagerData.MyMatchName;
            for (var i = 1; i < options.Bots; i++) StartBot(i, new BotPlan(BotRole.JoinPrivate, TableType.PrivateTable, TableName: tableId));
        }

        var bots = runner.Bots;
        started?.Invoke(runner);
        // The baseline sample below dereferences MyUserData, so every profile has to be there
        // first.
        if (!await runner.RunUntilAsync(() => bots.All(b => b.Services.Inventory.MyUserData is not null), 60))
            throw new TimeoutException("not every bot got its profile");

        // Each device's own record right when its final panel shows: its writers have added the game's
        // coins to it by then, and its next entry fee comes only after the panel.
        var coins = bots.ToDictionary(b => b, b => new List<int> { b.Services.Inventory.MyUserData!.Coins });
        // Holds what the previous tick saw, so only the change from hidden to shown adds a sample:
        // a panel open for 100 ticks adds one.
        var panelOpen = bots.ToDictionary(b => b, _ => false);
        runner.Ticked += _ =>
        {
            foreach (var b in bots)
            {
                var shown = FinalPanelShown(b);
                if (shown && !panelOpen[b] && b.Services.Inventory.MyUserData is { } mine) coins[b].Add(mine.Coins);
                panelOpen[b] = shown;
            }
        };
        var finished = await runner.RunUntilAsync(() => bots.All(b => b.Bot.IsDone || b.Recorder.Games.Count >= options.Games), 300 * options.Games);
        // A timeout doesn't end the run: the games that were played are still reported, with the
        // overall agreed set to false.
        if (!finished) StallReport.Print(bots);
        // The wait above also ends on recorded games alone, so bots that aren't done yet get more
        // time here, with the coin sampling still attached.
        await runner.RunUntilAsync(() => bots.All(b => b.Bot.IsDone), 30);
        var stored = new Dictionary<BotDevice, int>();
        foreach (var b in bots) stored[b] = await StoredCoinsAsync(runner, b);
        // A game counts only if every bot has its record and a sample after it; the - 1 leaves out
        // the baseline. With 3 records and 3 samples, min(3, 2) gives 2 games.
        var played = bots.Min(b => Math.Min(b.Recorder.Games.Count, coins[b].Count - 1));
        var games = new JsonArray();
        // ToDictionary throws on a repeated key, so the bots' names must differ.
        for (var g = 0; g < played; g++)
            games.Add(Report(bots, g, bots.ToDictionary(Name, b => coins[b][g]), bots.ToDictionary(Name, b => coins[b][g + 1])));
        // What the devices counted must be what the backend holds.
        var storedMatches = bots.All(b => stored[b] == coins[b][^1]);
        foreach (var b in bots) await b.DisposeAsync();
        // The overall agreed compares the number of games too, because All is true for an empty
        // list and a run without games would pass.
        return new JsonObject
        {
            ["bots"] = options.Bots,
            ["gamesPlayed"] = games.Count,
            ["games"] = games,
            ["storedCoins"] = new JsonObject(bots.Select(b => KeyValuePair.Create(Name(b), (JsonNode?)stored[b]))),
            ["storedCoinsMatch"] = storedMatches,
            ["agreed"] = finished && games.Count == options.Games && storedMatches && games.All(x => x!["agreed"]!.GetValue<bool>()),
        };
    }

    private static string Name(BotDevice bot) => bot.Services.Inventory.MyUserData?.DisplayName ?? bot.Device.Name;

    // The report watches what the device's screen shows, as a person watching it would.
    private static bool FinalPanelShown(BotDevice bot) =>
        bot.Device.Objects.FindObjectOfType<WonPositionPanel>() is { IsShown: true };

    /// <summary>
    /// Reads the balance from the database, not from the device's copy. A null value converts to 0.
    /// </summary>
    private static async Task<int> StoredCoinsAsync(BotRunner runner, BotDevice bot)
    {
        var read = bot.Cloud.Database.GetReference(UserPersistence.Users).Child(bot.UserId!).Child("Coins").GetValueAsync();
        var snapshot = await runner.WhileAsync(read);
        return Convert.ToInt32(snapshot.Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static JsonObject Report(List<BotDevice> bots, int index, Dictionary<string, int> before, Dictionary<string, int> after)
    {
        var recorded = bots.Select(b => b.Recorder.Games[index]).ToList();
        var first = recorded[0];
        // The first bot's record is the yardstick for the others. Equal label counts plus a match
        // for each label mean equal label sets; verdicts are compared by number, not by value.
        var devicesAgree = recorded.All(r => r.Loser == first.Loser && r.SafeOrder.SequenceEqual(first.SafeOrder)
            && r.Labels.Count == first.Labels.Count && r.Labels.All(kv => first.Labels.GetValueOrDefault(kv.Key) == kv.Value)
            && r.Task == first.Task && r.Verdicts.Count == first.Verdicts.Count);
        var config = CoinsConfig.Default;
        var expected = new Dictionary<string, int>();
        // Place p in the safe order earns CoinsWon[p] less the entry fee, so CoinsWon needs an
        // entry for each safe place.
        for (var p = 0; p < first.SafeOrder.Count; p++)
            expected[first.SafeOrder[p]] = -config.CoinsToRemoveGameStart + config.CoinsWon[p];
        // Each vote moves the loser's coins by 50: two approvals and one disapproval give 50 + 50
        // - 50 = 50, before the entry fee. With BabaTarvelo the votes change nothing.
        var loserChange = first.Task == LoserTask.BabaTarvelo ? 0 : first.Verdicts.Sum(v => v switch
        {
            LoserTaskStatus.Approved => 50,
            LoserTaskStatus.Disapproved => -50,
            _ => 0,
        });
        expected[first.Loser] = -config.CoinsToRemoveGameStart + loserChange;
        // A player in the game who isn't one of these bots has no samples, which makes this false.
        var coinsFollowRules = expected.All(e => before.ContainsKey(e.Key) && after[e.Key] - before[e.Key] == e.Value);
        var players = new JsonObject();
        foreach (var name in before.Keys)
            players[name] = new JsonObject { ["before"] = before[name], ["after"] = after[name], ["expectedChange"] = expected.GetValueOrDefault(name) };
        var labels = new JsonObject();
        foreach (var (name, label) in first.Labels) labels[name] = label;
        return new JsonObject
        {
            ["game"] = index + 1,
            ["labels"] = labels,
            ["safeOrder"] = new JsonArray(first.SafeOrder.Select(n => (JsonNode)n).ToArray()),
            ["loser"] = first.Loser,
            ["task"] = first.Task?.ToString(),
            ["votes"] = new JsonArray(first.Verdicts.Select(v => (JsonNode)v.ToString()).ToArray()),
            ["coins"] = players,
            ["devicesAgree"] = devicesAgree,
            ["coinsFollowRules"] = coinsFollowRules,
            ["agreed"] = devicesAgree && coinsFollowRules,
        };
    }
}
