namespace ZelmoBront.Engine.Timing;

/// <summary>A device's frame clock: engine time since the device started and the length of the last frame.</summary>
public sealed class Clock
{
    // Frames add up float-ish lengths; a wait for 0.1 s must not miss its frame by a rounding error.
    private const double Tolerance = 1e-7;

    public double Time { get; private set; }

    public double DeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Whether engine time has reached a moment computed from earlier times (tolerating rounding).</summary>
    public bool HasReached(double target) => Reached(Time, target);

    internal void Advance(double deltaSeconds)
    {
        DeltaTime = deltaSeconds;
        Time += deltaSeconds;
        FrameCount++;
    }

    internal static bool Reached(double now, double target) => now + Tolerance >= target;
}
