using System.Data.Common;
using System.Text.Json.Nodes;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

/// <summary>
/// The JSON tree on a SQL database, kept one row per child of a top-level node
/// (users/&lt;uid&gt;, usersFriends/&lt;uid&gt;, tasks/&lt;key&gt;, …); a top-level node holding a plain
/// value (currentGameVersion) is one row with an empty child key, which no real key can be.
/// Rows of an indexed node carry the numeric value of the indexed child key in idx_num, so that
/// ordering users by LastPingReceived is an index range scan. The SQL is common to SQLite and
/// PostgreSQL; how writers exclude each other and how changes are announced differ, in the subclasses.
/// </summary>
public abstract class SqlDatabaseStore(SqlConnector connector) : SqlStore(connector), IDatabaseStore
{
    /// <summary>Top-level nodes whose children are indexed by one child key.</summary>
    public static readonly IReadOnlyDictionary<string, string> IndexedChildren = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [DatabaseNames.Users] = DatabaseNames.LastPingReceived,
    };

    private const string ScalarChild = "";

    /// <summary>The SQL the indexed online query runs, for query-plan checks.</summary>
    public static string IndexedQuerySqlForPlan =>
        "SELECT child, value FROM nodes WHERE top = 'users' AND idx_num >= 0 ORDER BY idx_num DESC LIMIT 100";

    public event Action<string[]>? Changed;

    protected override IReadOnlyList<string> Schema { get; } =
    [
        """
        CREATE TABLE IF NOT EXISTS nodes (
            top TEXT NOT NULL,
            child TEXT NOT NULL,
            value TEXT NOT NULL,
            idx_num DOUBLE PRECISION NULL,
            PRIMARY KEY (top, child))
        """,
        "CREATE INDEX IF NOT EXISTS nodes_by_indexed_child ON nodes (top, idx_num)",
    ];

    /// <summary>
    /// Runs work in a write transaction that excludes every other write touching the record at lockKeys and
    /// keeps what it wrote when it says so; once that has committed, announces the change at changedKeys when
    /// the work says the tree changed.
    /// </summary>
    protected abstract Task<T> WriteRecordAsync<T>(IReadOnlyList<string> lockKeys, IReadOnlyList<string> changedKeys,
        Func<WriteScope, Task<WriteOutcome<(T Result, bool Changed)>>> work, CancellationToken ct);

    /// <summary>
    /// One statement that adds one to the whole number stored at @top/@child (a missing or other value counts
    /// as 0) and returns the new number.
    /// </summary>
    protected abstract string IncrementSql { get; }

    protected void RaiseChanged(string[] keys) => Changed?.Invoke(keys);

    /// <summary>
    /// A command that answers (top, child, value) for each of the records that exists, whatever their number:
    /// the keys travel as one parameter, so the statement's text stays the same.
    /// </summary>
    protected abstract DbCommand RecordsCommand(DbConnection conn, IReadOnlyCollection<(string Top, string Child)> records);

    public async Task<JsonNode?> ReadAsync(IReadOnlyList<string> keys, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        return await ReadAsync(conn, null, keys, ct);
    }

    private static async Task<JsonNode?> ReadAsync(DbConnection conn, DbTransaction? tx, IReadOnlyList<string> keys, CancellationToken ct)
    {
        if (keys.Count == 0)
        {
            JsonNode? root = null;
            await using var cmd = Command(conn, tx, "SELECT top, child, value FROM nodes");
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                var top = reader.GetString(0);
                var child = reader.GetString(1);
                var value = JsonNode.Parse(reader.GetString(2));
                root = JsonTree.Set(root, child.Length == 0 ? [top] : [top, child], value);
            }
            return root;
        }
        if (keys.Count == 1)
        {
            return await ReadTopAsync(conn, tx, keys[0], ct);
        }
        var record = await ReadRecordAsync(conn, tx, keys[0], keys[1], ct);
        if (record is null)
        {
            return null;
        }
        return JsonTree.Get(record, keys, 2);
    }

    private static async Task<JsonNode?> ReadTopAsync(DbConnection conn, DbTransaction? tx, string top, CancellationToken ct)
    {
        await using var cmd = Command(conn, tx, "SELECT child, value FROM nodes WHERE top = @top", ("@top", top));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<(string Child, string Value)>();
        while (await reader.ReadAsync(ct))
        {
            rows.Add((reader.GetString(0), reader.GetString(1)));
        }
        return Assemble(rows);
    }

    private static JsonNode? Assemble(List<(string Child, string Value)> rows)
    {
        if (rows.Count == 0)
        {
            return null;
        }
        var scalar = rows.FirstOrDefault(r => r.Child.Length == 0);
        if (scalar.Value is not null)
        {
            return JsonNode.Parse(scalar.Value);
        }
        rows.Sort((a, b) => KeyOrder.Instance.Compare(a.Child, b.Child));
        var obj = new JsonObject();
        foreach (var (child, value) in rows)
        {
            obj.Add(child, JsonNode.Parse(value));
        }
        return obj;
    }

    private static async Task<JsonNode?> ReadRecordAsync(DbConnection conn, DbTransaction? tx, string top, string child, CancellationToken ct)
    {
        await using var cmd = Command(conn, tx, "SELECT value FROM nodes WHERE top = @top AND child = @child", ("@top", top), ("@child", child));
        var result = await cmd.ExecuteScalarAsync(ct);
        return result is string s ? JsonNode.Parse(s) : null;
    }

    /// <summary>The record top/child, and whether top holds a plain value instead of records, in one statement.</summary>
    private static async Task<(JsonNode? Record, bool UnderScalar)> ReadRecordOrScalarAsync(DbConnection conn, DbTransaction tx, string top, string child,
        CancellationToken ct)
    {
        await using var cmd = Command(conn, tx, "SELECT child, value FROM nodes WHERE top = @top AND child IN (@child, @scalar)",
            ("@top", top), ("@child", child), ("@scalar", ScalarChild));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        JsonNode? record = null;
        var underScalar = false;
        while (await reader.ReadAsync(ct))
        {
            if (reader.GetString(0).Length == 0)
            {
                underScalar = true;
            }
            else
            {
                record = JsonNode.Parse(reader.GetString(1));
            }
        }
        return (record, underScalar);
    }

    public async Task<IReadOnlyDictionary<(string Top, string Child), JsonNode>> ReadRecordsAsync(
        IReadOnlyCollection<(string Top, string Child)> records, CancellationToken ct = default)
    {
        var found = new Dictionary<(string Top, string Child), JsonNode>(records.Count);
        if (records.Count == 0)
        {
            return found;
        }
        await using var conn = await OpenAsync(ct);
        await using var cmd = RecordsCommand(conn, records);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            if (JsonNode.Parse(reader.GetString(2)) is { } record)
            {
                found[(reader.GetString(0), reader.GetString(1))] = record;
            }
        }
        return found;
    }

    public async Task<JsonObject?> QueryAsync(IReadOnlyList<string> keys, DbQuery query, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        if (keys.Count == 1 && query.OrderBy == DbOrderBy.Child && query.StartAt is { } start
            && IndexedChildren.TryGetValue(keys[0], out var indexed) && indexed == query.ChildKey)
        {
            // Served by the index: the rows at or after the start, nearest the requested end.
            var limit = query.LimitToLast ?? query.LimitToFirst ?? DbQuery.MaxLimit;
            var direction = query.LimitToLast is not null ? "DESC" : "ASC";
            var sql = $"SELECT child, value FROM nodes WHERE top = @top AND idx_num >= @start ORDER BY idx_num {direction} LIMIT {limit}";
            await using var cmd = Command(conn, null, sql, ("@top", keys[0]), ("@start", start));
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            var rows = new List<(string Child, string Value)>();
            while (await reader.ReadAsync(ct))
            {
                rows.Add((reader.GetString(0), reader.GetString(1)));
            }
            return query.Apply(Assemble(rows));
        }
        return query.Apply(await ReadAsync(conn, null, keys, ct));
    }

    public Task<bool> WriteAsync(IReadOnlyList<string> keys, JsonNode? value, Func<JsonNode?, bool>? precondition = null, CancellationToken ct = default)
    {
        if (keys.Count == 0 && value is not null and not JsonObject)
        {
            throw new InvalidValueException("The root holds only an object.");
        }
        return WriteRecordAsync(keys, keys, async scope =>
        {
            var conn = scope.Connection;
            var tx = scope.Transaction;
            if (precondition is not null && !precondition(await ReadAsync(conn, tx, keys, ct)))
            {
                return WriteOutcome<(bool, bool)>.Undone((false, false));
            }
            if (keys.Count == 0)
            {
                await ExecAsync(conn, tx, "DELETE FROM nodes", ct);
                if (value is JsonObject root)
                {
                    foreach (var (top, node) in root)
                    {
                        await WriteTopAsync(conn, tx, top, node, ct);
                    }
                }
            }
            else if (keys.Count == 1)
            {
                await ExecAsync(conn, tx, "DELETE FROM nodes WHERE top = @top", ct, ("@top", keys[0]));
                await WriteTopAsync(conn, tx, keys[0], value, ct);
            }
            else
            {
                var (record, underScalar) = await ReadRecordOrScalarAsync(conn, tx, keys[0], keys[1], ct);
                if (underScalar)
                {
                    // Writing under a plain top-level value turns it into an object.
                    await ExecAsync(conn, tx, "DELETE FROM nodes WHERE top = @top AND child = @child", ct, ("@top", keys[0]), ("@child", ScalarChild));
                }
                var updated = JsonTree.Set(record, keys, value, 2);
                await PutRecordAsync(conn, tx, keys[0], keys[1], updated, ct);
            }
            return WriteOutcome<(bool, bool)>.Kept((true, true));
        }, ct);
    }

    public Task<T> ChangeRecordAsync<T>(string top, string child, IReadOnlyList<string> changedKeys,
        Func<JsonNode?, WriteScope, Task<RecordChange<T>>> change, CancellationToken ct = default) =>
        WriteRecordAsync([top, child], changedKeys, async scope =>
        {
            var stored = await ReadRecordAsync(scope.Connection, scope.Transaction, top, child, ct);
            var decided = await change(stored, scope);
            if (!decided.Write)
            {
                return WriteOutcome<(T, bool)>.Undone((decided.Result, false));
            }
            if (decided.Record is null)
            {
                // The record stays as it was: only the change's other writes are kept, and nothing is announced.
                return WriteOutcome<(T, bool)>.Kept((decided.Result, false));
            }
            await ExecAsync(scope.Connection, scope.Transaction, "DELETE FROM nodes WHERE top = @top AND child = @child", ct, ("@top", top), ("@child", ScalarChild));
            await PutRecordAsync(scope.Connection, scope.Transaction, top, child, decided.Record, ct);
            return WriteOutcome<(T, bool)>.Kept((decided.Result, true));
        }, ct);

    public Task<long> IncrementAsync(string top, string child, CancellationToken ct = default) =>
        WriteRecordAsync([top, child], [top, child], async scope =>
        {
            await using var cmd = Command(scope.Connection, scope.Transaction, IncrementSql, ("@top", top), ("@child", child));
            return WriteOutcome<(long, bool)>.Kept((Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture), true));
        }, ct);

    private static async Task WriteTopAsync(DbConnection conn, DbTransaction tx, string top, JsonNode? value, CancellationToken ct)
    {
        if (value is JsonObject obj)
        {
            foreach (var (child, node) in obj)
            {
                await PutRecordAsync(conn, tx, top, child, node, ct);
            }
        }
        else if (value is not null)
        {
            await PutRecordAsync(conn, tx, top, ScalarChild, value, ct);
        }
    }

    private static async Task PutRecordAsync(DbConnection conn, DbTransaction tx, string top, string child, JsonNode? record, CancellationToken ct)
    {
        if (record is null)
        {
            await ExecAsync(conn, tx, "DELETE FROM nodes WHERE top = @top AND child = @child", ct, ("@top", top), ("@child", child));
            return;
        }
        double? indexed = null;
        if (IndexedChildren.TryGetValue(top, out var indexKey) && JsonTree.TryGetNumber(JsonTree.Get(record, [indexKey]), out var number))
        {
            indexed = number;
        }
        await ExecAsync(conn, tx,
            """
            INSERT INTO nodes (top, child, value, idx_num) VALUES (@top, @child, @value, @idx)
            ON CONFLICT (top, child) DO UPDATE SET value = excluded.value, idx_num = excluded.idx_num
            """,
            ct, ("@top", top), ("@child", child), ("@value", record.ToJsonString()), ("@idx", indexed));
    }

    public async Task<bool> IsTreeEmptyAsync(CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, "SELECT COUNT(*) FROM (SELECT 1 FROM nodes LIMIT 1) AS t");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) == 0;
    }
}
