using System.Collections.Concurrent;
using ZelmoBront.Engine.Threading;

namespace ZelmoBront.Bench;

/// <summary>
/// The main thread of one or more load devices: a dedicated thread that runs what is posted, in order.
/// Devices that share a pump share its thread, as the devices of one driver do in the relay run.
/// </summary>
internal sealed class Pump : IMainThreadQueue, IDisposable
{
    private readonly BlockingCollection<Action> actions = [];
    private readonly Thread thread;

    public Pump()
    {
        thread = new Thread(() =>
        {
            foreach (var action in actions.GetConsumingEnumerable())
            {
                action();
            }
        }) { IsBackground = true, Name = "bench pump" };
        thread.Start();
    }

    public void Post(Action action) => actions.Add(action);

    /// <summary>Awaits a cloud task, then leaves this pump's thread: the task completes inside a posted action.</summary>
    public async Task<T> Run<T>(Task<T> task)
    {
        var result = await task;
        await Task.Yield();
        return result;
    }

    public void Dispose() => actions.CompleteAdding();
}
