namespace ZelmoBront.Engine.Timing;

/// <summary>
/// Runs a device's timed steps and single scheduled calls. Everything started here has an owner, so a
/// component or panel cancels what it owns when it is hidden or destroyed.
/// </summary>
public sealed class Scheduler
{
    private readonly Clock clock;
    private readonly List<Routine> running = [];
    private readonly List<Routine> started = [];
    private readonly Action<Exception> onError;

    internal Scheduler(Clock clock, Action<Exception> onError)
    {
        this.clock = clock;
        this.onError = onError;
    }

    public int RunningCount => running.Count(r => r.IsRunning) + started.Count(r => r.IsRunning);

    /// <summary>Starts a timed step; it runs up to its first wait at once.</summary>
    public Routine Start(IEnumerable<Wait> body, object? owner = null) => Launch(body, owner, name: null);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delaySeconds"/>; cancellable by name.</summary>
    public Routine Schedule(object owner, string name, double delaySeconds, Action action) =>
        Launch(Delayed(delaySeconds, action), owner, name);

    /// <summary>Calls <paramref name="action"/> after a delay and then at every interval until cancelled.</summary>
    public Routine ScheduleRepeating(object owner, string name, double delaySeconds, double intervalSeconds, Action action) =>
        Launch(Repeating(delaySeconds, intervalSeconds, action), owner, name);

    public bool IsScheduled(object owner, string name) =>
        All().Any(r => r.IsRunning && ReferenceEquals(r.Owner, owner) && r.Name == name);

    /// <summary>Cancels the single scheduled calls of that owner with that name.</summary>
    public void Cancel(object owner, string name)
    {
        foreach (var r in All())
            if (ReferenceEquals(r.Owner, owner) && r.Name == name) r.Finish();
    }

    /// <summary>Cancels everything the owner started: its timed steps and its scheduled calls.</summary>
    public void CancelAll(object owner)
    {
        foreach (var r in All())
            if (ReferenceEquals(r.Owner, owner)) r.Finish();
    }

    /// <summary>Steps every routine that is due on the current frame.</summary>
    internal void Update()
    {
        running.AddRange(started);
        started.Clear();
        // Routines started while this loop runs wait for the next frame, as they already ran to their first wait.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = running[i];
            if (!routine.IsRunning || !routine.IsDue(clock.Time, clock.FrameCount)) continue;
            Run(routine);
        }
        running.RemoveAll(r => !r.IsRunning);
    }

    private Routine Launch(IEnumerable<Wait> body, object? owner, string? name)
    {
        var routine = new Routine(body, owner, name);
        Run(routine);
        if (routine.IsRunning) started.Add(routine);
        return routine;
    }

    private void Run(Routine routine)
    {
        try
        {
            routine.Step(clock.Time, clock.FrameCount);
        }
        catch (Exception e)
        {
            routine.Finish();
            onError(e);
        }
    }

    private IEnumerable<Routine> All() => running.Concat(started).ToList();

    private static IEnumerable<Wait> Delayed(double delay, Action action)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    private static IEnumerable<Wait> Repeating(double delay, double interval, Action action)
    {
        yield return Wait.Seconds(delay);
        while (true)
        {
            action();
            yield return Wait.Seconds(interval);
        }
    }
}
