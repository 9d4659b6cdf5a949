using ZelmoBront.Engine;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Bots;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;
using ZelmoBront.TestSupport.Cloud;

namespace ZelmoBront.Game.Tests.Round;

/// <summary>
/// Three devices with the real table screen, each played by a bot through its buttons, play a whole game
/// whose loser gets one given task, and go on into the next game. Uploads are served over real HTTP, so
/// the winners judge the photo or clip they actually downloaded.
/// </summary>
public class EveryTaskGameTests
{
    private const string Winners = "WonPlayersPopupAfterGameFinish";
    private const string Review = "UserUploadedImageAudioPanel";
    private const string Wait = "WaitForOthersPopup";
    private const string Coins = "LoserCoinsForTaskPanel";
    private const string Final = "WonPositionPanel";

    /// <summary>Each task with the panels its loser and its winners see, in order, from the game's winners popup to the final panel.</summary>
    public static TheoryData<LoserTask, string[], string[]> Tasks
    {
        get
        {
            string[] voiceLoser = [Winners, "YouLoseImg", "RecordAudioPopup", "LoserIsUploadingImagePanel", Review, Wait, Coins, Final];
            string[] voiceWinner = [Winners, "LoserIsSelectingPunishmentViewForWinners", "AudioTaskDisplayToWinners", Review, Wait, Coins, Final];
            return new()
            {
                { LoserTask.MimicVoice, voiceLoser, voiceWinner },
                { LoserTask.SingASong, voiceLoser, voiceWinner },
                { LoserTask.TellAJoke, voiceLoser, voiceWinner },
                { LoserTask.FilmiDialogue, voiceLoser, voiceWinner },
                {
                    LoserTask.MimicPicture,
                    [Winners, "YouLoseImg", "ImageTaskForLoserPanel", "LoserIsUploadingImagePanel", Review, Wait, Coins, Final],
                    [Winners, "LoserIsSelectingPunishmentViewForWinners", "ImageTaskDisplayToWinners", Review, Wait, Coins, Final]
                },
                { LoserTask.BabaTarvelo, [Winners, "YouLoseImg", Coins, Final], [Winners, "LoserIsSelectingPunishmentViewForWinners", Coins, Final] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Tasks))]
    public async Task A_game_runs_from_the_first_label_through_the_task_the_coin_panel_and_the_final_panel_into_the_next_game(
        LoserTask task, string[] loserPanels, string[] winnerPanels)
    {
        var cloud = InMemoryCloud.Scripted();
        await using var media = await StaticHttpServer.StartAsync(path =>
            cloud.PeekFile(path.TrimStart('/')) is { } body ? (body, "application/octet-stream") : null);
        cloud.StorageBaseUrl = media.BaseUrl + "/";
        cloud.SeedJson("imageTasks", """{"0":{"taskText":"a sleepy owl","taskUrl":""}}""");
        cloud.SeedJson("tasks", """{"0":{"taskText":"a cat at night","taskUrl":"","isVoice":true}}""");
        var photo = await File.ReadAllBytesAsync(RepoPaths.Assets("seed", "media", "image-task-1.jpg"));
        var table = SimulatedTable.Start(3, new SimulatedTableOptions
        {
            Seed = 40 + (int)task,
            // Twenty frames a second: every step of the game is timed in seconds, and six whole games stay quick.
            FrameSeconds = 0.05,
            TableScene = true,
            Profiles = true,
            Cloud = cloud,
            PrepareDevice = parts =>
            {
                var device = parts.Device;
                parts.Cloud = cloud.CreateDevice(device.MainThread, "uid-" + device.Name).Services;
                ((ScriptedCamera)device.Platform.Camera).Picture = photo;
                ((ScriptedMicrophone)device.Platform.Microphone).PlayTone(330);
                parts.TaskDraw.FixedTask = task;
            },
        });
        table.Scenario.WaitUntil("every device shows the table", () => table.Devices.All(d => d.Device.Scenes.Current?.Name == Game.Scenes.TableScene.Name), 5);
        var seen = table.Devices.ToDictionary(d => d, Watch);

        // While a device's review waits for its download, real time passes between frames so the HTTP server
        // can answer; otherwise frames run back to back.
        Scenario.WithRealIo(table.Clock, onlyWhile: () => table.Devices.Any(d => d.Device.Ui.FindShown("ReviewTimeIndicator") is Picture { FillAmount: 0 }))
            .WaitUntil("the table reaches its next game",
                () => table.Devices.All(d => seen[d].Recorder.Games.Count == 1 && table.Cloud.User(d.MyUserData!.UserId)!.GamesPlayed == 2), 600,
                state: () => string.Join("; ", table.Devices.Select(d => $"{d.Device.Name} saw [{string.Join(", ", seen[d].Panels)}]")));
        var games = table.Devices.Select(d => seen[d].Recorder.Games.Single()).ToList();
        Assert.All(games, g => Assert.Equal(games[0], g, SeenGameComparer.Instance));
        Assert.All(games, g => Assert.Equal(task, g.Task));
        var loser = table.Devices.Single(d => d.Device.Name == games[0].Loser);
        var winners = table.Devices.Where(d => d != loser).ToList();
        Assert.Equal(loserPanels, seen[loser].EndOfFirstGame());
        Assert.All(winners, w => Assert.Equal(winnerPanels, seen[w].EndOfFirstGame()));

        // Both winners approve what they judged, and each judged the upload it downloaded.
        var lucky = task == LoserTask.BabaTarvelo;
        var taskCoins = lucky ? 0 : 100;
        Assert.All(winners, w => Assert.Equal(lucky ? [] : [true], seen[w].JudgedWithUpload));
        Assert.All(games, g => Assert.Equal(lucky ? [] : [LoserTaskStatus.Approved, LoserTaskStatus.Approved], g.Verdicts));
        var message = lucky ? "Loser has got Baba Tarvelo" : "Loser has been awarded 100 coins for performing correct task";
        Assert.All(table.Devices, d => Assert.Equal([message], seen[d].CoinMessages));

        // 500 to start, 100 for each game's entry, 400 and 300 for the first and second safe, the task's coins for the loser.
        var expected = new Dictionary<string, int>
        {
            [games[0].SafeOrder[0]] = 500 - 100 + 400 - 100,
            [games[0].SafeOrder[1]] = 500 - 100 + 300 - 100,
            [games[0].Loser] = 500 - 100 + taskCoins - 100,
        };
        Assert.All(table.Devices, d => Assert.Equal(expected[d.Device.Name], table.Cloud.User(d.MyUserData!.UserId)!.Coins));
        Assert.All(table.Devices, d => Assert.Empty(d.Device.CrashLog.Errors));
    }

    private static Seen Watch(SimulatedDevice d)
    {
        var device = d.Device;
        var holder = device.CreateObject("player");
        holder.DontDestroyOnLoad();
        holder.AddComponent<TableBot>().Initialize(new BotPlan(BotRole.CreateTable) { ApproveChance = 1 }, d.Events, d.Parts.Inventory);
        var recorder = holder.AddComponent<GameRecorder>();
        recorder.Initialize(d.Events);
        var seen = new Seen(recorder);
        foreach (var canvas in new[] { "TablePopups", "TableTopPopups" })
        {
            foreach (var panel in device.Ui.Find(canvas)!.Children)
            {
                panel.Shown.Subscribe(() =>
                {
                    if (seen.Panels.Count == 0 || seen.Panels[^1] != panel.Name) seen.Panels.Add(panel.Name);
                });
            }
        }
        ((Panel)device.Ui.Find("LoserCoinsForTaskPanel")!).Hidden.Subscribe(() => seen.CoinMessages.Add(((Label)device.Ui.Find("LoserCoinsMessage")!).Text));
        var review = device.Objects.FindObjectOfType<UserUploadedImageAudioPanel>()!;
        d.Events.OnPlayerApprovedDisapprovedLoserTask.Subscribe(status =>
        {
            if (status != LoserTaskStatus.None) seen.JudgedWithUpload.Add(review.UserUploadedImage.Image is not null || review.AudioSource.Clip is not null);
        });
        return seen;
    }

    private sealed record Seen(GameRecorder Recorder)
    {
        public List<string> Panels { get; } = [];

        public List<string> CoinMessages { get; } = [];

        public List<bool> JudgedWithUpload { get; } = [];

        /// <summary>The panels from the first game's winners popup to its final panel.</summary>
        public List<string> EndOfFirstGame()
        {
            var from = Panels.IndexOf(Winners);
            var to = Panels.IndexOf(Final);
            return from < 0 || to < from ? Panels : Panels[from..(to + 1)];
        }
    }

    /// <summary>Two devices' views of a game agree when labels, safe order, loser and task agree.</summary>
    private sealed class SeenGameComparer : IEqualityComparer<SeenGame>
    {
        public static readonly SeenGameComparer Instance = new();

        public bool Equals(SeenGame? x, SeenGame? y) =>
            x is not null && y is not null && x.Labels.OrderBy(p => p.Key, StringComparer.Ordinal).SequenceEqual(y.Labels.OrderBy(p => p.Key, StringComparer.Ordinal))
            && x.SafeOrder.SequenceEqual(y.SafeOrder) && x.Loser == y.Loser && x.Task == y.Task;

        public int GetHashCode(SeenGame obj) => obj.Loser.GetHashCode(StringComparison.Ordinal);
    }
}
