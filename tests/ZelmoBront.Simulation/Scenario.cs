using System.Diagnostics;
using System.Globalization;
using Xunit.Sdk;
using ZelmoBront.Engine.Timing;

namespace ZelmoBront.Simulation;

/// <summary>
/// A test written as a script: labelled steps, waits and assertions (osu's AddStep/AddUntilStep/AddAssert).
/// A wait turns the world frame by frame until its condition holds, and gives up after a bound with
/// "'label' did not come true within N s of game time". The world turns in one of three ways:
/// <list type="bullet">
/// <item>on a manual clock (<see cref="Scenario(ManualClock)"/>): frames back to back, bounds in game time;</item>
/// <item>on a manual clock with real I/O (<see cref="WithRealIo"/>): after each frame the thread gives
/// sockets, HTTP and other threads a moment of real time; bounds still count game time;</item>
/// <item>in real time (<see cref="InRealTime"/>): no game clock; an optional frame (a main-thread queue to
/// drain, a bot runner to tick, nothing for another process) between looks, bounds in real time.</item>
/// </list>
/// </summary>
public sealed class Scenario
{
    /// <summary>The real time each frame gives other threads' I/O.</summary>
    public static readonly TimeSpan RealIoPause = TimeSpan.FromMilliseconds(2);

    private readonly ManualClock? clock;
    private readonly Action? realTimeFrame;
    private readonly TimeSpan pause;
    private readonly bool paced;
    private readonly Func<bool>? pauseWhile;
    private readonly Action? beforeFrame;
    private readonly double defaultSeconds;

    /// <summary>A script on a manual clock: frames run back to back and no real time passes.</summary>
    public Scenario(ManualClock clock)
        : this(clock, null, TimeSpan.Zero, false, null, null, 30)
    {
    }

    private Scenario(ManualClock? clock, Action? realTimeFrame, TimeSpan pause, bool paced, Func<bool>? pauseWhile, Action? beforeFrame,
        double defaultSeconds)
    {
        this.clock = clock;
        this.realTimeFrame = realTimeFrame;
        this.pause = pause;
        this.paced = paced;
        this.pauseWhile = pauseWhile;
        this.beforeFrame = beforeFrame;
        this.defaultSeconds = defaultSeconds;
    }

    /// <summary>
    /// A script on a manual clock whose devices wait on real I/O (a backend, sockets, an HTTP server): after
    /// each frame the thread yields <paramref name="pause"/> (<see cref="RealIoPause"/> by default) of real
    /// time, only while <paramref name="onlyWhile"/> holds when one is given. Paced, game time never runs
    /// ahead of real time, for peers whose own timeouts run on real time (the relay).
    /// </summary>
    public static Scenario WithRealIo(ManualClock clock, bool paced = false, Func<bool>? onlyWhile = null, double defaultSeconds = 30,
        TimeSpan? pause = null) =>
        new(clock, null, pause ?? RealIoPause, paced, onlyWhile, null, defaultSeconds);

    /// <summary>
    /// A script without a game clock, bounded in real time: between two looks it yields
    /// <paramref name="poll"/> (<see cref="RealIoPause"/> by default) and runs <paramref name="frame"/>, which
    /// also runs once before the first look.
    /// </summary>
    public static Scenario InRealTime(Action? frame = null, TimeSpan? poll = null, double defaultSeconds = 20) =>
        new(null, frame ?? (() => { }), poll ?? RealIoPause, false, null, null, defaultSeconds);

    /// <summary>The same script with an action run before every frame it runs (users tapping what is shown).</summary>
    public Scenario BeforeEachFrame(Action action) =>
        new(clock, realTimeFrame, pause, paced, pauseWhile, beforeFrame + action, defaultSeconds);

    public ManualClock Clock => clock ?? throw new InvalidOperationException("a scenario in real time has no game clock");

