using ZelmoBront.Engine.Threading;
using ZelmoBront.Simulation;

namespace ZelmoBront.TestSupport.Cloud;

/// <summary>
/// A device's main-thread queue driven by a test: its <see cref="Scenario"/> drains it while it waits for
/// real I/O, and callbacks can check that they run inside the drain, that is on the device's main thread.
/// </summary>
public sealed class PumpedQueue : IMainThreadQueue
{
    private readonly MainThreadQueue inner;
    private readonly List<Exception> errors = [];
    private int drainingThread = -1;

    public PumpedQueue()
    {
        inner = new MainThreadQueue(e =>
        {
            lock (errors)
            {
                errors.Add(e);
            }
        });
        Scenario = Scenario.InRealTime(() => Drain());
    }

    /// <summary>Waits in real time that drain this queue between their looks.</summary>
    public Scenario Scenario { get; }

    public bool IsOnMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref drainingThread);

    /// <summary>Exceptions thrown by posted actions.</summary>
    public IReadOnlyList<Exception> Errors
    {
        get
        {
            lock (errors)
            {
                return [.. errors];
            }
        }
    }

    public void Post(Action action) => inner.Post(action);

    public int Drain()
    {
        Volatile.Write(ref drainingThread, Environment.CurrentManagedThreadId);
        try
        {
            return inner.Drain();
        }
        finally
        {
            Volatile.Write(ref drainingThread, -1);
        }
    }
}
