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
}
