/*
 * Runs the store's writes, change feed and push messages over PostgreSQL. A write opens its
 * transaction and takes its locks in BeginWriteAsync, and BeforeCommitAsync queues a notification
 * in that transaction; AfterCommit stays empty because the change comes back through ListenAsync
 * and OnNotification, which calls RaiseChanged. PublishPushAsync sends on a second channel without
 * a transaction and ends in RaisePush by the same route. InitializeAsync has to finish before
 * changes can be heard, since it starts the loop and waits for the first LISTEN; DisposeAsync
 * stops the loop before it closes the data source.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

/// <summary>
/// The deployment store on PostgreSQL. Writes take transaction-scoped advisory locks (shared on
/// the enclosing nodes, exclusive on the written record), so writers of different records run side
/// by side. Every commit sends a NOTIFY; each backend instance LISTENs and raises its changes and
/// push messages from there, its own included, so several instances on one database stay in step.
/// </summary>
public sealed class PostgresBackendStore : SqlBackendStore
{
    private const string ChangesChannel = "zb_changes";
    private const string PushChannel = "zb_push";

    private readonly NpgsqlDataSource dataSource;
    private readonly ILogger logger;
    private readonly CancellationTokenSource stopping = new();
    private Task? listenLoop;
    /// <summary>
    /// Completed by the loop's first successful LISTEN and awaited in InitializeAsync; the option
    /// keeps the awaiting code from running inline in the loop and holding it up.
    /// </summary>
    private TaskCompletionSource listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public PostgresBackendStore(string connectionString, ILogger? logger = null)
    {
        dataSource = NpgsqlDataSource.Create(connectionString);
        this.logger = logger ?? NullLogger.Instance;
    }

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        await using (var conn = await OpenAsync(ct))
        {
            // Concurrent first starts of several instances must not race on the schema.
            await using var tx = await conn.BeginTransactionAsync(ct);
            await ExecAsync(conn, tx, "SELECT pg_advisory_xact_lock(7461001)", ct);
            await tx.CommitAsync(ct);
        }
        await base.InitializeAsync(ct);
        // The loop gets the store's own token, not the caller's: ct covers only the start, while
        // the feed runs until DisposeAsync cancels stopping.
        listenLoop = Task.Run(() => ListenAsync(stopping.Token), CancellationToken.None);
        // A write made right after the start is heard because LISTEN has run by then. After 30
        // seconds without a feed this throws TimeoutException, and the loop goes on trying until
        // the store is disposed.
        await listening.Task.WaitAsync(TimeSpan.FromSeconds(30), ct);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    /// <summary>
    /// Locks by the depth of the path. For the keys users, 42, name it shares the root and "users"
    /// and takes "users/42" exclusively, so writes below one record take turns while "users/43"
    /// goes ahead. A write at "users" itself needs that lock exclusively and waits for them all,
    /// and an empty path does the same at the root. The locks are released when the transaction
    /// ends.
    /// </summary>
    protected override async Task<WriteScope> BeginWriteAsync(IReadOnlyList<string> keys, CancellationToken ct)
    {
        var conn = await OpenAsync(ct);
        try
        {
            var tx = await conn.BeginTransactionAsync(ct);
            // Locks always in the order root, top, record: no two writers can wait on each other.
            var sql = keys.Count switch
            {
                0 => "SELECT pg_advisory_xact_lock(@root)",
                1 => "SELECT pg_advisory_xact_lock_shared(@root), pg_advisory_xact_lock(@top)",
                _ => "SELECT pg_advisory_xact_lock_shared(@root), pg_advisory_xact_lock_shared(@top), pg_advisory_xact_lock(@record)",
            };
            var parameters = new List<(string, object?)> { ("@root", LockKey("/")) };
            if (keys.Count >= 1)
            {
                parameters.Add(("@top", LockKey(keys[0])));
            }
            if (keys.Count >= 2)
            {
                parameters.Add(("@record", LockKey(keys[0] + "/" + keys[1])));
            }
            await ExecAsync(conn, tx, sql, ct, [.. parameters]);
            return new WriteScope(conn, tx, null);
        }
        catch
        {
            // Only a failure closes the connection here; on success the returned scope carries it,
            // with the open transaction, to the caller.
            await conn.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Advisory locks are numbered, so the first eight bytes of the hash stand for the name. Every
    /// instance must get the same number for a name, which string.GetHashCode cannot give because
    /// it differs between processes.
    /// </summary>
    private static long LockKey(string name) => BitConverter.ToInt64(SHA256.HashData(Encoding.UTF8.GetBytes("zb-lock:" + name)), 0);

    /// <summary>
    /// PostgreSQL delivers a notification when its transaction commits and drops it on rollback, so
    /// listeners hear only of changes that are stored and readable.
    /// </summary>
    protected override Task BeforeCommitAsync(WriteScope scope, IReadOnlyList<string> keys, CancellationToken ct) =>
        ExecAsync(scope.Connection, scope.Transaction, "SELECT pg_notify(@channel, @payload)", ct,
            ("@channel", ChangesChannel), ("@payload", DbPath.Join(keys)));

    // Changes arrive through LISTEN, for this instance's writes as for the others'.
    protected override void AfterCommit(IReadOnlyList<string> keys)
    {
    }

    public override async Task PublishPushAsync(string token, PushMessage message, CancellationToken ct = default)
    {
        // Without a transaction around it the statement commits by itself, so the message goes out
        // at once.
        await using var conn = await OpenAsync(ct);
        var payload = JsonSerializer.Serialize(new PushEnvelope(token, message), CloudJson.Options);
        await ExecAsync(conn, null, "SELECT pg_notify(@channel, @payload)", ct, ("@channel", PushChannel), ("@payload", payload));
    }

    /// <summary>
    /// The JSON carried on the push channel: PublishPushAsync writes it and OnNotification reads it
    /// with the same options, so a change of shape must suit both.
    /// </summary>
    private sealed record PushEnvelope(string Token, PushMessage Message);

    private async Task ListenAsync(CancellationToken ct)
    {
        // The pause after a dropped feed doubles from 200 ms through 400, 800, 1600 and 3200 to
        // the limit of 5000, and a successful LISTEN sets it back to 200.
        var delay = TimeSpan.FromMilliseconds(200);
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var conn = await dataSource.OpenConnectionAsync(ct);
                // Attached before LISTEN is sent, so that no notification can arrive without a
                // handler.
                conn.Notification += OnNotification;
                // LISTEN holds only for its session, so each new connection has to ask for both
                // channels again.
                await using (var cmd = new NpgsqlCommand($"LISTEN {ChangesChannel}; LISTEN {PushChannel};", conn))
                {
                    await cmd.ExecuteNonQueryAsync(ct);
                }
                listening.TrySetResult();
                delay = TimeSpan.FromMilliseconds(200);
                while (!ct.IsCancellationRequested)
                {
                    // Returns after a message has come in and its handler has run, hence the loop
                    // around it.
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
                delay = TimeSpan.FromMilliseconds(Math.Min(delay.TotalMilliseconds * 2, 5000));
            }
        }
    }

    private void OnNotification(object sender, NpgsqlNotificationEventArgs e)
    {
        try
        {
            if (e.Channel == ChangesChannel)
            {
                // An empty payload means the root. Splitting it would give one empty key instead
                // of no keys, so it is handled apart.
                RaiseChanged(e.Payload.Length == 0 ? [] : e.Payload.Split('/'));
            }
            else if (e.Channel == PushChannel && JsonSerializer.Deserialize<PushEnvelope>(e.Payload, CloudJson.Options) is { } envelope)
            {
                RaisePush(envelope.Token, envelope.Message);
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            logger.LogWarning(ex, "Dropped a malformed notification on {Channel}", e.Channel);
        }
    }

    /// <summary>The query plan PostgreSQL gives the online query, one line per step.</summary>
    public async Task<IReadOnlyList<string>> ExplainIndexedQueryAsync(bool forbidSequentialScan)
    {
        await using var conn = await dataSource.OpenConnectionAsync();
        if (forbidSequentialScan)
        {
            // The setting belongs to the session, so it must run on the connection that asks for
            // the plan. It only makes sequential scans look very costly: one still in the plan
            // shows that no index could serve.
            await ExecAsync(conn, null, "SET enable_seqscan = off", CancellationToken.None);
        }
        await ExecAsync(conn, null, "ANALYZE nodes", CancellationToken.None);
        await using var cmd = new NpgsqlCommand("EXPLAIN " + IndexedQuerySqlForPlan, conn);
        await using var reader = await cmd.ExecuteReaderAsync();
        var lines = new List<string>();
        while (await reader.ReadAsync())
        {
            lines.Add(reader.GetString(0));
        }
        return lines;
    }

    /// <summary>Drops every table of the store (tests use a scratch schema).</summary>
    public async Task DropAllAsync()
    {
        await using var conn = await dataSource.OpenConnectionAsync();
        await ExecAsync(conn, null, "DROP TABLE IF EXISTS nodes, accounts, account_providers, refresh_tokens, push_devices, files, crash_reports", CancellationToken.None);
    }

    public override async ValueTask DisposeAsync()
    {
        // The loop uses both the token and a connection of the data source, so it is cancelled and
        // awaited before either is disposed. It is null when the store was never initialized.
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
