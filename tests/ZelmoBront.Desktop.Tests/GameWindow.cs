using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Desktop.Tests;

/// <summary>The tests that put windows on the display run one after another, so no window covers another test's.</summary>
[CollectionDefinition(Name)]
public sealed class WindowsOnTheDisplay
{
    public const string Name = "windows on the display";
}

/// <summary>
/// A copy of the game's window started for a test, with its own HOME and XDG folders: every line it prints
/// is kept, and with --report-controls the controls a click would reach are read from its "controls" lines.
/// </summary>
internal sealed class GameWindow : IAsyncDisposable
{
    private readonly List<string> lines = [];
    private readonly Task<string> stderr;
    private readonly Task reader;
    private IReadOnlyDictionary<string, (int X, int Y)> controls = new Dictionary<string, (int, int)>();

    private GameWindow(Process process, string name)
    {
        Process = process;
        Name = name;
        stderr = process.StandardError.ReadToEndAsync();
        reader = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line.StartsWith("controls", StringComparison.Ordinal)) controls = ParseControls(line);
                else lock (lines) lines.Add(line.Trim());
            }
        });
    }

    public Process Process { get; }

    public string Name { get; }

    /// <summary>The X window, once <see cref="Place"/> has found it.</summary>
    public string? WindowId { get; private set; }

    public (int X, int Y) Origin { get; private set; }

    /// <summary>The controls of the latest report: name and centre in window pixels.</summary>
    public IReadOnlyDictionary<string, (int X, int Y)> Controls => controls;

    public bool HasPrinted(string line)
    {
        lock (lines) return lines.Contains(line);
    }

    public string? FirstLineStartingWith(string prefix)
    {
        lock (lines) return lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>How many lines (other than control reports) the window has printed so far.</summary>
    public int LineCount
    {
        get
        {
            lock (lines) return lines.Count;
        }
    }

    /// <summary>
    /// Waits for a line printed after the first <paramref name="from"/> lines that matches; fails, saying
    /// what it waited for, when the window exits first or the time runs out.
    /// </summary>
    public async Task<(string Line, int Index)> WaitForLine(Func<string, bool> match, int from, TimeSpan limit, string what)
    {
        (string Line, int Index)? found = null;
        bool Found()
        {
            lock (lines)
            {
                for (var i = from; i < lines.Count; i++)
                {
                    if (match(lines[i]))
                    {
                        found = (lines[i], i);
                        return true;
                    }
                }
            }
            return false;
        }
        await RealTime.WaitUntilAsync($"{Name}: {what} (or the window exits)", () => Found() || Process.HasExited, limit.TotalSeconds);
        if (found is null && !Found()) Assert.Fail($"{Name} exited with code {Process.ExitCode} before {what}:\n{await ErrorOutput()}");
        return found!.Value;
    }

    /// <summary>Starts the built window program with these arguments and the folders of <paramref name="home"/>.</summary>
    public static GameWindow Start(string name, string home, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Program());
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        var process = Process.Start(start) ?? throw new InvalidOperationException("the window's process did not start");
        return new GameWindow(process, name);
    }

    /// <summary>Waits in real time for what a window's process does: it runs by itself.</summary>
    public static Scenario RealTime { get; } = Scenario.InRealTime(poll: TimeSpan.FromMilliseconds(50));

    /// <summary>Waits until the window has printed the line; fails when it exits first or the time runs out.</summary>
    public async Task WaitForLine(string line, TimeSpan limit)
    {
        await RealTime.WaitUntilAsync($"{Name} prints '{line}' (or exits)", () => HasPrinted(line) || Process.HasExited, limit.TotalSeconds);
        if (!HasPrinted(line)) Assert.Fail($"{Name} exited with code {Process.ExitCode} before printing '{line}':\n{await ErrorOutput()}");
    }

    /// <summary>
    /// Finds the window of this process and asks for that place and size on the screen; a window manager
    /// may give it another, which is then where the clicks go.
    /// </summary>
    public async Task Place(int x, int y, int width, int height)
    {
        var id = FindWindow();
        Run("xdotool", "windowsize", id, Number(width), Number(height), "windowmove", id, Number(x), Number(y));
        bool Placed()
        {
            var geometry = Run("xdotool", "getwindowgeometry", "--shell", id).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
            Origin = (geometry["X"], geometry["Y"]);
            return Origin == (x, y) && geometry["WIDTH"] == width && geometry["HEIGHT"] == height;
        }
        await Scenario.InRealTime(poll: TimeSpan.FromMilliseconds(100)).WaitAtMostAsync(Placed, 5);
    }

    /// <summary>The X window of this process, whose title starts with the game's name.</summary>
    public string FindWindow() =>
        WindowId ??= Run("xdotool", "search", "--sync", "--all", "--pid", Process.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Zelmo Bront")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    /// <summary>The window's title, as a taskbar shows it.</summary>
    public string Title() => Run("xdotool", "getwindowname", FindWindow()).Trim();

    /// <summary>Moves the mouse over the control and clicks it, with the window raised above any other.</summary>
    public void Click(string control)
    {
        var (x, y) = OnScreen(control);
        Run("xdotool", "windowraise", WindowId!, "mousemove", Number(x), Number(y), "sleep", "0.05", "click", "1");
    }

    /// <summary>Presses the mouse on the control, holds it for the time given, and lets go there.</summary>
    public async Task Hold(string control, TimeSpan time)
    {
        var (x, y) = OnScreen(control);
        Run("xdotool", "windowraise", WindowId!, "mousemove", Number(x), Number(y), "sleep", "0.05", "mousedown", "1");
        await RealTime.WaitAsync(time.TotalSeconds);
        Run("xdotool", "mouseup", "1");
    }

    public Task<string> ErrorOutput() => stderr;

    public async ValueTask DisposeAsync()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        await Process.WaitForExitAsync();
        await reader;
        Process.Dispose();
    }

    private (int X, int Y) OnScreen(string control)
    {
        var (x, y) = Controls[control];
        return (Origin.X + x, Origin.Y + y);
    }

    /// <summary>"controls Name@x,y Name@x,y …".</summary>
    private static Dictionary<string, (int, int)> ParseControls(string line)
    {
        var found = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        foreach (var item in line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1))
        {
            var at = item.LastIndexOf('@');
            var xy = item[(at + 1)..].Split(',');
            found[item[..at]] = (int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture));
        }
        return found;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Distinct colours on a grid of every fourth pixel of a screenshot, and the share of the commonest one
    /// among the pixels that are not black (the screen around the window and the letterbox bars are black).
    /// </summary>
    public static (int Colours, double Commonest) Inspect(PngImage screen)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var samples = 0;
        for (var y = 0; y < screen.Height; y += 4)
        {
            for (var x = 0; x < screen.Width; x += 4)
            {
                var colour = screen.HexAt(x, y);
                seen[colour] = seen.GetValueOrDefault(colour) + 1;
                if (colour != "#000000") samples++;
            }
        }
        var commonest = seen.Where(c => c.Key != "#000000").Select(c => c.Value).DefaultIfEmpty(0).Max();
        return (seen.Count, samples == 0 ? 1 : (double)commonest / samples);
    }

    /// <summary>Takes screenshots until one shows a drawn screen (at least 20 colours), for a few seconds; the last one's colours.</summary>
    public static async Task<(int Colours, double Commonest)> ScreenshotUntilDrawn(string file)
    {
        var (colours, commonest) = (0, 1.0);
        // A frame may reach the screen a few frames after it was drawn.
        await Scenario.InRealTime(poll: TimeSpan.FromMilliseconds(250)).WaitAtMostAsync(() =>
        {
            Run("import", "-window", "root", file);
            (colours, commonest) = Inspect(PngImage.Decode(File.ReadAllBytes(file)));
            return colours >= 20;
        }, 5);
        return (colours, commonest);
    }

    /// <summary>The built window program, from the same configuration as these tests.</summary>
    public static string Program()
    {
        var configuration = typeof(GameWindow).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var program = Path.Combine(RepoRoot(), "src", "ZelmoBront.Desktop", "bin", configuration, "net10.0", "ZelmoBront.Desktop.dll");
        Assert.True(File.Exists(program), $"{program} is not built");
        return program;
    }

    public static string RepoRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "ZelmoBront.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        return root.FullName;
    }

    /// <summary>
    /// Skips the window test (a [SkippableFact]) unless this machine can run it: an X display, and each tool
    /// on the PATH. The skip says what is missing.
    /// </summary>
    public static void SkipUnlessCanRun(string test, params string[] tools)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            $"DISPLAY is not set: the {test} needs an X display (CI starts Xvfb).");
        foreach (var tool in tools)
            Skip.IfNot(OnPath(tool), $"{tool} is not installed: the {test} needs it.");
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    public static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        var errors = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {errors.Result}");
        return text;
    }
}
