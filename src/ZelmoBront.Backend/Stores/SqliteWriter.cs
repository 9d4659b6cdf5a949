using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace ZelmoBront.Backend.Stores;

/// <summary>
/// The one connection that writes the SQLite file. Writes queue up and the writer runs every write that is
/// waiting in one transaction, each inside a savepoint of its own so that one write's refusal or failure
/// undoes only that write; each is answered only once the transaction holding it has committed (group
/// commit). SQLite then pays one commit, and one sync to disk, per batch instead of per write.
/// </summary>
public sealed class SqliteWriter : IAsyncDisposable
{
    private const int MaxBatch = 512;
    // Plain SQL rather than SqliteTransaction.Save and friends, which build a new command each time: these
    // run with every write, so they come prepared from the connection's cache.
    private const string Save = "SAVEPOINT one_write";
    private const string Release = "RELEASE one_write";
    private const string Undo = "ROLLBACK TO one_write";

    private readonly Channel<IQueuedWrite> queue = Channel.CreateUnbounded<IQueuedWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CachingSqliteConnection connection;
    private readonly Task loop;

    private SqliteWriter(CachingSqliteConnection connection)
    {
        this.connection = connection;
        loop = Task.Run(RunAsync);
    }

    /// <summary>Opens the writer's connection; a committed batch is synced to disk before anyone is answered.</summary>
    public static async Task<SqliteWriter> OpenAsync(string connectionString, CancellationToken ct)
    {
        var conn = new CachingSqliteConnection(connectionString);
        await conn.OpenAsync(ct);
        await SqlCommands.ExecAsync(conn, null, "PRAGMA synchronous=FULL", ct);
        return new SqliteWriter(conn);
    }

    /// <summary>
    /// Queues work for the next batch; answers its outcome once that batch has committed. The work runs on the
    /// writer itself, so it must never wait for another write.
    /// </summary>
    public Task<WriteOutcome<T>> WriteAsync<T>(Func<WriteScope, Task<WriteOutcome<T>>> work, CancellationToken ct)
    {
        var write = new QueuedWrite<T>(work, ct);
        if (!queue.Writer.TryWrite(write))
        {
            throw new ObjectDisposedException(nameof(SqliteWriter));
        }
        return write.Answer;
    }

    private async Task RunAsync()
    {
        var batch = new List<IQueuedWrite>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var write))
            {
                if (!write.CancelIfAsked())
                {
                    batch.Add(write);
                }
            }
            if (batch.Count > 0)
            {
                await RunBatchAsync(batch);
                batch.Clear();
            }
        }
    }

    private async Task RunBatchAsync(List<IQueuedWrite> batch)
    {
        try
        {
            await using var tx = connection.BeginTransaction(deferred: false);
            var scope = new WriteScope(connection, tx, null);
            foreach (var write in batch)
            {
                await SqlCommands.ExecAsync(connection, tx, Save, CancellationToken.None);
                try
                {
                    if (!await write.RunAsync(scope))
                    {
                        await SqlCommands.ExecAsync(connection, tx, Undo, CancellationToken.None);
                    }
                }
                catch (Exception e)
                {
                    write.Fail(e);
                    await SqlCommands.ExecAsync(connection, tx, Undo, CancellationToken.None);
                }
                await SqlCommands.ExecAsync(connection, tx, Release, CancellationToken.None);
            }
            await tx.CommitAsync();
        }
        catch (Exception e)
        {
            // Nothing of this batch is stored: every write in it fails (one that failed on its own keeps its own error).
            foreach (var write in batch)
            {
                write.Fail(e);
            }
            return;
        }
        foreach (var write in batch)
        {
            write.Complete();
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
        await connection.DisposeAsync();
    }

    private interface IQueuedWrite
    {
        /// <summary>True when its caller gave up before it ran; it is then answered as cancelled.</summary>
        bool CancelIfAsked();

        /// <summary>Runs the work; true when it keeps what it wrote.</summary>
        Task<bool> RunAsync(WriteScope scope);

        void Fail(Exception error);

        void Complete();
    }

    private sealed class QueuedWrite<T>(Func<WriteScope, Task<WriteOutcome<T>>> work, CancellationToken ct) : IQueuedWrite
    {
        private readonly TaskCompletionSource<WriteOutcome<T>> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private WriteOutcome<T> outcome;

        public Task<WriteOutcome<T>> Answer => answer.Task;

        public bool CancelIfAsked() => ct.IsCancellationRequested && answer.TrySetCanceled(ct);

        public async Task<bool> RunAsync(WriteScope scope)
        {
            outcome = await work(scope);
            return outcome.Commit;
        }

        public void Fail(Exception error) => answer.TrySetException(error);

        public void Complete() => answer.TrySetResult(outcome);
    }
}
