using System.Diagnostics;
using Xunit.Sdk;
using ZelmoBront.Engine.Timing;

namespace ZelmoBront.TestSupport;

/// <summary>
/// Waits for something that real sockets bring, with a deadline in real time. Devices on a manual clock
/// get one frame per frame length of real time, so their game time keeps pace with the network; the
/// thread yields between frames.
/// </summary>
public static class RealTime
{
    public static void WaitUntil(string label, Func<bool> condition, double maxSeconds = 10, ManualClock? clock = null)
    {
        var watch = Stopwatch.StartNew();
        var nextFrame = 0.0;
        while (!condition())
        {
            var now = watch.Elapsed.TotalSeconds;
            if (now > maxSeconds) throw new XunitException($"'{label}' did not come true within {maxSeconds} s");
            if (clock is not null && now >= nextFrame)
            {
                clock.Frame();
                nextFrame += clock.FrameSeconds;
            }
            else
            {
                Thread.Yield();
            }
        }
    }
}
