/*
 * Checks how a caching connection lends out prepared commands, using a real SQLite file. The test
 * class is created anew for each test, so each one gets its own folder, connection and empty table
 * t. Commands are obtained through SqlCommands, and disposing one is what makes it available for
 * the next use of the same SQL.
 */
using Microsoft.Data.Sqlite;
using ZelmoBront.Backend.Stores;

namespace ZelmoBront.Backend.Tests;

/// <summary>
/// The writer's connection hands back the same prepared command for the same SQL, with the parameters and
/// transaction of each use, and never one command to two users at once.
/// </summary>
public sealed class CachingSqliteConnectionTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("zb-caching-sqlite").FullName;
    private CachingSqliteConnection connection = null!;

    public async Task InitializeAsync()
    {
        // Pooling is off so that disposing the connection really closes the file; a pooled handle
        // could keep it open and make deleting the folder fail.
        connection = new CachingSqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "c.db"), Pooling = false }.ToString());
        await connection.OpenAsync();
        await SqlCommands.ExecAsync(connection, null, "CREATE TABLE t (k TEXT PRIMARY KEY, v INTEGER NOT NULL)", CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        await connection.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task The_same_sql_reuses_its_command_with_each_uses_own_parameters()
    {
        const string Insert = "INSERT INTO t (k, v) VALUES (@k, @v)";
        var first = SqlCommands.Command(connection, null, Insert, ("@k", "a"), ("@v", 1L));
        await first.ExecuteNonQueryAsync();
        // The first command is disposed by hand because the second request must come after its
        // return, while the variable is still needed for the comparison.
        await first.DisposeAsync();
        await using (var second = SqlCommands.Command(connection, null, Insert, ("@k", "b"), ("@v", 2L)))
        {
            Assert.Same(first, second);
            await second.ExecuteNonQueryAsync();
        }
        // The sum 1 + 2 = 3 over two rows shows that the second run used its own values.
        // Parameters left from the first would have inserted key a again and broken the primary
        // key.
        Assert.Equal(3L, await ScalarAsync("SELECT sum(v) FROM t"));
        Assert.Equal(2L, await ScalarAsync("SELECT count(*) FROM t"));
    }

    [Fact]
    public async Task A_command_in_use_is_not_handed_out_again()
    {
        await SqlCommands.ExecAsync(connection, null, "INSERT INTO t (k, v) VALUES ('a', 1), ('b', 2)", CancellationToken.None);
        const string Select = "SELECT v FROM t WHERE k = @k";
        await using var outer = SqlCommands.Command(connection, null, Select, ("@k", "a"));
        await using var reader = await outer.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync());
        // The same SQL while the first reader is still open: a second command of its own.
        await using var inner = SqlCommands.Command(connection, null, Select, ("@k", "b"));
        Assert.NotSame(outer, inner);
        Assert.Equal(2L, await inner.ExecuteScalarAsync());
        // The outer reader still stands on row a and gives 1 after the inner query returned 2, so
        // the second use neither rebound nor reset the first.
        Assert.Equal(1L, reader.GetInt64(0));
    }

    [Fact]
    public async Task A_failed_statement_leaves_its_cached_command_usable_and_the_transaction_undoable()
    {
        const string Insert = "INSERT INTO t (k, v) VALUES (@k, @v)";
        await using (var tx = await connection.BeginTransactionAsync())
        {
            await SqlCommands.ExecAsync(connection, tx, Insert, CancellationToken.None, ("@k", "a"), ("@v", 1L));
            // Key a is already in the table, so the primary key refuses this insert and the cached
            // command fails in the middle of its use.
            await Assert.ThrowsAsync<SqliteException>(() => SqlCommands.ExecAsync(connection, tx, Insert, CancellationToken.None, ("@k", "a"), ("@v", 9L)));
            await tx.RollbackAsync();
        }
        // The same SQL runs again without a transaction. It succeeds only if the rollback removed
        // key a and the command no longer holds the finished transaction.
        await SqlCommands.ExecAsync(connection, null, Insert, CancellationToken.None, ("@k", "a"), ("@v", 5L));
        Assert.Equal(5L, await ScalarAsync("SELECT v FROM t WHERE k = 'a'"));
    }

    private async Task<long> ScalarAsync(string sql)
    {
        // SQLite returns integers as long, so the query must yield one integer; a missing row or a
        // NULL would make the cast throw.
        await using var cmd = SqlCommands.Command(connection, null, sql);
        return (long)(await cmd.ExecuteScalarAsync())!;
    }
}
