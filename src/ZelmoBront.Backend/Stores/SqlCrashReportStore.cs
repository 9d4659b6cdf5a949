/*
 * Stores crash reports as one row per line and reads them back by user and time. Writes go through
 * a single transaction per report, while the count and the listing each open their own connection
 * and dispose it when done.
 */
namespace ZelmoBront.Backend.Stores;

/// <summary>Crash reports on SQLite or PostgreSQL: the SQL is the same on both.</summary>
public sealed class SqlCrashReportStore(SqlConnector connector) : SqlStore(connector), ICrashReportStore
{
    /// <summary>
    /// The index leads with user_id and then at_ms, matching the count's equality on user and range
    /// on time, and the per-user listing's order.
    /// </summary>
    protected override IReadOnlyList<string> Schema { get; } =
    [
        """
        CREATE TABLE IF NOT EXISTS crash_reports (
            user_id TEXT NOT NULL,
            at_ms BIGINT NOT NULL,
            line TEXT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS crash_reports_by_user ON crash_reports (user_id, at_ms)",
    ];

    /// <summary>
    /// Each line becomes a row with the same atMs. If an insert throws, Kept is not reached; an
    /// empty list inserts nothing and still completes.
    /// </summary>
    public Task AddCrashReportsAsync(string userId, long atMs, IReadOnlyList<string> lines, CancellationToken ct = default) =>
        WriteInTransactionAsync(async scope =>
        {
            var (conn, tx) = (scope.Connection, scope.Transaction);
            foreach (var line in lines)
            {
                await ExecAsync(conn, tx, "INSERT INTO crash_reports (user_id, at_ms, line) VALUES (@u, @a, @l)", ct, ("@u", userId), ("@a", atMs), ("@l", line));
            }
            return WriteOutcome<bool>.Kept(true);
        }, ct);

    /// <summary>
    /// The lower bound is inclusive: with sinceMs 1000, a row at 1000 counts and one at 999 does
    /// not. Lines are counted, so a report of three lines adds 3.
    /// </summary>
    public async Task<int> CountCrashReportsAsync(string userId, long sinceMs, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, "SELECT COUNT(*) FROM crash_reports WHERE user_id = @u AND at_ms >= @since", ("@u", userId), ("@since", sinceMs));
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<CrashReportRow>> ReadCrashReportsAsync(string? userId, int limit, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        var sql = userId is null
            ? $"SELECT user_id, at_ms, line FROM crash_reports ORDER BY at_ms DESC LIMIT {limit}"
            : $"SELECT user_id, at_ms, line FROM crash_reports WHERE user_id = @u ORDER BY at_ms DESC LIMIT {limit}";
        await using var cmd = userId is null ? Command(conn, null, sql) : Command(conn, null, sql, ("@u", userId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<CrashReportRow>();
        while (await reader.ReadAsync(ct))
        {
            rows.Add(new CrashReportRow(reader.GetString(0), reader.GetInt64(1), reader.GetString(2)));
        }
        return rows;
    }
}
