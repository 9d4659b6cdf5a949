using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

/// <summary>
/// The tree on PostgreSQL. Writes take transaction-scoped advisory locks (shared on the enclosing
/// nodes, exclusive on the written record), so writers of different records run side by side. Every
/// commit sends a NOTIFY; changes are raised from the connector's feed, this instance's own included,
/// so several instances on one database stay in step.
/// </summary>
public sealed class PostgresDatabaseStore : SqlDatabaseStore
{
    private const string ChangesChannel = "zb_changes";

    private readonly PostgresConnector postgres;

    public PostgresDatabaseStore(PostgresConnector connector) : base(connector)
    {
        postgres = connector;
        connector.Listen(ChangesChannel, payload => RaiseChanged(payload.Length == 0 ? [] : payload.Split('/')));
        // Changes made while the feed was down were not heard: every listener reads again.
        connector.FeedResumed += () => RaiseChanged([]);
    }

    private async Task<WriteScope> BeginWriteAsync(IReadOnlyList<string> keys, CancellationToken ct)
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
            await conn.DisposeAsync();
            throw;
        }
    }

    private static long LockKey(string name) => BitConverter.ToInt64(SHA256.HashData(Encoding.UTF8.GetBytes("zb-lock:" + name)), 0);

    protected override string IncrementSql =>
        """
        INSERT INTO nodes (top, child, value, idx_num) VALUES (@top, @child, '1', NULL)
        ON CONFLICT (top, child) DO UPDATE SET value = (CASE WHEN nodes.value ~ '^[0-9]{1,18}$' THEN nodes.value::bigint + 1 ELSE 1 END)::text
        RETURNING value
        """;

    protected override DbCommand RecordsCommand(DbConnection conn, IReadOnlyCollection<(string Top, string Child)> records) =>
        Command(conn, null,
            "SELECT n.top, n.child, n.value FROM unnest(@tops, @children) AS k(top, child) JOIN nodes AS n ON n.top = k.top AND n.child = k.child",
            ("@tops", records.Select(r => r.Top).ToArray()), ("@children", records.Select(r => r.Child).ToArray()));

    // Changes arrive through the feed, for this instance's writes as for the others'.
    protected override async Task<T> WriteRecordAsync<T>(IReadOnlyList<string> lockKeys, IReadOnlyList<string> changedKeys,
        Func<WriteScope, Task<WriteOutcome<(T Result, bool Changed)>>> work, CancellationToken ct)
    {
        await using var scope = await BeginWriteAsync(lockKeys, ct);
        var outcome = await work(scope);
        if (!outcome.Commit)
        {
            await scope.Transaction.RollbackAsync(ct);
            return outcome.Result.Result;
        }
        await scope.Transaction.CommitAsync(ct);
        if (outcome.Result.Changed)
        {
            await AnnounceAsync(scope, changedKeys);
        }
        return outcome.Result.Result;
    }

    /// <summary>
    /// Sends a committed write's notification in a transaction of its own that does not wait for its commit to
    /// reach the disk. PostgreSQL holds one lock over every notifying commit until that commit is on disk, so a
    /// notification inside the write itself made all writes of the database take turns at the disk; the write is
    /// already durable here, and a notification lost with a crash of the database is made good by the feed's
    /// resumption, which has every listener read again. Only this process dying between the two keeps one change
    /// from other instances' listeners until its path changes again.
    /// </summary>
    private async Task AnnounceAsync(WriteScope scope, IReadOnlyList<string> changedKeys)
    {
        try
        {
            await ExecAsync(scope.Connection, null, "SELECT set_config('synchronous_commit', 'off', true), pg_notify(@channel, @payload)", CancellationToken.None,
                ("@channel", ChangesChannel), ("@payload", DbPath.Join(changedKeys)));
        }
        catch (Exception e) when (e is Npgsql.NpgsqlException or IOException or TimeoutException)
        {
            // The write stands; this instance's listeners still hear of it, other instances' at their next change.
            postgres.Logger.LogWarning(e, "The change at {Path} was written but its notification could not be sent", DbPath.Join(changedKeys));
            RaiseChanged([.. changedKeys]);
        }
    }

    /// <summary>The query plan PostgreSQL gives the online query, one line per step.</summary>
    public Task<IReadOnlyList<string>> ExplainIndexedQueryAsync(bool forbidSequentialScan) =>
        postgres.ExplainAsync(IndexedQuerySqlForPlan, forbidSequentialScan ? ["SET enable_seqscan = off", "ANALYZE nodes"] : ["ANALYZE nodes"]);
}
