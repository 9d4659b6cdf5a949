using Xunit.Abstractions;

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

    [Fact]
    public async Task The_game_starts_and_reaches_the_lobby_within_thirty_seconds()
    {
        if (!GameWindow.CanRun(output, "window smoke test", "import")) return;

        await using var window = GameWindow.Start("window", folder, "--profile", "smoke");
        await window.WaitForLine("lobby", StartLimit);
        var (colours, commonest) = await GameWindow.ScreenshotUntilDrawn(Path.Combine(folder, "screen.png"));
        output.WriteLine($"screenshot with {colours} distinct colours on a sampled grid, the commonest covering {commonest:P0}");

        Assert.False(window.Process.HasExited, "the window closed by itself");
        Assert.True(colours >= 20, $"the screen shows only {colours} colours: blank, or text and shapes are not drawn");
        // The lobby must not be one flat colour.
        Assert.True(commonest < 0.6, $"one colour covers {commonest:P0} of the screen");
        // Two copies of the game must be told apart in a taskbar.
        Assert.Equal("Zelmo Bront — smoke", window.Title());
    }
}
