/*
 * Supplies the SQLite side of the backend store: how connections open, how a write begins and how
 * a push is published. InitializeAsync must run first, as it switches the file to WAL before the
 * base class sets up. Each write waits for the one write lock, then gets its own connection and an
 * immediate transaction, while reads open connections without that lock.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

/// <summary>
/// The embedded store: one SQLite file in WAL mode. Writes are serialised inside the process (the
/// file belongs to one backend process); changes are announced in-process after commit.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writeLock = new(1, 1);

    public SqliteBackendStore(string filePath)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        await using (var conn = await OpenAsync(ct))
        {
            // The journal mode is stored in the file, so setting it once covers later connections.
            await ExecAsync(conn, null, "PRAGMA journal_mode=WAL", ct);
        }
        await base.InitializeAsync(ct);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(connectionString);
        await conn.OpenAsync(ct);
        // Unlike the journal mode, this setting belongs to the connection, so it is applied at
        // each open.
        await ExecAsync(conn, null, "PRAGMA synchronous=NORMAL", ct);
        return conn;
    }

    /// <summary>
    /// The keys are not used: one lock covers every write, whichever keys it touches.
    /// </summary>
    protected override async Task<WriteScope> BeginWriteAsync(IReadOnlyList<string> keys, CancellationToken ct)
    {
        await writeLock.WaitAsync(ct);
        try
        {
            var conn = (SqliteConnection)await OpenAsync(ct);
            // Takes SQLite's write lock at the start, so a transaction that reads first can't fail
            // later when it turns to writing.
            var tx = conn.BeginTransaction(deferred: false);
            // On success the lock stays held; the scope receives the callback that releases it.
            return new WriteScope(conn, tx, () => writeLock.Release());
        }
        catch
        {
            // No scope exists to release the lock here, and without this every later write would
            // wait forever.
            writeLock.Release();
            throw;
        }
    }

    public override Task PublishPushAsync(string token, PushMessage message, CancellationToken ct = default)
    {
        RaisePush(token, message);
        return Task.CompletedTask;
    }

    /// <summary>The query plan SQLite picks for the online query, one line per step.</summary>
    public async Task<IReadOnlyList<string>> ExplainIndexedQueryAsync()
    {
        await using var conn = await OpenAsync(CancellationToken.None);
        await using var cmd = Command(conn, null, "EXPLAIN QUERY PLAN " + IndexedQuerySqlForPlan);
        await using var reader = await cmd.ExecuteReaderAsync();
        var lines = new List<string>();
        while (await reader.ReadAsync())
        {
            // Column 3 of the plan's rows is the readable detail text.
            lines.Add(reader.GetString(3));
        }
        return lines;
    }

    public override ValueTask DisposeAsync()
    {
        writeLock.Dispose();
        // Closes idle pooled connections, which would otherwise keep the file open; it acts on
        // every SQLite pool in the process.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
