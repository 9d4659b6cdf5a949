using Microsoft.Data.Sqlite;

namespace ZelmoBront.Backend.Stores;

/// <summary>The tree in the embedded SQLite file: writers take turns in the process; changes are announced in-process after commit.</summary>
public sealed class SqliteDatabaseStore(SqliteConnector connector) : SqlDatabaseStore(connector)
{
    private readonly SqliteConnector sqlite = connector;

    protected override async Task<WriteScope> BeginWriteAsync(IReadOnlyList<string> keys, CancellationToken ct)
    {
        await sqlite.WriteLock.WaitAsync(ct);
        try
        {
            var conn = (SqliteConnection)await OpenAsync(ct);
            var tx = conn.BeginTransaction(deferred: false);
            return new WriteScope(conn, tx, () => sqlite.WriteLock.Release());
        }
        catch
        {
            sqlite.WriteLock.Release();
            throw;
        }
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
            lines.Add(reader.GetString(3));
        }
        return lines;
    }
}
