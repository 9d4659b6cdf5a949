using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace ZelmoBront.Bench;

/// <summary>
/// Load run of the real window on the X display in DISPLAY (Xvfb, software GL), with a home folder of its
/// own, sized 1920×1080 by xdotool. It measures what a player meets:
/// <list type="bullet">
/// <item>start-up: seconds from starting the built program to the usable lobby (its "lobby" line: main layer
/// shown, loading popup hidden, the play button clickable), on later runs (the first run plays the demo);</item>
/// <item>the game process's CPU over an idle lobby, from /proc/PID/stat, and its resident memory there;</item>
/// <item>games with the window's own bots (--bots), played to the final panel and back to the lobby by the
/// real mouse (xdotool, where --report-controls says the controls are): memory after each game, and the
/// frames a second (from --report-frames) in each second at the table in which every frame was drawn, which
/// is while something moves (the count, the arrow, the panels), with the mean milliseconds of a frame's
/// update and drawing in those seconds and the window thread's allocation rate over the game.</item>
/// </list>
///   window-load [--runs 4] [--idle-seconds 30] [--games 10] [--bots 2] [--game-limit 300] [--program PATH]
/// (--program: another build of the window, to compare; by default the one of this configuration;
/// --no-report-frames for a build without that option; --window-env NAME=VALUE, repeated, for the window's
/// environment, such as a GC setting to compare)
/// </summary>
public static partial class WindowLoad
{
    public const string Verb = "window-load";

    public static async Task<int> RunAsync(string[] args)
    {
        var runs = int.Parse(Option(args, "--runs", "4"), CultureInfo.InvariantCulture);
        var idleSeconds = double.Parse(Option(args, "--idle-seconds", "30"), CultureInfo.InvariantCulture);
        var games = int.Parse(Option(args, "--games", "10"), CultureInfo.InvariantCulture);
        var bots = int.Parse(Option(args, "--bots", "2"), CultureInfo.InvariantCulture);
        var gameLimit = TimeSpan.FromSeconds(double.Parse(Option(args, "--game-limit", "300"), CultureInfo.InvariantCulture));
        var reportFrames = !args.Contains("--no-report-frames");
        var environment = args.Select((a, i) => (a, i)).Where(p => p.a == "--window-env" && p.i + 1 < args.Length)
            .Select(p => args[p.i + 1].Split('=', 2)).ToDictionary(kv => kv[0], kv => kv.Length > 1 ? kv[1] : "");
        var program = Option(args, "--program", "") is { Length: > 0 } given ? Path.GetFullPath(given) : BuiltProgram();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window-load needs an X display in DISPLAY (Xvfb :99 -screen 0 1920x1080x24)");
            return 2;
        }
        var home = Directory.CreateTempSubdirectory("zb-window-load-").FullName;
        var pictures = Directory.CreateDirectory(Path.Combine(home, "Pictures")).FullName;
        File.Copy(Path.Combine(RepoRoot(), "assets", "seed", "media", "image-task-1.jpg"), Path.Combine(pictures, "me.jpg"));
        Console.WriteLine($"window load: {program}{string.Concat(environment.Select(e => $" {e.Key}={e.Value}"))}");
        Console.WriteLine($"load average at the start: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"machine: {Environment.ProcessorCount} logical CPUs, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
        try
        {
            await using (var first = WindowProcess.Start(program, environment, home, "--report-controls"))
            {
                var seconds = await first.WaitForLobby(TimeSpan.FromSeconds(60));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first run (demo): lobby after {seconds:F2} s"));
                // The first run's welcome card stays until it is answered, and the demo plays on every run until then.
                await first.Place(1920, 1080);
                await first.ClickWhenReachable("FirstTimeSignUpClose", TimeSpan.FromSeconds(10));
                await Task.Delay(TimeSpan.FromSeconds(1));
                await first.Close();
            }

            var startUps = new List<double>();
            for (var run = 0; run < runs; run++)
            {
                await using var window = WindowProcess.Start(program, environment, home);
                startUps.Add(await window.WaitForLobby(TimeSpan.FromSeconds(60)));
                await window.Close();
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"later runs: lobby after {string.Join(", ", startUps.Select(s => s.ToString("F2", CultureInfo.InvariantCulture)))} s (median {Median(startUps):F2} s)"));

            string[] playerArgs = ["--bots", bots.ToString(CultureInfo.InvariantCulture), "--report-controls", .. reportFrames ? ["--report-frames"] : Array.Empty<string>()];
            await using var player = WindowProcess.Start(program, environment, home, playerArgs);
            await player.WaitForLobby(TimeSpan.FromSeconds(60));
            await player.Place(1920, 1080);
            await Task.Delay(TimeSpan.FromSeconds(3));
            var idle = await player.CpuPercent(TimeSpan.FromSeconds(idleSeconds));
            var idleFrames = player.FramesSince(idleSeconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"idle lobby at 1920x1080: {idle:F1} % of one core over {idleSeconds} s, {idleFrames.Sum(f => f.Drawn)} frames drawn, {idleFrames.Sum(f => f.Updates)} run; RSS {player.ResidentMegabytes():F0} MB"));

