namespace ZelmoBront.Engine.Timing;

/// <summary>A running timed step. Cancelling it stops it before its next resumption.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator<Wait>> stack = new();

    internal Routine(IEnumerable<Wait> body, object? owner, string? name)
    {
        stack.Push(body.GetEnumerator());
        Owner = owner;
        Name = name;
    }

    public object? Owner { get; }

    /// <summary>The name of a single scheduled call, or none for a timed step.</summary>
    public string? Name { get; }

    public bool IsRunning { get; private set; } = true;

    // When the routine may run on: engine time it waits for, or a condition it polls.
    internal double ResumeAt { get; private set; }
    internal Func<bool>? Condition { get; private set; }
    internal PollState? Poll { get; private set; }
    internal long ResumeFrame { get; private set; }

    internal sealed class PollState(Func<bool> condition, double interval)
    {
        public Func<bool> Condition { get; } = condition;
        public double Interval { get; } = interval;
        public bool Satisfied { get; set; }
    }

    public void Cancel() => Finish();

    internal void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        while (stack.Count > 0) stack.Pop().Dispose();
    }

    /// <summary>True when the routine should be stepped on this frame.</summary>
    internal bool IsDue(double now, long frame)
    {
        if (frame < ResumeFrame) return false;
        if (Poll is { } poll)
        {
            if (!Clock.Reached(now, ResumeAt)) return false;
            if (poll.Satisfied) return true;
            poll.Satisfied = poll.Condition();
            ResumeAt = now + poll.Interval;
            return false;
        }
        if (Condition is { } condition) return condition();
        return Clock.Reached(now, ResumeAt);
    }

    /// <summary>Runs the step until its next wait; returns false when it has ended.</summary>
    internal bool Step(double now, long frame)
    {
        Condition = null;
        Poll = null;
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            var more = top.MoveNext();
            // The step may have cancelled its own routine (a panel that hides itself at the end of its sequence).
            if (!IsRunning) return false;
            if (!more)
            {
                stack.Pop().Dispose();
                continue;
            }
            switch (top.Current)
            {
                case null:
                case Wait.FrameWait:
                    ResumeFrame = frame + 1;
                    return true;
                case Wait.SecondsWait s:
                    ResumeFrame = frame + 1;
                    ResumeAt = now + s.Duration;
                    return true;
                case Wait.UntilWait u:
                    if (u.Condition()) continue;
                    Condition = u.Condition;
                    ResumeFrame = frame + 1;
                    return true;
                case Wait.PollWait p:
                    Poll = new PollState(p.Condition, p.Interval) { Satisfied = p.Condition() };
                    ResumeAt = now + p.Interval;
                    ResumeFrame = frame + 1;
                    return true;
                case Wait.NestedWait n:
                    stack.Push(n.Routine.GetEnumerator());
                    continue;
            }
        }
        Finish();
        return false;
    }
}
