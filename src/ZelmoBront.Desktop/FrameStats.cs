using System.Diagnostics;
using System.Globalization;

namespace ZelmoBront.Desktop;

/// <summary>
/// Counts the window's frames for --report-frames: about once a second of wall time, a line with the seconds
/// it covers, how many frames ran (updates), how many were put on the screen (drawn), and how many of those
/// drew the canvas anew.
/// </summary>
internal sealed class FrameStats
{
    private readonly Func<long> now;
    private long since;
    private int updates;
    private int drawn;
    private int canvas;

    public FrameStats(Func<long> now)
    {
        this.now = now;
        since = now();
    }

    public static FrameStats RealTime() => new(Stopwatch.GetTimestamp);

    public void Updated() => updates++;

    public void Drawn(bool canvasDrawn)
    {
        drawn++;
        if (canvasDrawn) canvas++;
    }

    /// <summary>"frames seconds=S updates=U drawn=D canvas=C" once a second has passed since the last line, else null.</summary>
    public string? Next()
    {
        var current = now();
        if (current - since < Stopwatch.Frequency) return null;
        var seconds = (double)(current - since) / Stopwatch.Frequency;
        var line = string.Create(CultureInfo.InvariantCulture, $"frames seconds={seconds:F2} updates={updates} drawn={drawn} canvas={canvas}");
        (since, updates, drawn, canvas) = (current, 0, 0, 0);
        return line;
    }
}
