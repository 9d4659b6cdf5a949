/*
 * Gives the stores on one PostgreSQL database their connections, their write transactions and a
 * shared notification feed. Each store registers its channel through Listen first; InitializeAsync
 * then starts ListenAsync, which holds one connection open, and OnNotification passes each payload
 * to the handler of its channel. When the connection drops, the loop connects again after a
 * growing pause and raises FeedResumed, so that stores can make up for what they missed.
 * DisposeAsync ends the loop before the data source goes.
 */
using System.Data.Common;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace ZelmoBront.Backend.Stores;

/// <summary>
/// A PostgreSQL database shared by several backend instances, and its notification feed: one
/// connection LISTENs on the channels the stores asked for and hands each NOTIFY, this instance's own
/// included, to the store that listens on its channel.
/// </summary>
public sealed class PostgresConnector : SqlConnector
{
    private readonly NpgsqlDataSource dataSource;
    private readonly ILogger logger;
    /// <summary>
    /// One handler for each channel. It is filled before the feed starts and only read afterwards,
    /// which is why the loop and OnNotification use it without a lock.
    /// </summary>
    private readonly Dictionary<string, Action<string>> channels = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Completed by the first successful LISTEN. InitializeAsync waits on it, and ListenAsync uses
    /// it to tell the first connection from later ones.
    /// </summary>
    private readonly TaskCompletionSource listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? listenLoop;

    public PostgresConnector(string connectionString, ILogger? logger = null)
    {
        dataSource = NpgsqlDataSource.Create(connectionString);
        this.logger = logger ?? NullLogger.Instance;
    }

    internal ILogger Logger => logger;

    /// <summary>Raised when the feed is back after it dropped: notifications sent meanwhile were not heard.</summary>
    public event Action? FeedResumed;

    /// <summary>Hands every notification on channel to onNotification; only before <see cref="InitializeAsync"/>.</summary>
    public void Listen(string channel, Action<string> onNotification)
    {
        // A channel added now would not be part of the LISTEN already sent, and would change the
        // dictionary while the loop may read it.
        if (listenLoop is not null)
        {
            throw new InvalidOperationException("The notification feed already runs.");
        }
        // Throws ArgumentException when the channel is already taken, so a second store cannot
        // silently replace the first one's handler.
        channels.Add(channel, onNotification);
    }

    /// <summary>Sends a notification; inside a transaction it goes out when that commits.</summary>
    public static Task NotifyAsync(DbConnection conn, DbTransaction? tx, string channel, string payload, CancellationToken ct) =>
        SqlCommands.ExecAsync(conn, tx, "SELECT pg_notify(@channel, @payload)", ct, ("@channel", channel), ("@payload", payload));

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using (var conn = await OpenAsync(ct))
        {
            // Concurrent first starts of several instances must not race on the schema.
            await using var tx = await conn.BeginTransactionAsync(ct);
            await SqlCommands.ExecAsync(conn, tx, "SELECT pg_advisory_xact_lock(7461001)", ct);
            await tx.CommitAsync(ct);
        }
        // Runs on the connector's own token, because ct covers only the start and must not end the
        // feed later.
        listenLoop = Task.Run(() => ListenAsync(stopping.Token), CancellationToken.None);
        // Stores may write as soon as this returns, so LISTEN must be in place by then.
        // TimeoutException after 30 seconds leaves the loop trying until DisposeAsync.
        await listening.Task.WaitAsync(TimeSpan.FromSeconds(30), ct);
    }

    public override async Task<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    /// <summary>
    /// Runs the work in one transaction and lets its outcome decide between commit and rollback;
    /// the result is returned either way. If the work throws, neither line is reached and disposing
    /// the transaction rolls it back.
    /// </summary>
    public override async Task<WriteOutcome<T>> WriteAsync<T>(Func<WriteScope, Task<WriteOutcome<T>>> work, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        var outcome = await work(new WriteScope(conn, tx, null));
        if (outcome.Commit)
        {
            await tx.CommitAsync(ct);
        }
        else
        {
            await tx.RollbackAsync(ct);
        }
        return outcome;
    }

    private async Task ListenAsync(CancellationToken ct)
    {
        var delay = TimeSpan.FromMilliseconds(200);
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var conn = await dataSource.OpenConnectionAsync(ct);
                conn.Notification += OnNotification;
                if (channels.Count > 0)
                {
                    // Channel names go in as bare identifiers, since LISTEN takes no parameters.
                    // PostgreSQL folds such names to lower case while pg_notify takes them as
                    // written, so a channel must be a plain lower-case name such as zb_changes.
                    await using var cmd = new NpgsqlCommand(string.Concat(channels.Keys.Select(c => $"LISTEN {c};")), conn);
                    await cmd.ExecuteNonQueryAsync(ct);
                }
                // TrySetResult succeeds only on the first connection; false therefore means a
                // reconnection. The event comes after LISTEN, so a change made while subscribers
                // read again is notified as well and no gap is left between the two.
                if (!listening.TrySetResult())
                {
                    FeedResumed?.Invoke();
                }
                // The feed is up, so the next drop starts again from the shortest pause.
                delay = TimeSpan.FromMilliseconds(200);
                while (!ct.IsCancellationRequested)
                {
                    await conn.WaitAsync(ct);
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException)
            {
                logger.LogWarning(e, "The PostgreSQL change feed dropped; listening again in {Delay}", delay);
                try
                {
                    await Task.Delay(delay, ct);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                // Successive failures wait 200, 400, 800, 1600, 3200 and then 5000 ms, where the
                // pause stays.
                delay = TimeSpan.FromMilliseconds(Math.Min(delay.TotalMilliseconds * 2, 5000));
            }
        }
    }

    private void OnNotification(object sender, NpgsqlNotificationEventArgs e)
    {
        try
        {
            // Handlers run one at a time inside the loop's wait, so a slow one delays the
            // notifications behind it.
            if (channels.TryGetValue(e.Channel, out var handler))
            {
                handler(e.Payload);
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            logger.LogWarning(ex, "Dropped a malformed notification on {Channel}", e.Channel);
        }
    }

    /// <summary>Runs statements on a connection of its own, for query-plan checks.</summary>
    internal async Task<IReadOnlyList<string>> ExplainAsync(string sql, IEnumerable<string> before)
    {
        await using var conn = await dataSource.OpenConnectionAsync();
        // These run on the connection that then asks for the plan, because a SET among them holds
        // only for its session.
        foreach (var statement in before)
        {
            await SqlCommands.ExecAsync(conn, null, statement, CancellationToken.None);
        }
        await using var cmd = new NpgsqlCommand("EXPLAIN " + sql, conn);
        await using var reader = await cmd.ExecuteReaderAsync();
        var lines = new List<string>();
        while (await reader.ReadAsync())
        {
            lines.Add(reader.GetString(0));
        }
        return lines;
    }

    public override async ValueTask DisposeAsync()
    {
        // Cancelling ends the wait for notifications. The loop is awaited before the token source
        // and the data source it uses are disposed.
        await stopping.CancelAsync();
        if (listenLoop is not null)
        {
            try
            {
                await listenLoop;
            }
            catch (OperationCanceledException)
            {
            }
        }
        stopping.Dispose();
        await dataSource.DisposeAsync();
    }
}
