/*
 * Plays tables of three bots against a private backend that each test gets for itself, since xUnit
 * builds a new instance and runs InitializeAsync and DisposeAsync around every test. The first
 * test hands the whole run to PlayCommand and checks the JSON report it returns. The others seat
 * their bots through SeatThreeBotsAsync and then wait on a Playing scenario, whose polling ticks
 * the runner, so the bots advance while a test waits on it. Those tests dispose their bots
 * themselves, before DisposeAsync stops the backend the bots talk to.
 */
using System.Text.Json.Nodes;
using ZelmoBront.Backend;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Bots;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.Tables;
using ZelmoBront.Headless;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.EndToEnd.Tests;

/// <summary>
/// Whole tables of bots over real sockets: the backend on a loopback port with a SQLite file, the relay
/// over UDP, each bot a full game device with its own sign-in. Game time runs faster than real time.
/// </summary>
public sealed class BotTableTests : IAsyncLifetime
{
    /// <summary>
    /// Given to both PlayCommand and BotRunner. Waits are counted in real seconds, so at 5 the
    /// default limit of 60 leaves about 300 seconds of game time.
    /// </summary>
    private const double Speed = 5;
    private LocalBackend backend = null!;
    private readonly TempFolder work = new("zb-e2e");

    public async Task InitializeAsync() => backend = await LocalBackend.StartPrivateAsync(Path.Combine(AppContext.BaseDirectory, "assets", "seed"));

    public async Task DisposeAsync()
    {
        // The backend stops before the folder goes, so nothing it serves is still running when the
        // bots' files are deleted.
        await backend.DisposeAsync();
        work.Dispose();
    }

    [Fact]
    public async Task Three_bots_play_two_games_with_punishments_and_every_device_and_stored_profile_agrees()
    {
        var options = HeadlessOptions.Parse(["play", "--bots", "3", "--games", "2"]);

        var report = await PlayCommand.RunAsync(options, backend.Address, work.Path, Speed);

        var games = report["games"]!.AsArray();
        Assert.Equal(2, games.Count);
        foreach (var game in games)
        {
            Assert.True(game!["devicesAgree"]!.GetValue<bool>(), game.ToJsonString());
            Assert.True(game["coinsFollowRules"]!.GetValue<bool>(), game.ToJsonString());
            var labels = game["labels"]!.AsObject();
            Assert.Equal(3, labels.Count);
            Assert.Equal(3, labels.Select(l => l.Value!.GetValue<string>()).Distinct().Count());
            // With three bots, one loses and two get safe, so the safe order has an entry fewer
            // than the labels.
            Assert.Equal(2, game["safeOrder"]!.AsArray().Count);
            Assert.Contains(game["loser"]!.GetValue<string>(), labels.Select(l => l.Key));
            Assert.NotNull(game["task"]);
        }
        Assert.True(report["agreed"]!.GetValue<bool>());
    }

    /// <summary>Bots in real time: each look at the table ticks every bot once.</summary>
    private static Scenario Playing(BotRunner runner) => Scenario.InRealTime(runner.Tick, TimeSpan.FromMilliseconds(1), defaultSeconds: 60);

    private async Task<(BotRunner Runner, List<BotDevice> Bots)> SeatThreeBotsAsync()
    {
        var runner = new BotRunner { Speed = Speed };
        var picture = await File.ReadAllBytesAsync(RepoPaths.Assets("seed", "media", "image-task-1.jpg"));
        // The index gives the bot its name and its own folder, so that no two devices share stored
        // files. Adding it to the runner is what gets it ticked.
        BotDevice Start(int i, BotPlan plan)
        {
            var bot = BotDevice.Start($"bot{i}", backend.Address, work.Sub($"bot{i}"), plan, picture, i);
            runner.Bots.Add(bot);
            return bot;
        }
        var host = Start(0, new BotPlan(BotRole.CreateTable, TableType.PrivateTable, 3));
        // The joiners need the table's name, which is read from the host's network data, so the
        // host has to be at its table before they start.
        await Playing(runner).WaitUntilAsync("the host reaches its table", () => host.Device.Scenes.Current?.Name == TableScene.Name);
        var id = host.Network!.CustomNetworkManagerData.MyMatchName;
        Start(1, new BotPlan(BotRole.JoinPrivate, TableType.PrivateTable, TableName: id));
        Start(2, new BotPlan(BotRole.JoinPrivate, TableType.PrivateTable, TableName: id));
        // Every bot must count three players in its own view. A bot without a network yet gives
        // null, which is not 3, so the wait goes on.
        await Playing(runner).WaitUntilAsync("the table fills", () => runner.Bots.All(b => b.Network?.Network.Players.Count == 3));
        // The list returned is the runner's own, not a copy: removing a bot from the runner
        // removes it from the caller's list too.
        return (runner, runner.Bots);
    }

