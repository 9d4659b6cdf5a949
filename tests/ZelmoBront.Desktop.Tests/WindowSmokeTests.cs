using Xunit.Abstractions;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Desktop.Tests;

/// <summary>
/// Starts the real window on the X display in DISPLAY (CI runs Xvfb), waits for its first frame, and checks
/// a screenshot of the screen shows the lobby rather than a blank or single-coloured window.
/// Needs ImageMagick's import for the screenshot; the PNG is read here.
/// </summary>
[Collection(WindowsOnTheDisplay.Name)]
public sealed class WindowSmokeTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly string folder = Directory.CreateTempSubdirectory("zb-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public async Task The_game_starts_and_reaches_the_lobby_within_thirty_seconds()
    {
        GameWindow.SkipUnlessCanRun("window smoke test", "import");

        await using var window = GameWindow.Start("window", folder, "--profile", "smoke");
        await window.WaitForLine("lobby", StartLimit);
        var screenshot = Path.Combine(folder, "screen.png");
        var (colours, commonest) = (0, 1.0);
        // The frame that shows the lobby may reach the screen a few frames after it was drawn.
        await Scenario.InRealTime(poll: TimeSpan.FromMilliseconds(250)).WaitUntilAsync("a screenshot shows at least 20 colours", () =>
        {
            GameWindow.Run("import", "-window", "root", screenshot);
            (colours, commonest) = GameWindow.Inspect(PngImage.Decode(File.ReadAllBytes(screenshot)));
            return colours >= 20;
        }, 5, state: () => $"the screen shows only {colours} colours: blank, or text and shapes are not drawn");
        output.WriteLine($"screenshot with {colours} distinct colours on a sampled grid, the commonest covering {commonest:P0}");

        Assert.False(window.Process.HasExited, "the window closed by itself");
        // The lobby must not be one flat colour.
        Assert.True(commonest < 0.6, $"one colour covers {commonest:P0} of the screen");
        // Two copies of the game must be told apart in a taskbar.
        Assert.Equal("Zelmo Bront — smoke", window.Title());
    }
}
