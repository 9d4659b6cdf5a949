using System.Data.Common;
using System.Text.Json;

namespace ZelmoBront.Backend.Stores;

/// <summary>The tree in the embedded SQLite file: written through the file's one writer; changes are announced in-process after commit.</summary>
public sealed class SqliteDatabaseStore(SqliteConnector connector) : SqlDatabaseStore(connector)
{
    protected override string IncrementSql =>
        """
        INSERT INTO nodes (top, child, value, idx_num) VALUES (@top, @child, '1', NULL)
        ON CONFLICT (top, child) DO UPDATE SET value = CAST(
            CASE WHEN nodes.value GLOB '[0-9]*' AND NOT nodes.value GLOB '*[^0-9]*' AND length(nodes.value) <= 18
                THEN CAST(nodes.value AS INTEGER) + 1 ELSE 1 END AS TEXT)
        RETURNING value
        """;

    // The keys as a JSON array of [top, child] pairs, walked by json_each; each pair is found through the primary key.
    protected override DbCommand RecordsCommand(DbConnection conn, IReadOnlyCollection<(string Top, string Child)> records) =>
        Command(conn, null,
            """
            SELECT n.top, n.child, n.value FROM json_each(@keys) AS k
            JOIN nodes AS n ON n.top = json_extract(k.value, '$[0]') AND n.child = json_extract(k.value, '$[1]')
            """,
            ("@keys", JsonSerializer.Serialize(records.Select(r => (string[])[r.Top, r.Child]))));

    // The one writer already keeps writes apart; the change is announced once its batch has committed.
    protected override async Task<T> WriteRecordAsync<T>(IReadOnlyList<string> lockKeys, IReadOnlyList<string> changedKeys,
        Func<WriteScope, Task<WriteOutcome<(T Result, bool Changed)>>> work, CancellationToken ct)
    {
        var outcome = await Connector.WriteAsync(work, ct);
        if (outcome.Commit && outcome.Result.Changed)
        {
            RaiseChanged([.. changedKeys]);
        }
        return outcome.Result.Result;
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
