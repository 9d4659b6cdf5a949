using System.Diagnostics;

namespace ZelmoBront.Desktop;

/// <summary>
/// Holds the window's loop to a frame rate by sleeping until each frame's deadline, whether or not the frame
/// was drawn. MonoGame's own fixed time step spins for the last two milliseconds of every frame, which on an
/// idle screen costs more than all the rest. The deadlines here are absolute, so a sleep that overshoots is
/// made up by the next one; a frame that ran late is followed at once, and one more than a frame behind
/// starts the count again instead of hurrying through a burst of frames.
/// </summary>
internal sealed class FramePacer
{
    private readonly long periodTicks;
    private readonly Func<long> now;
    private readonly Action<TimeSpan> sleep;
    private long deadline = long.MinValue;

    /// <param name="period">The length of a frame.</param>
    /// <param name="now">The current time in <see cref="Stopwatch"/> ticks.</param>
    /// <param name="sleep">Blocks the thread for about that long.</param>
    public FramePacer(TimeSpan period, Func<long> now, Action<TimeSpan> sleep)
    {
        periodTicks = (long)(period.TotalSeconds * Stopwatch.Frequency);
        this.now = now;
        this.sleep = sleep;
    }

    /// <summary>A pacer on the real clock.</summary>
    public static FramePacer RealTime(TimeSpan period) => new(period, Stopwatch.GetTimestamp, Thread.Sleep);

    /// <summary>Called once at the end of each frame: returns when the next one is due.</summary>
    public void WaitForNextFrame()
    {
        var current = now();
        deadline = deadline == long.MinValue ? current + periodTicks : deadline + periodTicks;
        // More than a frame behind (a stall, a slow draw): go on at once and count from here.
        if (deadline < current - periodTicks) deadline = current;
        var remaining = deadline - current;
        if (remaining > 0) sleep(TimeSpan.FromSeconds((double)remaining / Stopwatch.Frequency));
    }
}
