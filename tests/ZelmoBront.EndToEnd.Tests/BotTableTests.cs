using System.Text.Json.Nodes;
using ZelmoBront.Backend;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Bots;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.Tables;
using ZelmoBront.Headless;
using ZelmoBront.TestSupport;

namespace ZelmoBront.EndToEnd.Tests;

/// <summary>
/// Whole tables of bots over real sockets: the backend on a loopback port with a SQLite file, the relay
/// over UDP, each bot a full game device with its own sign-in. Game time runs faster than real time.
/// </summary>
public sealed class BotTableTests : IAsyncLifetime
{
    private const double Speed = 5;
    private LocalBackend backend = null!;
    private readonly TempFolder work = new("zb-e2e");

    public async Task InitializeAsync() => backend = await LocalBackend.StartPrivateAsync(Path.Combine(AppContext.BaseDirectory, "assets", "seed"));

    public async Task DisposeAsync()
    {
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
            Assert.Equal(2, game["safeOrder"]!.AsArray().Count);
            Assert.Contains(game["loser"]!.GetValue<string>(), labels.Select(l => l.Key));
            Assert.NotNull(game["task"]);
        }
        Assert.True(report["agreed"]!.GetValue<bool>());
    }

    private async Task<(BotRunner Runner, List<BotDevice> Bots)> SeatThreeBotsAsync()
    {
        var runner = new BotRunner { Speed = Speed };
        var picture = await File.ReadAllBytesAsync(RepoPaths.Assets("seed", "media", "image-task-1.jpg"));
        BotDevice Start(int i, BotPlan plan)
        {
            var bot = BotDevice.Start($"bot{i}", backend.Address, work.Sub($"bot{i}"), plan, picture, i);
            runner.Bots.Add(bot);
            return bot;
        }
        var host = Start(0, new BotPlan(BotRole.CreateTable, TableType.PrivateTable, 3));
        Assert.True(await runner.RunUntilAsync(() => host.Device.Scenes.Current?.Name == TableScene.Name, 60), "the host never reached its table");
        var id = host.Network!.CustomNetworkManagerData.MyMatchName;
        Start(1, new BotPlan(BotRole.JoinPrivate, TableType.PrivateTable, TableName: id));
        Start(2, new BotPlan(BotRole.JoinPrivate, TableType.PrivateTable, TableName: id));
        Assert.True(await runner.RunUntilAsync(() => runner.Bots.All(b => b.Network?.Network.Players.Count == 3), 60), "the table never filled");
        return (runner, runner.Bots);
    }

    private static bool LabelsClaimed(BotDevice bot) =>
        bot.Device.Objects.FindObjectOfType<PlayersManagerDataMultiPlayer>()?.PresentPlayers.All(p => p.PlayerUIManager?.GetPlayerZelmoBrontIndex() >= 0) == true;

    [Fact]
    public async Task The_entry_fee_and_the_game_played_are_stored_and_reach_every_seat_through_the_listener()
    {
        var (runner, bots) = await SeatThreeBotsAsync();

        Assert.True(await runner.RunUntilAsync(() => bots.All(b =>
            b.Device.Objects.FindObjectOfType<PlayersManagerDataMultiPlayer>()?.PresentPlayers.Count() == 3
            && b.Device.Objects.FindObjectOfType<PlayersManagerDataMultiPlayer>()!.PresentPlayers.All(p => p.UserData is { Coins: 400, GamesPlayed: 1 })), 60),
            "the profiles with the entry fee never reached every seat");
        foreach (var b in bots)
        {
            var stored = await runner.WhileAsync(b.Cloud.Database.GetReference(UserPersistence.Users).Child(b.UserId!).GetValueAsync());
            var profile = UserDataJson.FromJson(stored.GetRawJsonValue())!;
            Assert.Equal((400, 1), (profile.Coins, profile.GamesPlayed));
        }
        foreach (var b in bots) await b.DisposeAsync();
    }

    [Fact]
    public async Task A_bot_killed_mid_game_is_removed_and_the_other_two_finish_the_game()
    {
        var (runner, bots) = await SeatThreeBotsAsync();
        Assert.True(await runner.RunUntilAsync(() => bots.All(LabelsClaimed), 60), "the labels were never claimed");
        var killed = bots[2];
        runner.Bots.Remove(killed);
        await killed.DisposeAsync();

        var remaining = bots.Take(2).ToList();
        Assert.True(await runner.RunUntilAsync(() => remaining.All(b => b.Network!.Network.Players.Count == 2), 60), "the killed bot was never removed");
        Assert.True(await runner.RunUntilAsync(() => remaining.All(b => b.Recorder.Games.Count >= 1 || b.Bot.GamesFinished >= 1
            || b.Device.Objects.FindObjectOfType<WonPositionPanel>() is { IsShown: true } || b.Device.Scenes.Current?.Name == LobbyScene.Name), 240),
            "the two left never finished");
        foreach (var b in remaining) await b.DisposeAsync();
    }

    [Fact]
    public async Task The_host_leaving_ends_the_table_for_everyone()
    {
        var (runner, bots) = await SeatThreeBotsAsync();
        Assert.True(await runner.RunUntilAsync(() => bots.All(LabelsClaimed), 60));

        bots[0].Device.Objects.FindObjectOfType<GameManagerMultiPlayer>()!.GoBackToMainLobby();

        Assert.True(await runner.RunUntilAsync(() => bots.All(b => b.Device.Scenes.Current?.Name == LobbyScene.Name), 60),
            "not every device went back to the lobby");
        Assert.All(bots, b => Assert.False(b.Network!.Network.IsClientConnected));
        foreach (var b in bots) await b.DisposeAsync();
    }
}
