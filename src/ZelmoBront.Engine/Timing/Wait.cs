namespace ZelmoBront.Engine.Timing;

/// <summary>What a timed step yields: how long to pause before it runs on.</summary>
public abstract class Wait
{
    /// <summary>The default interval of polled waits.</summary>
    public const double DefaultPollInterval = 0.1;

    private Wait() { }

    /// <summary>Resume on the first frame at least <paramref name="seconds"/> of engine time later.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(Math.Max(0, seconds));

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame { get; } = new FrameWait();

    /// <summary>Resume on the first frame on which the condition holds (checked every frame, at once first).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>
    /// Checks the condition at once and then every <paramref name="interval"/> seconds, and resumes one
    /// interval after the first check that found it true; so a polled wait always lasts at least one interval.
    /// </summary>
    public static Wait Poll(Func<bool> condition, double interval = DefaultPollInterval) =>
        new PollWait(condition, interval);

    /// <summary>Run another timed step to its end, then resume.</summary>
    public static Wait For(IEnumerable<Wait> routine) => new NestedWait(routine);

    internal sealed class SecondsWait(double seconds) : Wait
    {
        public double Duration { get; } = seconds;
    }

    internal sealed class FrameWait : Wait;

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }

    internal sealed class PollWait(Func<bool> condition, double interval) : Wait
    {
        public Func<bool> Condition { get; } = condition;
        public double Interval { get; } = interval;
    }

    internal sealed class NestedWait(IEnumerable<Wait> routine) : Wait
    {
        public IEnumerable<Wait> Routine { get; } = routine;
    }
}
