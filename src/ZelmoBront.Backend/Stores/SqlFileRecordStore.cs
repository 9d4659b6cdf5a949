/*
 * Keeps one record per file name, holding the uploader, a token hash with its salt, and the file's
 * details. MigrateAsync moves rows from the table files into file_records with an empty salt, and
 * that empty salt later tells ClaimFileAsync that the token may be replaced. ClaimFileAsync
 * inserts or updates in one statement, then reads the result back in the same transaction through
 * the private GetFileAsync, which also serves the public lookup.
 */
using System.Data.Common;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

/// <summary>File records on SQLite or PostgreSQL: the SQL is the same on both.</summary>
/// <remarks>
/// Records once lived in the table files, with their download tokens in the clear. At start those rows
/// move here with the token hashed, so the addresses handed out before keep working, and leave files.
/// </remarks>
public sealed class SqlFileRecordStore(SqlConnector connector) : SqlStore(connector), IFileRecordStore
{
    /// <summary>
    /// The order is relied on twice: both inserts list their values in it, and GetFileAsync reads
    /// the columns by position.
    /// </summary>
    private const string Columns = "name, uploader_id, token_hash, token_salt, content_type, size, updated_ms";

    /// <summary>
    /// The table files is created even on a new database, because MigrateAsync selects from it
    /// unconditionally.
    /// </summary>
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
        """
        CREATE TABLE IF NOT EXISTS file_records (
            name TEXT PRIMARY KEY,
            uploader_id TEXT NOT NULL,
            token_hash TEXT NOT NULL,
            token_salt TEXT NOT NULL,
            content_type TEXT NOT NULL,
            size BIGINT NOT NULL,
            updated_ms BIGINT NOT NULL)
        """,
    ];

    protected override async Task MigrateAsync(DbConnection conn, CancellationToken ct)
    {
        var old = new List<(string Name, string Token, string ContentType, long Size, long UpdatedMs)>();
        // The rows are collected and the reader closed before the same connection starts deleting
        // from this table.
        await using (var cmd = Command(conn, null, "SELECT name, download_token, content_type, size, updated_ms FROM files"))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                old.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4)));
            }
        }
        // Once the rows have moved, later starts end here without opening a transaction.
        if (old.Count == 0)
        {
            return;
        }
        // Copying and deleting commit together, so a failure midway leaves the old rows in place
        // for the next start.
        await using var tx = await conn.BeginTransactionAsync(ct);
        foreach (var file in old)
        {
            // A name already in file_records keeps its record, and the old row is still deleted
            // below. When no owner can be told from the name, the uploader is stored as '', which
            // lets any uploader claim it later.
            await ExecAsync(conn, tx, $"INSERT INTO file_records ({Columns}) VALUES (@n, @up, @h, '', @c, @s, @u) ON CONFLICT (name) DO NOTHING", ct,
                ("@n", file.Name), ("@up", StorageNames.OwnerOf(file.Name) ?? ""), ("@h", TokenService.Hash(file.Token)), ("@c", file.ContentType),
                ("@s", file.Size), ("@u", file.UpdatedMs));
            await ExecAsync(conn, tx, "DELETE FROM files WHERE name = @n", ct, ("@n", file.Name));
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Returns the stored record, or null when the name belongs to another uploader. A record that
    /// already has a salt keeps its salt and hash, so the returned ones can differ from newSalt and
    /// newTokenHash; callers must use what comes back.
    /// </summary>
    public Task<StoredFile?> ClaimFileAsync(string name, string uploaderId, string newSalt, string newTokenHash, string contentType, long size, long updatedMs,
        CancellationToken ct = default) =>
        WriteInTransactionAsync(async scope =>
        {
            var (conn, tx) = (scope.Connection, scope.Transaction);
            // A record moved from before salts takes the new salt and token: its old token cannot be derived again.
            var claimed = await ExecAsync(conn, tx,
                $"""
                INSERT INTO file_records ({Columns}) VALUES (@n, @up, @h, @salt, @c, @s, @u)
                ON CONFLICT (name) DO UPDATE SET uploader_id = excluded.uploader_id, content_type = excluded.content_type, size = excluded.size,
                    updated_ms = excluded.updated_ms,
                    token_hash = CASE WHEN file_records.token_salt = '' THEN excluded.token_hash ELSE file_records.token_hash END,
                    token_salt = CASE WHEN file_records.token_salt = '' THEN excluded.token_salt ELSE file_records.token_salt END
                WHERE file_records.uploader_id = excluded.uploader_id OR file_records.uploader_id = ''
                """,
                ct, ("@n", name), ("@up", uploaderId), ("@h", newTokenHash), ("@salt", newSalt), ("@c", contentType), ("@s", size), ("@u", updatedMs));
            // An insert or a permitted update affects 1 row. If "a" owns the name and "b" claims
            // it, the WHERE clause blocks the update, 0 rows are affected and the answer is null.
            return WriteOutcome<StoredFile?>.Kept(claimed == 1 ? await GetFileAsync(conn, tx, name, ct) : null);
        }, ct);

    public async Task<StoredFile?> GetFileAsync(string name, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        return await GetFileAsync(conn, null, name, ct);
    }

    private static async Task<StoredFile?> GetFileAsync(DbConnection conn, DbTransaction? tx, string name, CancellationToken ct)
    {
        await using var cmd = Command(conn, tx, $"SELECT {Columns} FROM file_records WHERE name = @n", ("@n", name));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }
        return new StoredFile(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetInt64(5),
            reader.GetInt64(6));
    }
}
