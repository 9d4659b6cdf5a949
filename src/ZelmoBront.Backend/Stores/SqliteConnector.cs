using System.Data.Common;
using Microsoft.Data.Sqlite;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

/// <summary>
/// One SQLite file in WAL mode, readable by its owner only, in a folder of the owner's only. The file belongs
/// to one backend process: readers open pooled connections of their own, and the stores' writes (all but the
/// match store's) go through the one <see cref="SqliteWriter"/>, which commits them in batches.
/// </summary>
public sealed class SqliteConnector : SqlConnector
{
    private readonly string connectionString;
    private readonly string writerConnectionString;
    private SqliteWriter? writer;

    public SqliteConnector(string filePath)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(directory))
        {
            OwnerOnly.Folder(directory);
        }
        // SQLite gives its -wal and -shm files the mode of the database file, so an owner-only database
        // file made before the first open keeps all three private; files of an older run are tightened.
        OwnerOnly.EnsureFile(filePath);
        OwnerOnly.Restrict(filePath + "-wal");
        OwnerOnly.Restrict(filePath + "-shm");
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        writerConnectionString = new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString();
    }

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using (var conn = await OpenAsync(ct))
        {
            await SqlCommands.ExecAsync(conn, null, "PRAGMA journal_mode=WAL", ct);
        }
        writer = await SqliteWriter.OpenAsync(writerConnectionString, ct);
    }

    public override Task<WriteOutcome<T>> WriteAsync<T>(Func<WriteScope, Task<WriteOutcome<T>>> work, CancellationToken ct) =>
        (writer ?? throw new InvalidOperationException("The SQLite store is not initialised.")).WriteAsync(work, ct);

    public override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(connectionString);
        await conn.OpenAsync(ct);
        await SqlCommands.ExecAsync(conn, null, "PRAGMA synchronous=NORMAL", ct);
        return conn;
    }

    public override async ValueTask DisposeAsync()
    {
        if (writer is not null)
        {
            await writer.DisposeAsync();
        }
        // This file's pooled connections only: other stores in the process (tests, a window's bots) keep theirs.
        using var pooled = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(pooled);
    }
}