    public Scenario Step(string label, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is not XunitException)
        {
            throw new XunitException($"step '{label}' threw: {e}");
        }
        return this;
    }

    public async Task StepAsync(string label, Func<Task> action)
    {
        try
        {
            await action();
        }
        catch (Exception e) when (e is not XunitException)
        {
            throw new XunitException($"step '{label}' threw: {e}");
        }
    }

    /// <summary>Runs frames until the condition holds; fails naming it when it did not within the bound.</summary>
    /// <param name="state">What to add to the failure: what the world showed instead.</param>
    public Scenario WaitUntil(string label, Func<bool> condition, double? maxSeconds = null, Func<string>? state = null)
    {
        Finish(Until(label, () => new ValueTask<bool>(condition()), maxSeconds, state, blocking: true));
        return this;
    }

    /// <inheritdoc cref="WaitUntil"/>
    public Task WaitUntilAsync(string label, Func<bool> condition, double? maxSeconds = null, Func<string>? state = null) =>
        Until(label, () => new ValueTask<bool>(condition()), maxSeconds, state, blocking: false).AsTask();

    /// <summary>Runs frames until the condition, which may do I/O of its own, holds; fails naming it when it did not within the bound.</summary>
    public Task WaitUntilAsync(string label, Func<Task<bool>> condition, double? maxSeconds = null, Func<string>? state = null) =>
        Until(label, async () => await condition(), maxSeconds, state, blocking: false).AsTask();

    /// <summary>
    /// Runs frames until the condition holds or the bound has passed, and says which: only for what may rightly
    /// never come true (a window manager that puts a window elsewhere than asked, a table that may stall under
    /// a test that collects such stalls). A wait the test needs is <see cref="WaitUntil"/>, which names what
    /// never came.
    /// </summary>
    public bool WaitAtMost(Func<bool> condition, double seconds)
    {
        try
        {
            Finish(Until("", () => new ValueTask<bool>(condition()), seconds, null, blocking: true));
            return true;
        }
        catch (OutOfTime)
        {
            return false;
        }
    }

    /// <inheritdoc cref="WaitAtMost"/>
    public async Task<bool> WaitAtMostAsync(Func<bool> condition, double seconds)
    {
        try
        {
            await Until("", () => new ValueTask<bool>(condition()), seconds, null, blocking: false);
            return true;
        }
        catch (OutOfTime)
        {
            return false;
        }
    }

    /// <summary>Lets the seconds pass: frames of the clock, or real time.</summary>
    public Scenario Wait(double seconds)
    {
        Finish(Pass(seconds, null, blocking: true));
        return this;
    }

    /// <inheritdoc cref="Wait"/>
    public Task WaitAsync(double seconds) => Pass(seconds, null, blocking: false).AsTask();

    /// <summary>Lets the seconds pass, failing as soon as what must not happen has happened.</summary>
    public Scenario AssertNever(string label, Func<bool> happened, double seconds)
    {
        Finish(Pass(seconds, (label, happened), blocking: true));
        return this;
    }

    /// <inheritdoc cref="AssertNever"/>
    public Task AssertNeverAsync(string label, Func<bool> happened, double seconds) => Pass(seconds, (label, happened), blocking: false).AsTask();

    public Scenario Assert(string label, Func<bool> condition)
    {
        if (!condition()) throw new XunitException($"assertion '{label}' failed");
        return this;
    }

    /// <summary>Runs frames until the task has completed, and gives its result (or throws its error).</summary>
    public async Task<T> ResultOf<T>(Task<T> task, string label)
    {
        await WaitUntilAsync(label + " completes", () => task.IsCompleted);
        return await task;
    }

    /// <summary>Runs frames until the task has completed; throws its error if it failed.</summary>
    public async Task Done(Task task, string label)
    {
        await WaitUntilAsync(label + " completes", () => task.IsCompleted);
        await task;
    }

    /// <summary>Runs frames until the task has completed, and gives the task (completed, faulted or cancelled).</summary>
    public async Task<Task<T>> CompletionOf<T>(Task<T> task, string label)
    {
        await WaitUntilAsync(label + " completes", () => task.IsCompleted);
        return task;
    }

    /// <summary>Runs frames until the task has failed, and gives its error; fails when it succeeded.</summary>
    public async Task<Exception> FailureOf(Task task, string label)
    {
        await WaitUntilAsync(label + " completes", () => task.IsCompleted);
        if (!task.IsFaulted) throw new XunitException($"'{label}' should have failed, but it ended {task.Status}");
        return task.Exception!.InnerException!;
    }

    private async ValueTask Until(string label, Func<ValueTask<bool>> condition, double? maxSeconds, Func<string>? state, bool blocking)
    {
        var seconds = maxSeconds ?? defaultSeconds;
        var run = new Run(this, seconds, roundFrames: false);
        if (clock is null) realTimeFrame!();
        while (!await condition())
        {
            if (run.IsOver)
            {
                var said = string.Create(CultureInfo.InvariantCulture, $"'{label}' did not come true within {seconds} s of {run.TimeName}");
                throw new OutOfTime(state is null ? said : said + ": " + state());
            }
            await run.Next(blocking);
        }
    }

    private async ValueTask Pass(double seconds, (string Label, Func<bool> Happened)? never, bool blocking)
    {
        var run = new Run(this, seconds, roundFrames: true);
        while (true)
        {
            if (never is { } n && n.Happened())
                throw new XunitException(string.Create(CultureInfo.InvariantCulture, $"'{n.Label}' came true within {seconds} s of {run.TimeName}"));
            if (run.IsOver) return;
            await run.Next(blocking);
        }
    }

    /// <summary>A wait that gave up: a test failure like any assertion's.</summary>
    private sealed class OutOfTime(string message) : XunitException(message);

    private static void Finish(ValueTask blocking)
    {
        if (!blocking.IsCompleted) throw new InvalidOperationException("a blocking wait went asynchronous");
        blocking.GetAwaiter().GetResult();
    }

    /// <summary>
    /// One wait: the game time it may take on a clock (counted on the clock, so waits nested in its
    /// condition count too) or the real time, and what each of its frames costs.
    /// </summary>
    private sealed class Run(Scenario scenario, double seconds, bool roundFrames)
    {
        private readonly Stopwatch real = Stopwatch.StartNew();
        private readonly double startedAt = scenario.clock?.Elapsed ?? 0;
        private readonly int frames = scenario.clock is { } c
            ? (int)(roundFrames ? Math.Round(seconds / c.FrameSeconds) : Math.Ceiling(seconds / c.FrameSeconds))
            : 0;

        public string TimeName => scenario.clock is null ? "real time" : "game time";

        public bool IsOver => scenario.clock is { } clock ? FramesRun(clock) >= frames : real.Elapsed.TotalSeconds >= seconds;

        private int FramesRun(ManualClock clock) => (int)Math.Round((clock.Elapsed - startedAt) / clock.FrameSeconds);

        /// <summary>On a clock: a frame, then real time for I/O. In real time: the poll, then the frame.</summary>
        public async ValueTask Next(bool blocking)
        {
            if (scenario.clock is not { } clock)
            {
                await Sleep(scenario.pause, blocking);
                scenario.beforeFrame?.Invoke();
                scenario.realTimeFrame!();
                return;
            }
            scenario.beforeFrame?.Invoke();
            clock.Frame();
            if (scenario.pause == TimeSpan.Zero || scenario.pauseWhile?.Invoke() == false) return;
            // Paced: until real time has caught up with the game time run.
            var wait = scenario.paced ? TimeSpan.FromSeconds(clock.Elapsed - startedAt) - real.Elapsed : scenario.pause;
            await Sleep(wait, blocking);
        }

        private static async ValueTask Sleep(TimeSpan time, bool blocking)
        {
            if (time <= TimeSpan.Zero) return;
            if (blocking) Thread.Sleep(time);
            else await Task.Delay(time);
        }
    }
}
