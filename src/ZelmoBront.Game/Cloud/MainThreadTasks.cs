using ZelmoBront.Engine.Threading;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// Runs cloud work off the main thread and completes the returned task from inside an action
/// posted to the main-thread queue, so that awaiting game code continues on the main thread.
/// </summary>
public static class MainThreadTasks
{
    public static Task<T> Run<T>(IMainThreadQueue queue, Func<Task<T>> work)
    {
        // Continuations run inline when the result is set, that is inside the posted action.
        var completion = new TaskCompletionSource<T>();
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await work().ConfigureAwait(false);
                queue.Post(() => completion.TrySetResult(result));
            }
            catch (OperationCanceledException)
            {
                queue.Post(() => completion.TrySetCanceled());
            }
            catch (Exception e)
            {
                var error = e as CloudException ?? new CloudException(e.Message, 0, e);
                queue.Post(() => completion.TrySetException(error));
            }
        });
        return completion.Task;
    }

    public static Task Run(IMainThreadQueue queue, Func<Task> work) =>
        Run<bool>(queue, async () =>
        {
            await work().ConfigureAwait(false);
            return true;
        });

    /// <summary>Lets a write run without waiting for it; its failure is observed so that it is not reported twice.</summary>
    public static void Forget(Task task) =>
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
}
