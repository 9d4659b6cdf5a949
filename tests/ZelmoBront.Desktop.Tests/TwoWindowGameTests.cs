using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using ZelmoBront.Simulation;

namespace ZelmoBront.Desktop.Tests;

/// <summary>
/// Two real windows on one machine play each other: the first starts the local backend and opens a public
/// table of two, the second joins the same backend with a profile of its own and finds the table under
/// OPEN TABLES. The real mouse (xdotool) does every tap: labels, fingers, the loser's punishment (a picture
/// file for the photo, the microphone held for the voice), the winner's vote, the final panel, back to the
/// lobby. Where a control is comes from the windows' --report-controls lines; nothing else is read from them.
/// </summary>
[Collection(WindowsOnTheDisplay.Name)]
public sealed partial class TwoWindowGameTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(150);
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly string home = Directory.CreateTempSubdirectory("zb-two-windows-").FullName;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public void Dispose() => Directory.Delete(home, recursive: true);

    [SkippableFact]
    public async Task Two_windows_open_and_join_a_table_of_two_and_play_it_to_the_final_panel_and_back_to_the_lobby()
    {
        GameWindow.SkipUnlessCanRun("two-window test", "xdotool");
        // The picture the photo task's file panel offers on a machine without a webcam.
        var pictures = Directory.CreateDirectory(Path.Combine(home, "Pictures")).FullName;
        File.Copy(Path.Combine(GameWindow.RepoRoot(), "assets", "seed", "media", "image-task-1.jpg"), Path.Combine(pictures, "me.jpg"));

        await using var first = GameWindow.Start("A", home, "--report-controls");
        await first.WaitForLine("ready", StartLimit);
        await using var second = GameWindow.Start("B", home, "--report-controls");
        await second.WaitForLine("ready", StartLimit);
        await first.Place(0, 0, 960, 540);
        await second.Place(960, 0, 960, 540);
        await first.WaitForLine(l => l.StartsWith("local backend at ", StringComparison.Ordinal), 0, StartLimit, "the first window's local backend");
        await second.WaitForLine(l => l.StartsWith("joined the local backend at ", StringComparison.Ordinal), 0, StartLimit, "the second window joining it");
        // A taskbar tells the two apart: each title names the window's profile.
        Assert.Equal("Zelmo Bront — default", first.Title());
        Assert.Equal("Zelmo Bront — player2", second.Title());

        Player[] players = [new(first, opensTheTable: true), new(second, opensTheTable: false)];
        try
        {
            // Each look, each player taps what its window shows.
            await Scenario.InRealTime(poll: TimeSpan.FromMilliseconds(100)).WaitUntilAsync("both windows play to the final panel and back to the lobby", async () =>
            {
                foreach (var player in players)
                {
                    if (player.Window.Process.HasExited) Assert.Fail($"{player.Window.Name} closed by itself:\n{await player.Window.ErrorOutput()}");
                    if (await player.Act() is { } done) output.WriteLine($"{clock.Elapsed.TotalSeconds,6:F1} {player.Window.Name} {done}");
                }
                return players.All(p => p.BackInTheLobby);
            }, Limit.TotalSeconds, state: () => string.Join("; ", players.Select(p =>
                $"{p.Window.Name} claimed a label {p.Claimed}, showed fingers {p.ShowedFingers}, saw the final panel {p.SawTheFinalPanel}")));
        }
        finally
        {
            output.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s in all");
            foreach (var player in players) output.WriteLine($"{player.Window.Name} shows last: {string.Join(' ', player.Window.Controls.Keys)}");
        }

        foreach (var player in players)
            Assert.True(player.Claimed && player.ShowedFingers, $"{player.Window.Name} never claimed a label or showed fingers");
        // The game logs what it could not do (a fee or a result not written, a table that failed) as crash-log errors.
        var problems = Directory.EnumerateFiles(Path.Combine(home, ".local", "share", "ZelmoBront"), "*.log", SearchOption.AllDirectories)
            .SelectMany(File.ReadLines).Where(l => l.Contains("crash log error", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    /// <summary>What a person at one window taps, given what the window shows.</summary>
    private sealed partial class Player(GameWindow window, bool opensTheTable)
    {
        private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(600);
        private static readonly TimeSpan Retry = TimeSpan.FromSeconds(2);

        private readonly Stopwatch sinceAction = Stopwatch.StartNew();
        private IReadOnlyDictionary<string, (int X, int Y)>? actedOn;

        public GameWindow Window { get; } = window;

        public bool Claimed { get; private set; }

        public bool ShowedFingers { get; private set; }

        public bool SawTheFinalPanel { get; private set; }

        public bool BackInTheLobby { get; private set; }

        /// <summary>Taps one control when the window has moved on since the last tap (or a tap seems lost); what it did, or null.</summary>
        public async Task<string?> Act()
        {
            var controls = Window.Controls;
            if (BackInTheLobby || sinceAction.Elapsed < Pause || (ReferenceEquals(controls, actedOn) && sinceAction.Elapsed < Retry)) return null;
            var choice = Choose(controls);
            if (choice is null) return null;
            actedOn = controls;
            sinceAction.Restart();
            if (choice == "RecordAudioMicButton")
            {
                await Window.Hold(choice, TimeSpan.FromSeconds(2.5));
                return "held " + choice;
            }
            if (choice == "lobby") return "is back in the lobby";
            Window.Click(choice);
            return "tapped " + choice;
        }

        private string? Choose(IReadOnlyDictionary<string, (int X, int Y)> controls)
        {
            bool Has(string name) => controls.ContainsKey(name);
            string? First(Regex pattern) => controls.Keys.Where(k => pattern.IsMatch(k)).OrderBy(k => k, StringComparer.Ordinal).FirstOrDefault();
            string? Any(Regex pattern) => controls.Keys.Where(k => pattern.IsMatch(k)).OrderBy(_ => Random.Shared.Next()).FirstOrDefault();

            foreach (var name in (string[])["DemoSkip", "ErrorOk", "TakePhotoButton", "PictureFileOpen"])
                if (Has(name)) return name;
            if (First(PictureRow()) is { } picture) return picture;
            foreach (var name in (string[])["LoserDoneButton", "LoserCoinsContinueButton", "ApproveButton", "RecordAudioMicButton"])
                if (Has(name)) return name;
            if (Has("WonPositionQuitBtn"))
            {
                SawTheFinalPanel = true;
                return "WonPositionQuitBtn";
            }
            if (SawTheFinalPanel && Has("AreYouSureExitPanelYes")) return "AreYouSureExitPanelYes";
            if (Any(Label()) is { } label)
            {
                Claimed = true;
                return label;
            }
            if (Any(Fingers()) is { } fingers)
            {
                ShowedFingers = true;
                return fingers;
            }
            if (SawTheFinalPanel && Has("CreatePublicTableBtn"))
            {
                BackInTheLobby = true;
                return "lobby";
            }
            if (SawTheFinalPanel) return null;
            if (opensTheTable) return Has("NumberOfPlayers2") ? "NumberOfPlayers2" : Has("CreatePublicTableBtn") ? "CreatePublicTableBtn" : null;
            if (First(JoinRow()) is { } join) return join;
            return Has("OpenTablesBtn") && !Has("OnlineTablesClose") ? "OpenTablesBtn" : null;
        }

        [GeneratedRegex("^PictureFile:")]
        private static partial Regex PictureRow();

        [GeneratedRegex("^ZelmoBrontOption[0-4]$")]
        private static partial Regex Label();

        [GeneratedRegex("^FingersOption[1-5]$")]
        private static partial Regex Fingers();

        [GeneratedRegex(@"^OnlineTablesRow\d+Join$")]
        private static partial Regex JoinRow();
    }
}
