using ZelmoBront.Contracts.Relay;

namespace ZelmoBront.Backend.Relay;

/// <summary>Why the relay dropped a frame instead of forwarding it.</summary>
public enum RelayDrop
{
    /// <summary>Its table frame is larger than <see cref="RelayFrame.MaxTableFrameBytes"/>.</summary>
    Oversized,

    /// <summary>Empty, or a host frame that does not parse.</summary>
    Malformed,

    /// <summary>From an address the relay has not admitted.</summary>
    Unadmitted,

    /// <summary>A host frame for a connection that is not in its match.</summary>
    UnknownTarget,

    /// <summary>Not sent reliable and ordered on channel 0.</summary>
    WrongDelivery,
}

/// <summary>What the relay has done since it started. Safe to read from any thread.</summary>
public sealed class RelayCounters
{
    private readonly long[] refused = new long[256];
    private readonly long[] dropped = new long[Enum.GetValues<RelayDrop>().Length];
    private long admitted;
    private long forwarded;

    /// <summary>Connections admitted with a valid ticket.</summary>
    public long Admitted => Interlocked.Read(ref admitted);

    /// <summary>Connection requests turned away, for any reason.</summary>
    public long RefusedTotal => Sum(refused);

    /// <summary>Table frames delivered to a connection (a frame sent to every client counts once per client).</summary>
    public long Forwarded => Interlocked.Read(ref forwarded);

    public long DroppedTotal => Sum(dropped);

    public long Refused(RelayRefusal why) => Interlocked.Read(ref refused[(byte)why]);

    public long Dropped(RelayDrop why) => Interlocked.Read(ref dropped[(int)why]);

    public override string ToString() =>
        $"admitted {Admitted}, refused {RefusedTotal}, forwarded {Forwarded}, dropped {DroppedTotal}";

    internal void CountAdmitted() => Interlocked.Increment(ref admitted);

    internal void CountRefused(RelayRefusal why) => Interlocked.Increment(ref refused[(byte)why]);

    internal void CountForwarded(int frames = 1) => Interlocked.Add(ref forwarded, frames);

    internal void CountDropped(RelayDrop why) => Interlocked.Increment(ref dropped[(int)why]);

    private static long Sum(long[] values)
    {
        var sum = 0L;
        for (var i = 0; i < values.Length; i++) sum += Interlocked.Read(ref values[i]);
        return sum;
    }
}
