/*
 * Drives the game's window from outside: the test polls the control names the window reports and
 * taps them with GameWindow. It first walks through the lobby and its rewarded video step by step.
 * At the table the order of screens is not fixed, so each poll checks for the ads first and
 * otherwise lets TablePlayer choose one tap. TablePlayer also keeps the progress that the
 * interstitial check and the timeout message rely on.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using ZelmoBront.Simulation;

namespace ZelmoBront.Desktop.Tests;

/// <summary>
/// One real window with a bot at its table shows the house ads of its local backend: the lobby's banner, a
/// rewarded video played from its button to its reward, the table's banner once both have joined, and an
/// interstitial at the label phase of the second game and not of the first. The real mouse (xdotool) does every
/// tap. With ZB_AD_SHOTS naming a folder, the screen is kept there at each of those moments.
/// </summary>
[Collection(WindowsOnTheDisplay.Name)]
public sealed partial class AdsWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly string home = Directory.CreateTempSubdirectory("zb-ads-window-").FullName;
    /// <summary>
    /// An unset or empty variable gives null, which turns Shot into a no-op; otherwise the folder
    /// is created if needed.
    /// </summary>
    private readonly string? shots = Environment.GetEnvironmentVariable("ZB_AD_SHOTS") is { Length: > 0 } folder ? Directory.CreateDirectory(folder).FullName : null;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public void Dispose() => Directory.Delete(home, recursive: true);

    private const int Width = 1280;
    private const int Height = 720;

    private async Task Shot(string name)
    {
        if (shots is null) return;
        // The frame after the change, not the one before it.
        await Task.Delay(400);
        // Crops the whole screen to its top left corner, which shows the window only because the
        // test places it at 0,0 with this same size.
        GameWindow.Run("import", "-window", "root", "-crop", $"{Width}x{Height}+0+0", "+repage", Path.Combine(shots, name + ".png"));
        output.WriteLine($"{clock.Elapsed.TotalSeconds,6:F1} screenshot {name}");
    }

    [SkippableFact]
    public async Task A_window_shows_the_lobby_banner_plays_a_rewarded_video_and_at_its_table_shows_the_banner_and_an_interstitial_from_the_second_game_on()
    {
        GameWindow.SkipUnlessCanRun("ads window test", "xdotool", "import");
        // The window runs with this folder as its HOME, so the copied photo gives its picture
        // chooser a file to offer.
        var pictures = Directory.CreateDirectory(Path.Combine(home, "Pictures")).FullName;
        File.Copy(Path.Combine(GameWindow.RepoRoot(), "assets", "seed", "media", "image-task-1.jpg"), Path.Combine(pictures, "me.jpg"));
        await using var window = GameWindow.Start("A", home, "--bots", "1", "--report-controls");
        await window.WaitForLine("ready", StartLimit);
        await window.Place(0, 0, Width, Height);
        var realTime = Scenario.InRealTime(poll: TimeSpan.FromMilliseconds(100));
        // Reads the latest report on each call, so the waits below see controls come and go.
        bool Has(string control) => window.Controls.ContainsKey(control);

        await realTime.WaitUntilAsync("the lobby shows its banner and the video button", () => Has("HouseAdBannerClick") && Has("RewardedVideoBtn"), 60);
        await Shot("ads-lobby-banner");
        // The first video may still be loading while the lobby comes up.
        await realTime.WaitUntilAsync("the video plays", () =>
        {
            // Clicked again on each poll until the button disappears, as a tap made before the
            // video has loaded may do nothing.
            if (Has("RewardedVideoBtn")) window.Click("RewardedVideoBtn");
            return !Has("RewardedVideoBtn");
        }, 30);
        await Shot("ads-rewarded-video");
        await realTime.WaitUntilAsync("the video may be closed after its reward time", () => Has("HouseAdFullScreenClose"), 30);
        await Shot("ads-rewarded-earned");
        window.Click("HouseAdFullScreenClose");
        await realTime.WaitUntilAsync("the lobby is back", () => Has("CreatePublicTableBtn"), 10);
        await Shot("ads-lobby-after-video");

        var table = new TablePlayer(window);
        await realTime.WaitUntilAsync("the table plays a game, starts another and shows its interstitial", async () =>
        {
            if (window.Process.HasExited) Assert.Fail("the window closed by itself:\n" + await window.ErrorOutput());
            if (Has("HouseAdBannerClick") && table.AtTheTable && !table.SawTheTableBanner)
            {
                table.SawTheTableBanner = true;
                await Shot("ads-table-banner");
            }
            if (Has("HouseAdFullScreenClose"))
            {
                // The close button belongs to the interstitial here, since the rewarded video was
                // closed in the lobby. At least one finished game must have been counted before it
                // shows.
                Assert.True(table.GamesFinished >= 1, "an interstitial showed in the first game's label phase");
                table.SawTheInterstitial = true;
                await Shot("ads-table-interstitial");
                window.Click("HouseAdFullScreenClose");
                return true;
            }
            // Runs only when no full-screen ad is open, and taps at most one control per poll.
            if (table.Act() is { } done) output.WriteLine($"{clock.Elapsed.TotalSeconds,6:F1} {done}");
            return false;
        }, 240, state: () => $"at the table {table.AtTheTable}, banner {table.SawTheTableBanner}, games finished {table.GamesFinished}");

        Assert.True(table.SawTheTableBanner, "the table showed no banner");
    }

    /// <summary>What the person at the window taps at the table, given what it shows; a second game is started from the final panel.</summary>
    private sealed partial class TablePlayer(GameWindow window)
    {
        private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(600);
        private static readonly TimeSpan Retry = TimeSpan.FromSeconds(2);
        private readonly Stopwatch sinceAction = Stopwatch.StartNew();
        /// <summary>
        /// The report the last action was based on. Each report is a new dictionary, so the same
        /// reference means that nothing has been reported since.
        /// </summary>
        private IReadOnlyDictionary<string, (int X, int Y)>? actedOn;

        public bool AtTheTable { get; private set; }

        public bool SawTheTableBanner { get; set; }

        public bool SawTheInterstitial { get; set; }

        public int GamesFinished { get; private set; }

        public string? Act()
        {
            var controls = window.Controls;
            // Acts at most every 600 ms, and waits 2 seconds before acting again on an unchanged
            // report. A tap that had no effect is thus repeated, while a slow one is not doubled
            // at once.
            if (sinceAction.Elapsed < Pause || (ReferenceEquals(controls, actedOn) && sinceAction.Elapsed < Retry)) return null;
            bool Has(string name) => controls.ContainsKey(name);
            // Picks at random among the matching options, so the play differs between runs.
            string? Any(Regex pattern) => controls.Keys.Where(k => pattern.IsMatch(k)).OrderBy(_ => Random.Shared.Next()).FirstOrDefault();
            // Set once and not cleared, which keeps the lobby buttons below from being tapped
            // again after the table was reached.
            if (Has("ExitGameButton")) AtTheTable = true;
            string? choice = null;
            // The first name present wins, so dialogs and confirmations come before game moves.
            foreach (var name in (string[])["DemoSkip", "ErrorOk", "TakePhotoButton", "PictureFileOpen", "LoserDoneButton", "LoserCoinsContinueButton", "ApproveButton"])
                if (choice is null && Has(name)) choice = name;
            choice ??= controls.Keys.FirstOrDefault(k => k.StartsWith("PictureFile:", StringComparison.Ordinal));
            if (choice is null && Has("WonPositionContinueBtn"))
            {
                // Counted when the final panel's button is tapped, so a repeated tap on the same
                // panel would count again.
                GamesFinished++;
                choice = "WonPositionContinueBtn";
            }
            if (choice is null && Has("RecordAudioMicButton"))
            {
                actedOn = controls;
                sinceAction.Restart();
                // Not awaited: the mouse stays down for 2.5 seconds while the caller's polling
                // goes on.
                _ = window.Hold("RecordAudioMicButton", TimeSpan.FromSeconds(2.5));
                return "held RecordAudioMicButton";
            }
            choice ??= Any(Label()) ?? Any(Fingers());
            // The player count is preferred over the create button when both are reported. Two
            // players means this window and its one bot.
            if (choice is null && !AtTheTable) choice = Has("NumberOfPlayers2") ? "NumberOfPlayers2" : Has("CreatePublicTableBtn") ? "CreatePublicTableBtn" : null;
            if (choice is null) return null;
            actedOn = controls;
            sinceAction.Restart();
            window.Click(choice);
            return "tapped " + choice;
        }

        [GeneratedRegex("^ZelmoBrontOption[0-4]$")]
        private static partial Regex Label();

        [GeneratedRegex("^FingersOption[1-5]$")]
        private static partial Regex Fingers();
    }
}
