using ZelmoBront.Engine.Timing;

namespace ZelmoBront.TestSupport;

/// <summary>
/// Drives devices whose work waits on real I/O (a backend, sockets): a frame of game time, then a short
/// real pause for the I/O threads, until the condition holds or the frame limit runs out.
/// </summary>
public static class RealIo
{
    public static async Task<bool> RunUntilAsync(this ManualClock clock, Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            clock.Frame();
            await Task.Delay(2);
        }
        return condition();
    }
}
