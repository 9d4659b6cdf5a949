/*
 * Registers push devices by token with a hash of their secret, and keeps messages for later
 * collection. KeepPushAsync stores a message and trims old ones, PeekKeptPushesAsync reads what is
 * waiting without removing it, and RemoveKeptPushAsync deletes one message by its id, so a message
 * not removed is handed out again by the next peek. Live delivery is separate: a subclass decides
 * how PublishPushAsync reaches the process that calls RaisePush, which fires PushPublished. All
 * changes go through WriteInTransactionAsync.
 */
using System.Text.Json;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

/// <summary>Push devices on a SQL database; the SQL is common, how a message is published differs, in the subclasses.</summary>
public abstract class SqlPushDeviceStore(SqlConnector connector) : SqlStore(connector), IPushDeviceStore
{
    /// <summary>
    /// Shared by all calls on this store, so that messages kept in the same millisecond get rising
    /// counts.
    /// </summary>
    private readonly KeptPushIds keptIds = new();

    public event Action<string, PushMessage>? PushPublished;

    /// <summary>
    /// push_kept_by_token serves the reads and trimming of one token; push_kept_by_age serves the
    /// expiry that runs across all tokens.
    /// </summary>
    protected override IReadOnlyList<string> Schema { get; } =
    [
        """
        CREATE TABLE IF NOT EXISTS push_devices (
            token TEXT PRIMARY KEY,
            secret_hash TEXT NOT NULL,
            created_ms BIGINT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS push_kept (
            id TEXT PRIMARY KEY,
            token TEXT NOT NULL,
            created_ms BIGINT NOT NULL,
            message TEXT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS push_kept_by_token ON push_kept (token, created_ms)",
        "CREATE INDEX IF NOT EXISTS push_kept_by_age ON push_kept (created_ms)",
    ];

    public abstract Task PublishPushAsync(string token, PushMessage message, CancellationToken ct = default);

    /// <summary>
    /// Handlers run one after another on the calling thread, so a slow one delays the publisher and
    /// an exception reaches it. Without subscribers nothing happens.
    /// </summary>
    protected void RaisePush(string token, PushMessage message) => PushPublished?.Invoke(token, message);

    /// <summary>
    /// A plain insert: a token already registered breaks the primary key and the call fails,
    /// leaving the stored hash as it was.
    /// </summary>
    public Task AddPushDeviceAsync(string token, string secretHash, long createdMs, CancellationToken ct = default) =>
        WriteInTransactionAsync(async scope =>
        {
            var (conn, tx) = (scope.Connection, scope.Transaction);
            await ExecAsync(conn, tx, "INSERT INTO push_devices (token, secret_hash, created_ms) VALUES (@t, @s, @c)", ct,
                ("@t", token), ("@s", secretHash), ("@c", createdMs));
            return WriteOutcome<bool>.Kept(true);
        }, ct);

    public async Task<string?> GetPushSecretHashAsync(string token, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, "SELECT secret_hash FROM push_devices WHERE token = @t", ("@t", token));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// The insert comes before the trim so that the new message counts towards the limit. All three
    /// statements share one transaction.
    /// </summary>
    public Task KeepPushAsync(string token, PushMessage message, long createdMs, int keepPerToken, long expiredBeforeMs, CancellationToken ct = default) =>
        WriteInTransactionAsync(async scope =>
        {
            var (conn, tx) = (scope.Connection, scope.Transaction);
            await ExecAsync(conn, tx, "INSERT INTO push_kept (id, token, created_ms, message) VALUES (@i, @t, @c, @m)", ct,
                ("@i", keptIds.Next(createdMs)), ("@t", token), ("@c", createdMs), ("@m", JsonSerializer.Serialize(message, CloudJson.Options)));
            // Keeps the newest keepPerToken messages of this token, the id deciding between equal
            // times. With a limit of 2 and messages at 10, 20 and 30, the one at 10 goes; a limit
            // of 0 removes the new one as well.
            await ExecAsync(conn, tx, """
                DELETE FROM push_kept WHERE token = @t AND id NOT IN (
                    SELECT id FROM push_kept WHERE token = @t ORDER BY created_ms DESC, id DESC LIMIT @n)
                """, ct, ("@t", token), ("@n", (long)keepPerToken));
            // Not limited to this token: each kept message also clears out expired ones of every
            // other device.
            await ExecAsync(conn, tx, "DELETE FROM push_kept WHERE created_ms < @e", ct, ("@e", expiredBeforeMs));
            return WriteOutcome<bool>.Kept(true);
        }, ct);

    /// <summary>
    /// Needs a write transaction although it reads, because it first deletes this token's messages
    /// older than notBeforeMs.
    /// </summary>
    public Task<IReadOnlyList<PushDelivery>> PeekKeptPushesAsync(string token, long notBeforeMs, CancellationToken ct = default) =>
        WriteInTransactionAsync(async scope =>
        {
            var (conn, tx) = (scope.Connection, scope.Transaction);
            await ExecAsync(conn, tx, "DELETE FROM push_kept WHERE token = @t AND created_ms < @n", ct, ("@t", token), ("@n", notBeforeMs));
            await using var cmd = Command(conn, tx, "SELECT id, message FROM push_kept WHERE token = @t ORDER BY created_ms, id", ("@t", token));
            var kept = new List<PushDelivery>();
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                // A stored JSON null is skipped; malformed JSON throws and fails the whole call.
                if (JsonSerializer.Deserialize<PushMessage>(reader.GetString(1), CloudJson.Options) is { } message)
                {
                    kept.Add(new PushDelivery(reader.GetString(0), message));
                }
            }
            return WriteOutcome<IReadOnlyList<PushDelivery>>.Kept(kept);
        }, ct);

    /// <summary>
    /// Both token and id must match, so one device's token can't remove another's message. A
    /// repeated call answers false.
    /// </summary>
    public Task<bool> RemoveKeptPushAsync(string token, string id, CancellationToken ct = default) =>
        WriteInTransactionAsync(async scope =>
        {
            var (conn, tx) = (scope.Connection, scope.Transaction);
            return WriteOutcome<bool>.Kept(await ExecAsync(conn, tx, "DELETE FROM push_kept WHERE token = @t AND id = @i", ct, ("@t", token), ("@i", id)) > 0);
        }, ct);
}

/// <summary>
/// Ids of kept messages that sort as they were kept: the millisecond, then a count within it, then a random
/// part so that instances never collide. Messages one sender sends in the same millisecond keep their order.
/// </summary>
internal sealed class KeptPushIds
{
    private readonly Lock gate = new();
    /// <summary>
    /// No real time equals this start value, so the first id gets count 0.
    /// </summary>
    private long lastMs = long.MinValue;
    private int countInMs;

    /// <summary>
    /// Zero padding makes text order agree with number order while the time fits 15 digits and the
    /// count 6. Calls with 5, 5 and 6 get counts 0, 1 and 0, the first id starting
    /// 000000000000005-000000-.
    /// </summary>
    public string Next(long createdMs)
    {
        int count;
        lock (gate)
        {
            // Comparison and update must happen under one lock, or two threads could take the same
            // count.
            countInMs = createdMs == lastMs ? countInMs + 1 : 0;
            lastMs = createdMs;
            count = countInMs;
        }
        return $"{createdMs:D15}-{count:D6}-{Guid.NewGuid():N}";
    }
}
