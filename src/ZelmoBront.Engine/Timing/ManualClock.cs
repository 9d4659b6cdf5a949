namespace ZelmoBront.Engine.Timing;

/// <summary>
/// Drives one or more devices frame by frame for tests and simulations: no real time passes, so
/// game time is exact and repeatable.
/// </summary>
public sealed class ManualClock
{
    private readonly List<Device> devices = [];

    public ManualClock(double frameSeconds = 0.02, params Device[] devices)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameSeconds);
        FrameSeconds = frameSeconds;
        this.devices.AddRange(devices);
    }

    public double FrameSeconds { get; }

    /// <summary>Seconds advanced so far.</summary>
    public double Elapsed { get; private set; }

    public IReadOnlyList<Device> Devices => devices;

    public void Add(Device device) => devices.Add(device);

    public void Remove(Device device) => devices.Remove(device);

    /// <summary>Runs one frame on every device.</summary>
    public void Frame()
    {
        foreach (var d in devices.ToArray())
            if (!d.IsDisposed) d.Tick(FrameSeconds);
        Elapsed += FrameSeconds;
    }

    /// <summary>Runs as many whole frames as fit in the given seconds.</summary>
    public void Advance(double seconds)
    {
        var frames = (int)Math.Round(seconds / FrameSeconds);
        for (var i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        var frames = (int)Math.Ceiling(maxSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }
}
