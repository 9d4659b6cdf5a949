using System.Globalization;
using Xunit.Abstractions;

namespace ZelmoBront.Desktop.Tests;

/// <summary>
/// The window draws only when something on it changes: a still lobby puts no frame on the screen while the
/// game goes on running its frames, and a window the window system emptied (unmapped and mapped again) or
/// resized is drawn again. Read from the window's --report-frames lines; the screen from screenshots.
/// </summary>
[Collection(WindowsOnTheDisplay.Name)]
public sealed class WindowDrawingTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(20);

    private readonly string folder = Directory.CreateTempSubdirectory("zb-drawing-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public async Task A_still_lobby_draws_nothing_and_an_emptied_or_resized_window_is_drawn_again()
    {
        GameWindow.SkipUnlessCanRun("window drawing test", "import", "xdotool");

        await using var window = GameWindow.Start("window", folder, "--profile", "still", "--report-frames");
        var (_, lobby) = await window.WaitForLine(l => l == "lobby", 0, StartLimit, "the lobby");
        var (_, at) = await window.WaitForLine(l => Frames(l) is { Drawn: 0 }, lobby + 1, SettleLimit, "a second in the lobby with nothing drawn");
        // Three more seconds in a row: nothing drawn, while the device's frames go on.
        for (var second = 0; second < 3; second++)
        {
            var (line, next) = await window.WaitForLine(l => Frames(l) is not null, at + 1, SettleLimit, "a frames line");
            output.WriteLine(line);
            Assert.True(Frames(line) is { Drawn: 0, Updates: > 0 }, $"a still lobby: {line}");
            at = next;
        }

        var id = window.FindWindow();
        GameWindow.Run("xdotool", "windowunmap", "--sync", id);
        GameWindow.Run("xdotool", "windowmap", "--sync", id);
        var (mapped, afterMap) = await window.WaitForLine(l => Frames(l) is { Drawn: > 0 }, at + 1, SettleLimit, "a frame drawn after the window was mapped again");
        output.WriteLine(mapped);
        // The tree did not change: the canvas drawn last is put back, not drawn anew.
        Assert.True(Frames(mapped) is { Canvas: 0 }, $"the canvas was drawn again for a window that only lost its pixels: {mapped}");
        var (colours, _) = await GameWindow.ScreenshotUntilDrawn(Path.Combine(folder, "mapped.png"));
        Assert.True(colours >= 20, $"after mapping the window again the screen shows only {colours} colours");

        GameWindow.Run("xdotool", "windowsize", "--sync", id, "800", "450");
        var (resized, afterResize) = await window.WaitForLine(l => Frames(l) is { Drawn: > 0 }, afterMap + 1, SettleLimit, "a frame drawn after the window was resized");
        output.WriteLine(resized);
        (colours, _) = await GameWindow.ScreenshotUntilDrawn(Path.Combine(folder, "resized.png"));
        Assert.True(colours >= 20, $"after a resize the screen shows only {colours} colours");

        // At the canvas's own size a changed tree is drawn straight into the window, which keeps no copy of it:
        // a window that then loses its pixels is drawn anew.
        GameWindow.Run("xdotool", "windowsize", "--sync", id, "1920", "1080", "windowmove", "--sync", id, "0", "0");
        var (_, atFullSize) = await window.WaitForLine(l => Frames(l) is { Drawn: > 0 }, afterResize + 1, SettleLimit, "a frame drawn at 1920x1080");
        GameWindow.Run("xdotool", "windowfocus", "--sync", id, "key", "Escape");
        var (asked, _) = await window.WaitForLine(l => Frames(l) is { Canvas: > 0 }, atFullSize + 1, SettleLimit, "the leave question drawn at 1920x1080");
        output.WriteLine(asked);
        var (_, settled) = await window.WaitForLine(l => Frames(l) is { Drawn: 0 }, atFullSize + 1, SettleLimit, "a second at 1920x1080 with nothing drawn");
        GameWindow.Run("xdotool", "windowunmap", "--sync", id);
        GameWindow.Run("xdotool", "windowmap", "--sync", id);
        var (remapped, _) = await window.WaitForLine(l => Frames(l) is { Drawn: > 0 }, settled + 1, SettleLimit, "a frame drawn at 1920x1080 after the window was mapped again");
        output.WriteLine(remapped);
        Assert.True(Frames(remapped) is { Canvas: > 0 }, $"the tree was not drawn again for a window drawn into directly: {remapped}");
        (colours, _) = await GameWindow.ScreenshotUntilDrawn(Path.Combine(folder, "full-size.png"));
        Assert.True(colours >= 20, $"at 1920x1080 after mapping the window again the screen shows only {colours} colours");
        Assert.False(window.Process.HasExited, "the window closed by itself");
    }

    /// <summary>The counts of a "frames key=value …" line, or none for another line.</summary>
    private static (int Updates, int Drawn, int Canvas)? Frames(string line)
    {
        if (!line.StartsWith("frames ", StringComparison.Ordinal)) return null;
        var values = line.Split(' ').Skip(1).Select(p => p.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        int At(string key) => int.Parse(values[key], CultureInfo.InvariantCulture);
        return (At("updates"), At("drawn"), At("canvas"));
    }
}
