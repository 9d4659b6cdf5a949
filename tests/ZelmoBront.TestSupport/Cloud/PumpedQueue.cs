using ZelmoBront.Engine.Threading;

namespace ZelmoBront.TestSupport.Cloud;

/// <summary>
/// A device's main-thread queue driven by a test: the test pumps it while it waits for real I/O,
/// and callbacks can check that they run inside the pump, that is on the device's main thread.
/// </summary>
public sealed class PumpedQueue : IMainThreadQueue
{
    private readonly MainThreadQueue inner;
    private readonly SemaphoreSlim posted = new(0);
    private readonly List<Exception> errors = [];
    private int drainingThread = -1;

    public PumpedQueue() => inner = new MainThreadQueue(e =>
    {
        lock (errors)
        {
            errors.Add(e);
        }
    });

    public static TimeSpan DefaultTimeout { get; } = TimeSpan.FromSeconds(20);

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

    public void Post(Action action)
    {
        inner.Post(action);
        posted.Release();
    }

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

    /// <summary>Pumps until the condition holds; fails naming what never came true.</summary>
    public async Task UntilAsync(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? DefaultTimeout);
        while (true)
        {
            Drain();
            if (condition())
            {
                return;
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                throw new TimeoutException("Never came true: " + what);
            }
            await posted.WaitAsync(left < TimeSpan.FromMilliseconds(250) ? left : TimeSpan.FromMilliseconds(250));
        }
    }

    /// <summary>Pumps until the task has completed, and returns it (completed, faulted or cancelled).</summary>
    public async Task<Task<T>> CompletionOf<T>(Task<T> task, string what = "the task")
    {
        await UntilAsync(() => task.IsCompleted, what + " completes");
        return task;
    }

    public async Task<T> ResultOf<T>(Task<T> task, string what = "the task")
    {
        await UntilAsync(() => task.IsCompleted, what + " completes");
        return await task;
    }

    public async Task Done(Task task, string what = "the task")
    {
        await UntilAsync(() => task.IsCompleted, what + " completes");
        await task;
    }

    /// <summary>Pumps until the task faults, and returns its error.</summary>
    public async Task<Exception> FailureOf(Task task, string what = "the task")
    {
        await UntilAsync(() => task.IsCompleted, what + " completes");
        Xunit.Assert.True(task.IsFaulted, what + " should have failed");
        return task.Exception!.InnerException!;
    }
}
