using System.Diagnostics;
using System.Globalization;

namespace ZelmoBront.Desktop;

/// <summary>
/// Counts the window's frames for --report-frames. About once a second of wall time it gives a line with
/// the seconds it covers, how many frames ran (updates), how many were put on the screen (drawn) and how
/// many of those drew the canvas anew; the mean milliseconds of a frame's update (the device and its bots)
/// and of a drawn frame's drawing; the KiB the window's thread allocated; and the managed heap's size in
/// MiB (the rest of the process's memory is native: textures, sound, the runtime).
/// </summary>
internal sealed class FrameStats
{
    private readonly Func<long> now;
    private readonly Func<long> allocatedBytes;
    private readonly Func<long> managedBytes;
    private long since;
    private long allocatedSince;
    private int updates;
    private int drawn;
    private int canvas;
    private long updateTicks;
    private long drawTicks;

    /// <param name="now">The current time in <see cref="Stopwatch"/> ticks.</param>
    /// <param name="allocatedBytes">The bytes the window's thread has allocated so far.</param>
    /// <param name="managedBytes">The bytes the managed heap holds now.</param>
    public FrameStats(Func<long> now, Func<long> allocatedBytes, Func<long> managedBytes)
    {
        this.now = now;
        this.allocatedBytes = allocatedBytes;
        this.managedBytes = managedBytes;
        since = now();
        allocatedSince = allocatedBytes();
    }

    /// <summary>Stats on the real clock, to be used on the window's thread only.</summary>
    public static FrameStats RealTime() =>
        new(Stopwatch.GetTimestamp, GC.GetAllocatedBytesForCurrentThread, () => GC.GetTotalMemory(forceFullCollection: false));

    /// <summary>A frame ran; its update took that many <see cref="Stopwatch"/> ticks.</summary>
    public void Updated(long ticks)
    {
        updates++;
        updateTicks += ticks;
    }

    /// <summary>A frame was put on the screen; drawing it took that many ticks.</summary>
    public void Drawn(bool canvasDrawn, long ticks)
    {
        drawn++;
        if (canvasDrawn) canvas++;
        drawTicks += ticks;
    }

    /// <summary>
    /// "frames seconds=S updates=U drawn=D canvas=C update_ms=M draw_ms=M alloc_kb=K managed=MB" once a second
    /// has passed since the last line, else null.
    /// </summary>
    public string? Next()
    {
        var current = now();
        if (current - since < Stopwatch.Frequency) return null;
        var seconds = (double)(current - since) / Stopwatch.Frequency;
        var allocated = allocatedBytes();
        var line = string.Create(CultureInfo.InvariantCulture,
            $"frames seconds={seconds:F2} updates={updates} drawn={drawn} canvas={canvas} update_ms={Milliseconds(updateTicks, updates):F1} draw_ms={Milliseconds(drawTicks, drawn):F1} alloc_kb={(allocated - allocatedSince) / 1024} managed={managedBytes() / (1024 * 1024)}");
        (since, allocatedSince, updates, drawn, canvas, updateTicks, drawTicks) = (current, allocated, 0, 0, 0, 0, 0);
        return line;
    }

    private static double Milliseconds(long ticks, int count) => count == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / count;
}
