using System.Data.Common;

namespace ZelmoBront.Backend.Stores;

/// <summary>File records on SQLite or PostgreSQL: the SQL is the same on both.</summary>
public sealed class SqlFileRecordStore(SqlConnector connector) : SqlStore(connector), IFileRecordStore
{
    protected override IReadOnlyList<string> Schema { get; } =
    [
        """
        CREATE TABLE IF NOT EXISTS files (
            name TEXT PRIMARY KEY,
            download_token TEXT NOT NULL,
            content_type TEXT NOT NULL,
            size BIGINT NOT NULL,
            updated_ms BIGINT NOT NULL)
        """,
    ];

    public async Task<StoredFile> UpsertFileAsync(string name, string newToken, string contentType, long size, long updatedMs, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await ExecAsync(conn, null,
            """
            INSERT INTO files (name, download_token, content_type, size, updated_ms) VALUES (@n, @t, @c, @s, @u)
            ON CONFLICT (name) DO UPDATE SET content_type = excluded.content_type, size = excluded.size, updated_ms = excluded.updated_ms
            """,
            ct, ("@n", name), ("@t", newToken), ("@c", contentType), ("@s", size), ("@u", updatedMs));
        return (await GetFileAsync(conn, name, ct))!;
    }

    public async Task<StoredFile?> GetFileAsync(string name, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        return await GetFileAsync(conn, name, ct);
    }

    private static async Task<StoredFile?> GetFileAsync(DbConnection conn, string name, CancellationToken ct)
    {
        await using var cmd = Command(conn, null, "SELECT download_token, content_type, size, updated_ms FROM files WHERE name = @n", ("@n", name));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }
        return new StoredFile(name, reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3));
    }
}
