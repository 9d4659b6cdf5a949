using System.Text.Json;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

/// <summary>Push devices on a SQL database; the SQL is common, how a message is published differs, in the subclasses.</summary>
public abstract class SqlPushDeviceStore(SqlConnector connector) : SqlStore(connector), IPushDeviceStore
{
    public event Action<string, PushMessage>? PushPublished;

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

    protected void RaisePush(string token, PushMessage message) => PushPublished?.Invoke(token, message);

    public async Task AddPushDeviceAsync(string token, string secretHash, long createdMs, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await ExecAsync(conn, null, "INSERT INTO push_devices (token, secret_hash, created_ms) VALUES (@t, @s, @c)", ct,
            ("@t", token), ("@s", secretHash), ("@c", createdMs));
    }

    public async Task<string?> GetPushSecretHashAsync(string token, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, "SELECT secret_hash FROM push_devices WHERE token = @t", ("@t", token));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    public async Task KeepPushAsync(string token, PushMessage message, long createdMs, int keepPerToken, long expiredBeforeMs, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await ExecAsync(conn, tx, "INSERT INTO push_kept (id, token, created_ms, message) VALUES (@i, @t, @c, @m)", ct,
            ("@i", Guid.NewGuid().ToString("N")), ("@t", token), ("@c", createdMs), ("@m", JsonSerializer.Serialize(message, CloudJson.Options)));
        await ExecAsync(conn, tx, """
            DELETE FROM push_kept WHERE token = @t AND id NOT IN (
                SELECT id FROM push_kept WHERE token = @t ORDER BY created_ms DESC, id DESC LIMIT @n)
            """, ct, ("@t", token), ("@n", (long)keepPerToken));
        await ExecAsync(conn, tx, "DELETE FROM push_kept WHERE created_ms < @e", ct, ("@e", expiredBeforeMs));
        await tx.CommitAsync(ct);
    }

    public async Task<IReadOnlyList<PushMessage>> TakeKeptPushesAsync(string token, long notBeforeMs, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        // One statement removes and returns: two instances asking at once never both get a message.
        await using var cmd = Command(conn, null, "DELETE FROM push_kept WHERE token = @t RETURNING id, created_ms, message", ("@t", token));
        var taken = new List<(long CreatedMs, string Id, string Message)>();
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                taken.Add((reader.GetInt64(1), reader.GetString(0), reader.GetString(2)));
            }
        }
        return taken.Where(t => t.CreatedMs >= notBeforeMs)
            .OrderBy(t => t.CreatedMs).ThenBy(t => t.Id, StringComparer.Ordinal)
            .Select(t => JsonSerializer.Deserialize<PushMessage>(t.Message, CloudJson.Options))
            .OfType<PushMessage>()
            .ToList();
    }
}
