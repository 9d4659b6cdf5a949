/*
 * Remembers when one user last answered another's friend request, one row per ordered pair, so
 * that a later check can ask whether an answer exists from a given time on.
 */
namespace ZelmoBront.Backend.Stores;

/// <summary>Answered friend requests on SQLite or PostgreSQL: the SQL is the same on both.</summary>
public sealed class SqlFriendAnswerStore(SqlConnector connector) : SqlStore(connector), IFriendAnswerStore
{
    protected override IReadOnlyList<string> Schema { get; } =
    [
        """
        CREATE TABLE IF NOT EXISTS friend_answers (
            answerer TEXT NOT NULL,
            asker TEXT NOT NULL,
            answered_ms BIGINT NOT NULL,
            PRIMARY KEY (answerer, asker))
        """,
    ];

    /// <summary>
    /// Answering again overwrites the time with the one given, even if it is earlier. The pair is
    /// directional: (x, y) and (y, x) are separate rows.
    /// </summary>
    public Task RecordAnswerAsync(string answerer, string asker, long answeredMs, CancellationToken ct = default) =>
        WriteInTransactionAsync(async scope =>
        {
            var (conn, tx) = (scope.Connection, scope.Transaction);
            await ExecAsync(conn, tx, """
                INSERT INTO friend_answers (answerer, asker, answered_ms) VALUES (@a, @k, @m)
                ON CONFLICT (answerer, asker) DO UPDATE SET answered_ms = excluded.answered_ms
                """, ct, ("@a", answerer), ("@k", asker), ("@m", answeredMs));
            return WriteOutcome<bool>.Kept(true);
        }, ct);

    public async Task<bool> HasAnsweredAsync(string answerer, string asker, long notBeforeMs, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, "SELECT 1 FROM friend_answers WHERE answerer = @a AND asker = @k AND answered_ms >= @m",
            ("@a", answerer), ("@k", asker), ("@m", notBeforeMs));
        // The query yields 1 or no row at all, and ExecuteScalarAsync gives null for no row. An
        // answer at exactly notBeforeMs counts.
        return await cmd.ExecuteScalarAsync(ct) is not null;
    }
}
