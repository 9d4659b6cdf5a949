using System.Collections.Concurrent;

namespace ZelmoBront.Engine.Threading;

/// <summary>A thread-safe queue of actions drained by the owning device between frames.</summary>
public sealed class MainThreadQueue : IMainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();
    private readonly Action<Exception> onError;

    public MainThreadQueue(Action<Exception> onError) => this.onError = onError;

    public int Count => pending.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
    }

    /// <summary>Runs what was posted before this call; what those actions post waits for the next drain.</summary>
    public int Drain()
    {
        var count = pending.Count;
        var ran = 0;
        while (ran < count && pending.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception e) { onError(e); }
        }
        return ran;
    }
}