            Console.WriteLine($"games at a table of {bots + 1} (the window and {bots} bots):");
            Console.WriteLine("game  seconds  RSS MB  managed MB  moving seconds  fps min  fps median  fps max  update ms  draw ms  alloc MB/s  CPU % (game)");
            for (var game = 1; game <= games; game++)
            {
                var result = await new TablePlayer(player, bots + 1).Play(gameLimit);
                var movingFrames = result.Frames.Where(f => f.Updates >= 10 && f.Canvas == f.Updates).ToList();
                var moving = movingFrames.Select(f => f.Drawn / f.Seconds).Order().ToList();
                double Mean(Func<FrameLine, double> of) => movingFrames.Count == 0 ? 0 : movingFrames.Average(of);
                var allocation = result.Frames.Sum(f => (double)f.AllocKb) / 1024 / Math.Max(1, result.Frames.Sum(f => f.Seconds));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{game,4}  {result.Seconds,7:F0}  {player.ResidentMegabytes(),6:F0}  {result.ManagedMegabytes,10:F0}  {moving.Count,14}  {(moving.Count > 0 ? moving[0] : 0),7:F1}  {(moving.Count > 0 ? Median(moving) : 0),10:F1}  {(moving.Count > 0 ? moving[^1] : 0),7:F1}  {Mean(f => f.UpdateMs),9:F1}  {Mean(f => f.DrawMs),7:F1}  {allocation,10:F1}  {result.CpuPercent,12:F0}"));
                if (!result.BackInTheLobby)
                {
                    Console.WriteLine($"game {game} did not get back to the lobby within {gameLimit.TotalSeconds} s; last controls: {string.Join(' ', player.Controls.Keys)}");
                    return 1;
                }
            }
            Console.WriteLine($"load average at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
            return 0;
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string Option(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>The built window program, from the same configuration as this benchmark.</summary>
    private static string BuiltProgram()
    {
        var configuration = typeof(WindowLoad).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";
        var program = Path.Combine(RepoRoot(), "src", "ZelmoBront.Desktop", "bin", configuration, "net10.0", "ZelmoBront.Desktop.dll");
        return File.Exists(program) ? program : throw new FileNotFoundException($"{program} is not built");
    }

    private static string RepoRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "ZelmoBront.slnx"))) root = root.Parent;
        return root?.FullName ?? throw new DirectoryNotFoundException("the repository root is not above " + AppContext.BaseDirectory);
    }

    private static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        var errors = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {errors.GetAwaiter().GetResult()}");
        return text;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>One --report-frames line.</summary>
    internal readonly record struct FrameLine(double Seconds, int Updates, int Drawn, int Canvas, double UpdateMs, double DrawMs, int AllocKb, int ManagedMegabytes);

    [GeneratedRegex(@"^frames seconds=(?<seconds>[\d.]+) updates=(?<updates>\d+) drawn=(?<drawn>\d+) canvas=(?<canvas>\d+) update_ms=(?<update>[\d.]+) draw_ms=(?<draw>[\d.]+) alloc_kb=(?<alloc>\d+) managed=(?<managed>\d+)$")]
    private static partial Regex FramesLine();

    /// <summary>The window's process: its lines, its controls, its frames, its CPU and memory.</summary>
    private sealed class WindowProcess : IAsyncDisposable
    {
        private readonly Process process;
        private readonly Stopwatch sinceStart;
        private readonly List<string> lines = [];
        private readonly List<FrameLine> frames = [];
        private readonly Task reader;
        private readonly Task<string> errors;
        private IReadOnlyDictionary<string, (int X, int Y)> controls = new Dictionary<string, (int, int)>();
        private string? windowId;

        private WindowProcess(Process process, Stopwatch sinceStart)
        {
            this.process = process;
            this.sinceStart = sinceStart;
            errors = process.StandardError.ReadToEndAsync();
            reader = Task.Run(async () =>
            {
                while (await process.StandardOutput.ReadLineAsync() is { } line)
                {
                    if (line.StartsWith("controls", StringComparison.Ordinal)) controls = ParseControls(line);
                    else if (FramesLine().Match(line) is { Success: true } m)
                    {
                        var frame = new FrameLine(double.Parse(m.Groups["seconds"].Value, CultureInfo.InvariantCulture), Int(m, "updates"), Int(m, "drawn"), Int(m, "canvas"), Double(m, "update"), Double(m, "draw"), Int(m, "alloc"), Int(m, "managed"));
                        lock (frames) frames.Add(frame);
                    }
                    else lock (lines) lines.Add((sinceStart.Elapsed.TotalSeconds.ToString("F3", CultureInfo.InvariantCulture) + " " + line).Trim());
                }
            });

            static int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
            static double Double(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
        }

        public IReadOnlyDictionary<string, (int X, int Y)> Controls => controls;

        public int FrameCount
        {
            get
            {
                lock (frames) return frames.Count;
            }
        }

        public static WindowProcess Start(string program, IReadOnlyDictionary<string, string> environment, string home, params string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(program);
            foreach (var a in args) start.ArgumentList.Add(a);
            foreach (var (name, value) in environment) start.Environment[name] = value;
            start.Environment["HOME"] = home;
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
            var clock = Stopwatch.StartNew();
            var process = Process.Start(start) ?? throw new InvalidOperationException("the window's process did not start");
            return new WindowProcess(process, clock);
        }

        /// <summary>Seconds from the start of the process to its "lobby" line.</summary>
        public async Task<double> WaitForLobby(TimeSpan limit)
        {
            while (true)
            {
                lock (lines)
                {
                    foreach (var line in lines)
                    {
                        var parts = line.Split(' ', 2);
                        if (parts.Length == 2 && parts[1] == "lobby") return double.Parse(parts[0], CultureInfo.InvariantCulture);
                    }
                }
                if (process.HasExited) throw new InvalidOperationException($"the window exited with code {process.ExitCode} before the lobby: {await errors}");
                if (sinceStart.Elapsed > limit) throw new TimeoutException($"the window did not reach the lobby within {limit.TotalSeconds} s");
                await Task.Delay(10);
            }
        }

        /// <summary>Moves the window to the top-left corner at that size (no window manager runs under Xvfb).</summary>
        public async Task Place(int width, int height)
        {
            windowId ??= Run("xdotool", "search", "--sync", "--all", "--pid", Number(process.Id), "--name", "^Zelmo Bront").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            Run("xdotool", "windowsize", windowId, Number(width), Number(height), "windowmove", windowId, "0", "0");
            await Task.Delay(500);
        }

        /// <summary>The process's user and system CPU over the span, in per cent of one core.</summary>
        public async Task<double> CpuPercent(TimeSpan span)
        {
            var before = CpuSeconds();
            await Task.Delay(span);
            return (CpuSeconds() - before) / span.TotalSeconds * 100;
        }

        public double CpuSeconds()
        {
            // Fields after the command's closing parenthesis: state is the 3rd field, utime the 14th, stime the 15th.
            var stat = File.ReadAllText($"/proc/{process.Id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return ticks / 100.0;
        }

        public double ResidentMegabytes()
        {
            var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }

        /// <summary>The frame lines of about the last so many seconds.</summary>
        public IReadOnlyList<FrameLine> FramesSince(double seconds)
        {
            lock (frames)
            {
                var taken = new List<FrameLine>();
                for (var i = frames.Count - 1; i >= 0 && taken.Sum(f => f.Seconds) < seconds - 0.5; i--) taken.Add(frames[i]);
                return taken;
            }
        }

        public IReadOnlyList<FrameLine> FramesFrom(int index)
        {
            lock (frames) return frames.Skip(index).ToList();
        }

        public bool HasExited => process.HasExited;

        public Task<string> ErrorOutput() => errors;

        /// <summary>Clicks the control once it is reported reachable; a control that never comes is left alone (an older build).</summary>
        public async Task ClickWhenReachable(string control, TimeSpan limit)
        {
            var waited = Stopwatch.StartNew();
            while (!controls.ContainsKey(control))
            {
                if (waited.Elapsed > limit)
                {
                    Console.WriteLine($"no {control} within {limit.TotalSeconds} s");
                    return;
                }
                await Task.Delay(50);
            }
            Click(control);
        }

        public void Click(string control)
        {
            var (x, y) = controls[control];
            Run("xdotool", "mousemove", Number(x), Number(y), "sleep", "0.05", "click", "1");
        }

        public async Task Hold(string control, TimeSpan time)
        {
            var (x, y) = controls[control];
            Run("xdotool", "mousemove", Number(x), Number(y), "sleep", "0.05", "mousedown", "1");
            await Task.Delay(time);
            Run("xdotool", "mouseup", "1");
        }

        /// <summary>Asks the window to close as the system would (SIGTERM) and waits for it.</summary>
        public async Task Close()
        {
            Run("kill", "-TERM", Number(process.Id));
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await process.WaitForExitAsync(wait.Token);
        }

        public async ValueTask DisposeAsync()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            await reader;
            process.Dispose();
        }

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
    }

    /// <summary>What a game at the table gave: its length, whether it ended back in the lobby, its frames, CPU and memory.</summary>
    private sealed record GameResult(double Seconds, bool BackInTheLobby, IReadOnlyList<FrameLine> Frames, double CpuPercent, double ManagedMegabytes);

    /// <summary>
    /// A person at the window playing one game against the bots: opens a public table of the given size,
    /// claims labels, shows fingers, performs a punishment when it loses, votes when it wins, and leaves from
    /// the final panel.
    /// </summary>
    private sealed partial class TablePlayer(WindowProcess window, int seats)
    {
        private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(600);
        private static readonly TimeSpan Retry = TimeSpan.FromSeconds(2);

        private readonly Stopwatch sinceAction = Stopwatch.StartNew();
        private IReadOnlyDictionary<string, (int X, int Y)>? actedOn;
        private bool sawTheFinalPanel;
        private bool leftTheLobby;

        public async Task<GameResult> Play(TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            var firstFrame = window.FrameCount;
            var cpuBefore = window.CpuSeconds();
            var back = false;
            while (!back && clock.Elapsed < limit)
            {
                if (window.HasExited) throw new InvalidOperationException("the window closed by itself: " + await window.ErrorOutput());
                back = await Act();
                await Task.Delay(100);
            }
            var seconds = clock.Elapsed.TotalSeconds;
            var cpu = (window.CpuSeconds() - cpuBefore) / seconds * 100;
            var gameFrames = window.FramesFrom(firstFrame);
            return new GameResult(seconds, back, gameFrames, cpu, gameFrames.Count > 0 ? gameFrames[^1].ManagedMegabytes : 0);
        }

        /// <summary>Taps one control when the window has moved on since the last tap; true once it is back in the lobby after the game.</summary>
        private async Task<bool> Act()
        {
            var controls = window.Controls;
            if (sinceAction.Elapsed < Pause || (ReferenceEquals(controls, actedOn) && sinceAction.Elapsed < Retry)) return false;
            bool Has(string name) => controls.ContainsKey(name);
            string? First(Regex pattern) => controls.Keys.Where(k => pattern.IsMatch(k)).OrderBy(k => k, StringComparer.Ordinal).FirstOrDefault();
            string? Any(Regex pattern) => controls.Keys.Where(k => pattern.IsMatch(k)).OrderBy(_ => Random.Shared.Next()).FirstOrDefault();

            string? choice = null;
            foreach (var name in (string[])["DemoSkip", "ErrorOk", "TakePhotoButton", "PictureFileOpen"])
                if (choice is null && Has(name)) choice = name;
            choice ??= First(PictureRow());
            foreach (var name in (string[])["LoserDoneButton", "LoserCoinsContinueButton", "ApproveButton", "RecordAudioMicButton"])
                if (choice is null && Has(name)) choice = name;
            if (choice is null && Has("WonPositionQuitBtn"))
            {
                sawTheFinalPanel = true;
                choice = "WonPositionQuitBtn";
            }
            if (choice is null && sawTheFinalPanel && Has("AreYouSureExitPanelYes")) choice = "AreYouSureExitPanelYes";
            choice ??= Any(Label()) ?? Any(Fingers());
            if (choice is null && Has("CreatePublicTableBtn"))
            {
                if (sawTheFinalPanel) return true;
                if (!leftTheLobby) choice = "CreatePublicTableBtn";
            }
            if (choice is null && Has("NumberOfPlayers" + seats))
            {
                choice = "NumberOfPlayers" + seats;
                leftTheLobby = true;
            }
            if (choice is null) return false;
            actedOn = controls;
            sinceAction.Restart();
            if (choice == "RecordAudioMicButton") await window.Hold(choice, TimeSpan.FromSeconds(2.5));
            else window.Click(choice);
            return false;
        }

        [GeneratedRegex("^PictureFile:")]
        private static partial Regex PictureRow();

        [GeneratedRegex("^ZelmoBrontOption[0-4]$")]
        private static partial Regex Label();

        [GeneratedRegex("^FingersOption[1-5]$")]
        private static partial Regex Fingers();
    }
}