    /// <summary>
    /// A missing players manager or player UI compares as null and counts as not claimed, so this
    /// can be polled while the scene is still loading.
    /// </summary>
    private static bool LabelsClaimed(BotDevice bot) =>
        bot.Device.Objects.FindObjectOfType<PlayersManagerDataMultiPlayer>()?.PresentPlayers.All(p => p.PlayerUIManager?.GetPlayerZelmoBrontIndex() >= 0) == true;

    [Fact]
    public async Task The_entry_fee_and_the_game_played_are_stored_and_reach_every_seat_through_the_listener()
    {
        var (runner, bots) = await SeatThreeBotsAsync();

        var playing = Playing(runner);
        // The count is checked as well because All is true for an empty list. The pattern also
        // fails for a null UserData, which keeps the wait going until the profile arrives.
        await playing.WaitUntilAsync("the profiles with the entry fee reach every seat", () => bots.All(b =>
            b.Device.Objects.FindObjectOfType<PlayersManagerDataMultiPlayer>()?.PresentPlayers.Count() == 3
            && b.Device.Objects.FindObjectOfType<PlayersManagerDataMultiPlayer>()!.PresentPlayers.All(p => p.UserData is { Coins: 400, GamesPlayed: 1 })));
        foreach (var b in bots)
        {
            // Read through the scenario because a bare await would not tick the bots.
            var stored = await playing.ResultOf(b.Cloud.Database.GetReference(UserPersistence.Users).Child(b.UserId!).GetValueAsync(), $"the read of {b.Device.Name}'s stored profile");
            var profile = UserDataJson.FromJson(stored.GetRawJsonValue())!;
            Assert.Equal((400, 1), (profile.Coins, profile.GamesPlayed));
        }
        foreach (var b in bots) await b.DisposeAsync();
    }

    [Fact]
    public async Task A_bot_killed_mid_game_is_removed_and_the_other_two_finish_the_game()
    {
        var (runner, bots) = await SeatThreeBotsAsync();
        var playing = Playing(runner);
        await playing.WaitUntilAsync("every label is claimed", () => bots.All(LabelsClaimed));
        var killed = bots[2];
        // Taken out before it is disposed, so that no tick reaches a disposed device. This also
        // shortens bots to two, as it is the same list.
        runner.Bots.Remove(killed);
        await killed.DisposeAsync();

        var remaining = bots.Take(2).ToList();
        await playing.WaitUntilAsync("the killed bot is removed", () => remaining.All(b => b.Network!.Network.Players.Count == 2));
        // Any sign of an end will do, as a device may have recorded the game, counted it, shown
        // the result or already left for the lobby by the time it is looked at. A whole game has
        // to fit in, hence 240 seconds.
        await playing.WaitUntilAsync("the two left finish the game", () => remaining.All(b => b.Recorder.Games.Count >= 1 || b.Bot.GamesFinished >= 1
            || b.Device.Objects.FindObjectOfType<WonPositionPanel>() is { IsShown: true } || b.Device.Scenes.Current?.Name == LobbyScene.Name), 240);
        foreach (var b in remaining) await b.DisposeAsync();
    }

    [Fact]
    public async Task The_host_leaving_ends_the_table_for_everyone()
    {
        var (runner, bots) = await SeatThreeBotsAsync();
        var playing = Playing(runner);
        await playing.WaitUntilAsync("every label is claimed", () => bots.All(LabelsClaimed));

        // Index 0 is the host, because SeatThreeBotsAsync starts it first.
        bots[0].Device.Objects.FindObjectOfType<GameManagerMultiPlayer>()!.GoBackToMainLobby();

        await playing.WaitUntilAsync("every device goes back to the lobby", () => bots.All(b => b.Device.Scenes.Current?.Name == LobbyScene.Name));
        Assert.All(bots, b => Assert.False(b.Network!.Network.IsClientConnected));
        foreach (var b in bots) await b.DisposeAsync();
    }
}
