namespace ZelmoBront.Engine.Threading;

/// <summary>
/// The way back onto a device's logical thread. I/O completions (network, HTTP, realtime listeners)
/// post their continuation here from any thread; the device runs the queue between frames.
/// </summary>
public interface IMainThreadQueue
{
    void Post(Action action);
}
