/*
 * Keeps the open matches and who belongs to each, in two tables tied by network_id without a
 * foreign key. The code itself therefore keeps them in step: creating a match also adds its host
 * as a player, and both removal methods delete the players along with the match, in one
 * transaction. A match appears in the listing only while it is listed and its host is connected,
 * which SetMatchConnectionsAsync records. Every method opens its own connection, and those that
 * return matches select MatchColumns and map the row through ReadMatch.
 */
using System.Data.Common;

namespace ZelmoBront.Backend.Stores;

/// <summary>Matches on SQLite or PostgreSQL: the SQL is the same on both.</summary>
public sealed class SqlMatchStore(SqlConnector connector) : SqlStore(connector), IMatchStore
{
    /// <summary>
    /// The order is a contract: ReadMatch reads these by position, 0 to 13, and CreateMatchAsync
    /// lists its values in the same order. A new column must be added in all three places.
    /// name_fold is left out because it serves searching only.
    /// </summary>
    private const string MatchColumns =
        "network_id, name, size, domain, listed, password, skill, host_user_id, relay, created_ms, host_connected, connections, relay_address, relay_port";

    /// <summary>
    /// Booleans are stored as INTEGER 0 or 1. The matches_open index starts with the three columns
    /// ListMatchesAsync tests for equality.
    /// </summary>
    protected override IReadOnlyList<string> Schema { get; } =
    [
        // Matches live in tables of their own, out of reach of the database paths devices read and write.
        """
        CREATE TABLE IF NOT EXISTS matches (
            network_id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            name_fold TEXT NOT NULL,
            size INTEGER NOT NULL,
            domain INTEGER NOT NULL,
            listed INTEGER NOT NULL,
            password TEXT NOT NULL,
            skill INTEGER NOT NULL,
            host_user_id TEXT NOT NULL,
            relay TEXT NOT NULL,
            created_ms BIGINT NOT NULL,
            host_connected INTEGER NOT NULL DEFAULT 0,
            connections INTEGER NOT NULL DEFAULT 0,
            relay_address TEXT NOT NULL,
            relay_port INTEGER NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS matches_open ON matches (domain, listed, host_connected, created_ms)",
        """
        CREATE TABLE IF NOT EXISTS match_players (
            network_id TEXT NOT NULL,
            user_id TEXT NOT NULL,
            PRIMARY KEY (network_id, user_id))
        """,
    ];

    /// <summary>
    /// The match and its host's player row are stored together or not at all. A network_id already
    /// in use breaks the primary key, so the call throws before the commit and the transaction is
    /// rolled back on disposal.
    /// </summary>
    public async Task CreateMatchAsync(MatchRecord match, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await ExecAsync(conn, tx,
            $"""
            INSERT INTO matches ({MatchColumns}, name_fold)
            VALUES (@id, @name, @size, @domain, @listed, @password, @skill, @host, @relay, @created, @live, @connections, @relayAddress, @relayPort, @fold)
            """,
            ct, ("@id", match.NetworkId), ("@name", match.Name), ("@size", (long)match.Size), ("@domain", (long)match.Domain),
            ("@listed", match.Listed ? 1L : 0L), ("@password", match.Password), ("@skill", (long)match.Skill), ("@host", match.HostUserId),
            ("@relay", match.Relay), ("@created", match.CreatedMs), ("@live", match.HostConnected ? 1L : 0L), ("@connections", (long)match.Connections),
            ("@relayAddress", match.RelayAddress), ("@relayPort", (long)match.RelayPort), ("@fold", Fold(match.Name)));
        await ExecAsync(conn, tx, "INSERT INTO match_players (network_id, user_id) VALUES (@id, @u)", ct, ("@id", match.NetworkId), ("@u", match.HostUserId));
        await tx.CommitAsync(ct);
    }

    public async Task<MatchRecord?> GetMatchAsync(string networkId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, $"SELECT {MatchColumns} FROM matches WHERE network_id = @id", ("@id", networkId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadMatch(reader) : null;
    }

    /// <summary>
    /// Page numbers start at 0, and a page past the end gives an empty list. Only fixed SQL
    /// fragments are spliced into the text; the caller's values travel as parameters.
    /// </summary>
    public async Task<IReadOnlyList<MatchRecord>> ListMatchesAsync(MatchQuery query, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        var privacy = query.ExcludePrivate ? " AND password = ''" : "";
        // Both forms compare folded text. The filter "a_b" becomes the pattern %a\_b%, which
        // matches names containing that literal text, while an empty filter becomes %% and matches
        // every name.
        var named = query.WholeName ? "name_fold = @exact" : "name_fold LIKE @pattern ESCAPE '\\'";
        // A name equal to the filter comes first, then older matches; network_id breaks ties so
        // that pages don't overlap when times are equal. The offset is multiplied as long: page 2
        // of size 20 skips 40 rows.
        await using var cmd = Command(conn, null,
            $"""
            SELECT {MatchColumns} FROM matches
            WHERE domain = @domain AND listed = 1 AND host_connected = 1 AND {named}{privacy}
            ORDER BY CASE WHEN name_fold = @exact THEN 0 ELSE 1 END, created_ms, network_id LIMIT @limit OFFSET @offset
            """,
            ("@domain", (long)query.Domain), ("@pattern", "%" + EscapeLike(Fold(query.NameFilter)) + "%"), ("@exact", Fold(query.NameFilter)),
            ("@limit", (long)query.PageSize), ("@offset", (long)query.Page * query.PageSize));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var matches = new List<MatchRecord>();
        while (await reader.ReadAsync(ct))
        {
            matches.Add(ReadMatch(reader));
        }
        return matches;
    }

    /// <summary>
    /// False means that no such match exists; setting the value it already has still affects one
    /// row and gives true.
    /// </summary>
    public async Task<bool> SetMatchListedAsync(string networkId, bool listed, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        return await ExecAsync(conn, null, "UPDATE matches SET listed = @listed WHERE network_id = @id", ct,
            ("@listed", listed ? 1L : 0L), ("@id", networkId)) == 1;
    }

    /// <summary>
    /// Any report marks the host as connected, even one of 0 connections, and that takes the match
    /// out of reach of the age rule in RemoveStaleMatchesAsync. An unknown id changes nothing.
    /// </summary>
    public async Task SetMatchConnectionsAsync(string networkId, int connections, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await ExecAsync(conn, null, "UPDATE matches SET host_connected = 1, connections = @c WHERE network_id = @id", ct,
            ("@c", (long)connections), ("@id", networkId));
    }

    public async Task RemoveMatchAsync(string networkId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await ExecAsync(conn, tx, "DELETE FROM match_players WHERE network_id = @id", ct, ("@id", networkId));
        await ExecAsync(conn, tx, "DELETE FROM matches WHERE network_id = @id", ct, ("@id", networkId));
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Removes matches whose host never connected and that were created before the limit; with
    /// createdBeforeMs 5000, one made at 4999 goes and one made at 5000 stays. When restartedRelay
    /// is given, every match on that relay goes too, connected or not.
    /// </summary>
    public async Task<int> RemoveStaleMatchesAsync(long createdBeforeMs, string? restartedRelay = null, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        var stale = restartedRelay is null ? "host_connected = 0 AND created_ms < @before" : "(host_connected = 0 AND created_ms < @before) OR relay = @relay";
        (string, object?)[] parameters = restartedRelay is null
            ? [("@before", createdBeforeMs)]
            : [("@before", createdBeforeMs), ("@relay", restartedRelay)];
        // Players go first, because the subquery finds them through the matches the next statement
        // deletes; the other way round their rows would be left behind.
        await ExecAsync(conn, tx, $"DELETE FROM match_players WHERE network_id IN (SELECT network_id FROM matches WHERE {stale})", ct, parameters);
        var removed = await ExecAsync(conn, tx, $"DELETE FROM matches WHERE {stale}", ct, parameters);
        await tx.CommitAsync(ct);
        // Counts matches only, not the player rows.
        return removed;
    }

    /// <summary>
    /// Adding a player twice is harmless. The match isn't checked, so a row can be stored for an id
    /// that has none.
    /// </summary>
    public async Task AddMatchPlayerAsync(string networkId, string userId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await ExecAsync(conn, null, "INSERT INTO match_players (network_id, user_id) VALUES (@id, @u) ON CONFLICT (network_id, user_id) DO NOTHING", ct,
            ("@id", networkId), ("@u", userId));
    }

    public async Task<bool> IsMatchPlayerAsync(string networkId, string userId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, "SELECT 1 FROM match_players WHERE network_id = @id AND user_id = @u", ("@id", networkId), ("@u", userId));
        return await cmd.ExecuteScalarAsync(ct) is not null;
    }

    /// <summary>
    /// Includes matches the user hosts, as CreateMatchAsync makes the host a player, and unlisted
    /// or password-protected ones too.
    /// </summary>
    public async Task<IReadOnlyList<MatchRecord>> LiveMatchesOfPlayerAsync(string userId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            $"""
            SELECT {MatchColumns} FROM matches
            WHERE host_connected = 1 AND network_id IN (SELECT network_id FROM match_players WHERE user_id = @u)
            ORDER BY created_ms, network_id
            """,
            ("@u", userId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var matches = new List<MatchRecord>();
        while (await reader.ReadAsync(ct))
        {
            matches.Add(ReadMatch(reader));
        }
        return matches;
    }

    // Names are compared in any case; folding here rather than in SQL keeps both databases in agreement beyond ASCII.
    private static string Fold(string name) => name.ToLowerInvariant();

    /// <summary>
    /// The backslash must be doubled first. "50%" becomes "50\%"; escaping the percent sign first
    /// would then double its own backslash, giving an escaped backslash followed by a live
    /// wildcard.
    /// </summary>
    private static string EscapeLike(string text) => text.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");

    /// <summary>
    /// The positions follow MatchColumns. Integers go through Convert because SQLite returns long
    /// where PostgreSQL returns int for INTEGER columns.
    /// </summary>
    private static MatchRecord ReadMatch(DbDataReader reader)
    {
        int Int(int i) => Convert.ToInt32(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
        return new MatchRecord(reader.GetString(0), reader.GetString(1), Int(2), Int(3), Int(4) != 0, reader.GetString(5), Int(6),
            reader.GetString(7), reader.GetString(8), reader.GetInt64(9), Int(10) != 0, Int(11), reader.GetString(12), Int(13));
    }
}
