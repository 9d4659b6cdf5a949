/*
 * Keeps accounts, their linked sign-in providers, merge grants and refresh tokens in SQL tables.
 * Reads open a connection of their own, while writes go through WriteInTransactionAsync, so that
 * the statements of one call are stored together. Refresh tokens form chains: InsertTokenAsync
 * writes a token with its chain row, RotateAsync marks the old token as exchanged and stores its
 * successor in the same chain, and RevokeChainAsync ends all tokens of a chain at once. Tokens are
 * known here only by the hash the caller passes.
 */
using System.Data.Common;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

/// <summary>Accounts and refresh tokens on SQLite or PostgreSQL: the SQL is the same on both.</summary>
public sealed class SqlAccountStore(SqlConnector connector) : SqlStore(connector), IAccountStore
{
    /// <summary>
    /// IF NOT EXISTS leaves a table that is already there as it is, so a column added to one of
    /// these statements does not reach an existing database. The key of merge_grants starts with
    /// to_user_id because FindMergeSourcesAsync searches by it.
    /// </summary>
    protected override IReadOnlyList<string> Schema { get; } =
    [
        """
        CREATE TABLE IF NOT EXISTS accounts (
            user_id TEXT PRIMARY KEY,
            display_name TEXT NOT NULL,
            email TEXT NOT NULL,
            photo_url TEXT NOT NULL,
            created_ms BIGINT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS account_providers (
            provider_id TEXT NOT NULL,
            provider_user_id TEXT NOT NULL,
            user_id TEXT NOT NULL,
            display_name TEXT NOT NULL,
            email TEXT NOT NULL,
            photo_url TEXT NOT NULL,
            PRIMARY KEY (provider_id, provider_user_id))
        """,
        "CREATE INDEX IF NOT EXISTS account_providers_by_user ON account_providers (user_id)",
        """
        CREATE TABLE IF NOT EXISTS refresh_tokens (
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            expires_ms BIGINT NOT NULL,
            revoked INTEGER NOT NULL DEFAULT 0)
        """,
        // The chain a token belongs to (the hash of the sign-in's first token) and when it was exchanged for
        // its successor. Tokens stored before chains existed have no row here and start a chain of their own.
        """
        CREATE TABLE IF NOT EXISTS refresh_token_chains (
            token_hash TEXT PRIMARY KEY,
            chain_id TEXT NOT NULL,
            rotated_ms BIGINT)
        """,
        "CREATE INDEX IF NOT EXISTS refresh_token_chains_by_chain ON refresh_token_chains (chain_id)",
        """
        CREATE TABLE IF NOT EXISTS merge_grants (
            from_user_id TEXT NOT NULL,
            to_user_id TEXT NOT NULL,
            expires_ms BIGINT NOT NULL,
            PRIMARY KEY (to_user_id, from_user_id))
        """,
    ];

    public Task CreateAccountAsync(string userId, long createdMs, CancellationToken ct = default) =>
        WriteInTransactionAsync(async scope => WriteOutcome<int>.Kept(await InsertAccountAsync(scope, userId, createdMs, ct)), ct);

    /// <summary>
    /// Account and first token share a transaction, so a failure of either insert leaves neither an
    /// account without a token nor a token without an account. The token's hash is passed twice
    /// because a first token names its own chain.
    /// </summary>
    public Task CreateAccountWithRefreshTokenAsync(string userId, long createdMs, string tokenHash, long expiresMs, CancellationToken ct = default) =>
        WriteInTransactionAsync(async scope =>
        {
            await InsertAccountAsync(scope, userId, createdMs, ct);
            await InsertTokenAsync(scope.Connection, scope.Transaction, tokenHash, tokenHash, userId, expiresMs, ct);
            return WriteOutcome<bool>.Kept(true);
        }, ct);

    /// <summary>
    /// The profile starts as empty strings, since its columns allow no NULL, and UpdateProfileAsync
    /// fills it later. A user id already present breaks the primary key and fails the transaction.
    /// </summary>
    private static Task<int> InsertAccountAsync(WriteScope scope, string userId, long createdMs, CancellationToken ct) =>
        ExecAsync(scope.Connection, scope.Transaction, "INSERT INTO accounts (user_id, display_name, email, photo_url, created_ms) VALUES (@u, '', '', '', @c)", ct,
            ("@u", userId), ("@c", createdMs));

    public async Task<AccountRecord?> GetAccountAsync(string userId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        string displayName, email, photoUrl;
        long created;
        // The reader is closed at the end of this block, because an Npgsql connection cannot run
        // the provider query while another reader is open on it.
        await using (var cmd = Command(conn, null, "SELECT display_name, email, photo_url, created_ms FROM accounts WHERE user_id = @u", ("@u", userId)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct))
            {
                return null;
            }
            displayName = reader.GetString(0);
            email = reader.GetString(1);
            photoUrl = reader.GetString(2);
            created = reader.GetInt64(3);
        }
        var providers = new List<ProviderRecord>();
        // An account without linked providers gets an empty list, not null; the ordering keeps the
        // list the same from one read to the next.
        await using (var cmd = Command(conn, null, "SELECT provider_id, display_name, email, photo_url FROM account_providers WHERE user_id = @u ORDER BY provider_id", ("@u", userId)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                providers.Add(new ProviderRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
            }
        }
        return new AccountRecord(userId, displayName, email, photoUrl, created, providers);
    }

    /// <summary>
    /// The primary key allows a provider identity one account. When it is already linked, even to
    /// this same user, the insert does nothing, the row count is 0 and the result is false; the
    /// existing link and its profile stay untouched.
    /// </summary>
    public Task<bool> LinkProviderAsync(string userId, string providerId, string providerUserId, ProviderRecord profile, CancellationToken ct = default) =>
        WriteInTransactionAsync(async scope => WriteOutcome<bool>.Kept(await ExecAsync(scope.Connection, scope.Transaction,
            """
            INSERT INTO account_providers (provider_id, provider_user_id, user_id, display_name, email, photo_url)
            VALUES (@p, @pu, @u, @n, @e, @ph) ON CONFLICT (provider_id, provider_user_id) DO NOTHING
            """,
            ct, ("@p", providerId), ("@pu", providerUserId), ("@u", userId), ("@n", profile.DisplayName), ("@e", profile.Email), ("@ph", profile.PhotoUrl)) == 1), ct);

    public async Task<string?> FindAccountByProviderAsync(string providerId, string providerUserId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, "SELECT user_id FROM account_providers WHERE provider_id = @p AND provider_user_id = @pu",
            ("@p", providerId), ("@pu", providerUserId));
        // Null when no account is linked to this identity, as no row yields null here.
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// Writes the same profile to the account and to the provider link, together, so the account
    /// shows the profile of the provider updated last.
    /// </summary>
    public Task UpdateProfileAsync(string userId, string providerUserId, ProviderRecord profile, CancellationToken ct = default) =>
        WriteInTransactionAsync(async scope =>
        {
            await ExecAsync(scope.Connection, scope.Transaction, "UPDATE accounts SET display_name = @n, email = @e, photo_url = @ph WHERE user_id = @u", ct,
                ("@u", userId), ("@n", profile.DisplayName), ("@e", profile.Email), ("@ph", profile.PhotoUrl));
            // The user id in the condition keeps a link that belongs to another account unchanged;
            // matching no row is not an error.
            await ExecAsync(scope.Connection, scope.Transaction,
                "UPDATE account_providers SET display_name = @n, email = @e, photo_url = @ph WHERE provider_id = @p AND provider_user_id = @pu AND user_id = @u", ct,
                ("@u", userId), ("@p", profile.ProviderId), ("@pu", providerUserId), ("@n", profile.DisplayName), ("@e", profile.Email), ("@ph", profile.PhotoUrl));
            return WriteOutcome<bool>.Kept(true);
        }, ct);

    /// <summary>
    /// A repeated grant for the same pair replaces the expiry, even with an earlier one, instead of
    /// failing on the primary key.
    /// </summary>
    public Task RecordMergeGrantAsync(string fromUserId, string toUserId, long expiresMs, CancellationToken ct = default) =>
        WriteInTransactionAsync(async scope => WriteOutcome<int>.Kept(await ExecAsync(scope.Connection, scope.Transaction, """
            INSERT INTO merge_grants (from_user_id, to_user_id, expires_ms) VALUES (@f, @t, @e)
            ON CONFLICT (to_user_id, from_user_id) DO UPDATE SET expires_ms = excluded.expires_ms
            """, ct, ("@f", fromUserId), ("@t", toUserId), ("@e", expiresMs))), ct);

    public async Task<IReadOnlyList<string>> FindMergeSourcesAsync(string toUserId, long nowMs, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        // A grant counts only while its expiry lies after nowMs: one that expires at 5000 is no
        // longer found at 5000. Expired rows are filtered out, not deleted.
        await using var cmd = Command(conn, null, "SELECT from_user_id FROM merge_grants WHERE to_user_id = @t AND expires_ms > @now ORDER BY from_user_id",
            ("@t", toUserId), ("@now", nowMs));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var sources = new List<string>();
        while (await reader.ReadAsync(ct))
        {
            sources.Add(reader.GetString(0));
        }
        return sources;
    }

    /// <summary>
    /// Starts a new chain, named by the token's own hash, to which RotateRefreshTokenAsync adds the
    /// successors. Storing the same hash twice fails on the primary key.
    /// </summary>
    public Task StoreRefreshTokenAsync(string tokenHash, string userId, long expiresMs, CancellationToken ct = default) =>
        WriteInTransactionAsync(async scope =>
        {
            await InsertTokenAsync(scope.Connection, scope.Transaction, tokenHash, tokenHash, userId, expiresMs, ct);
            return WriteOutcome<bool>.Kept(true);
        }, ct);

    public Task<RefreshRotation> RotateRefreshTokenAsync(string tokenHash, string successorHash, long nowMs, long graceMs, long successorExpiresMs,
        CancellationToken ct = default) =>
        // On SQLite the one writer runs two exchanges of one token one after the other; on PostgreSQL the
        // conditional update below makes the second wait for the first and then find it done.
        WriteInTransactionAsync(scope => RotateAsync(scope.Connection, scope.Transaction, tokenHash, successorHash, nowMs, graceMs, successorExpiresMs, ct), ct);

    /// <summary>
    /// Exchanges a token once and tells a harmless repeat from a reused copy. Say A is exchanged
    /// for B at 1000 with a grace of 5000. A presented again at 6000 is WithinGrace, as 6000 - 1000
    /// is not above 5000; at 6001 it is Reused, and A and B are both revoked. After that either one
    /// is Refused.
    /// </summary>
    private static async Task<WriteOutcome<RefreshRotation>> RotateAsync(DbConnection conn, DbTransaction tx, string tokenHash, string successorHash,
        long nowMs, long graceMs, long successorExpiresMs, CancellationToken ct)
    {
        string userId, chainId;
        // An exchanged token is not marked revoked, so it still passes this query and reaches the
        // grace check below. The left join also lets through a token without a chain row.
        await using (var cmd = Command(conn, tx,
            """
            SELECT t.user_id, c.chain_id FROM refresh_tokens t LEFT JOIN refresh_token_chains c ON c.token_hash = t.token_hash
            WHERE t.token_hash = @h AND t.revoked = 0 AND t.expires_ms > @now
            """, ("@h", tokenHash), ("@now", nowMs)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct))
            {
                // Unknown, revoked and expired tokens all end here without a user id, so the
                // caller cannot tell them apart. Only a read has happened, so there is nothing to
                // commit.
                return WriteOutcome<RefreshRotation>.Undone(new RefreshRotation(RefreshUse.Refused, null));
            }
            userId = reader.GetString(0);
            chainId = reader.IsDBNull(1) ? tokenHash : reader.GetString(1);
        }
        // Gives a token without a chain row one of its own, named by its hash like the chainId
        // fallback above. The update below needs that row: without it no row would match, and a
        // first exchange would look like a repeat.
        await ExecAsync(conn, tx, "INSERT INTO refresh_token_chains (token_hash, chain_id, rotated_ms) VALUES (@h, @h, NULL) ON CONFLICT (token_hash) DO NOTHING", ct,
            ("@h", tokenHash));
        // The condition on rotated_ms lets one caller win. On PostgreSQL a second one waits for
        // the first to commit, then finds the column set and updates 0 rows.
        var exchanged = await ExecAsync(conn, tx, "UPDATE refresh_token_chains SET rotated_ms = @now WHERE token_hash = @h AND rotated_ms IS NULL", ct,
            ("@now", nowMs), ("@h", tokenHash));
        if (exchanged == 1)
        {
            // The successor inherits chainId, not the hash of the token before it, so one value
            // reaches the whole chain however often it was exchanged.
            await InsertTokenAsync(conn, tx, successorHash, chainId, userId, successorExpiresMs, ct);
            return WriteOutcome<RefreshRotation>.Kept(new RefreshRotation(RefreshUse.Rotated, userId));
        }
        await using (var cmd = Command(conn, tx, "SELECT rotated_ms FROM refresh_token_chains WHERE token_hash = @h", ("@h", tokenHash)))
        {
            var rotatedMs = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
            // Within the grace the successorHash of this call is not stored; the one from the
            // first exchange remains the live successor. This covers a device that repeats a
            // request, for instance because the answer was lost.
            if (nowMs - rotatedMs <= graceMs)
            {
                return WriteOutcome<RefreshRotation>.Undone(new RefreshRotation(RefreshUse.WithinGrace, userId));
            }
        }
        // Must be committed, unlike the other answers that give no new token: a rollback would
        // undo the revocation.
        await RevokeChainAsync(conn, tx, chainId, ct);
        return WriteOutcome<RefreshRotation>.Kept(new RefreshRotation(RefreshUse.Reused, userId));
    }

    public Task RevokeRefreshTokenAsync(string tokenHash, CancellationToken ct = default) =>
        WriteInTransactionAsync(async scope =>
        {
            var (conn, tx) = (scope.Connection, scope.Transaction);
            await using (var cmd = Command(conn, tx, "SELECT chain_id FROM refresh_token_chains WHERE token_hash = @h", ("@h", tokenHash)))
            {
                // A token without a chain row stands for a chain named by its own hash. Revoking
                // the chain also ends the successors already issued from this token.
                await RevokeChainAsync(conn, tx, await cmd.ExecuteScalarAsync(ct) as string ?? tokenHash, ct);
            }
            // RevokeChainAsync finds tokens through their chain rows and so misses one that has
            // none; this update marks it directly. An unknown hash matches nothing and raises no
            // error.
            await ExecAsync(conn, tx, "UPDATE refresh_tokens SET revoked = 1 WHERE token_hash = @h", ct, ("@h", tokenHash));
            return WriteOutcome<bool>.Kept(true);
        }, ct);

    /// <summary>
    /// Both rows must be written in the caller's transaction, since revoking a chain reaches a
    /// token only through its chain row. For the first token of a chain, chainId equals tokenHash;
    /// rotated_ms stays NULL until the token is exchanged.
    /// </summary>
    private static async Task InsertTokenAsync(DbConnection conn, DbTransaction tx, string tokenHash, string chainId, string userId, long expiresMs, CancellationToken ct)
    {
        await ExecAsync(conn, tx, "INSERT INTO refresh_tokens (token_hash, user_id, expires_ms, revoked) VALUES (@h, @u, @e, 0)", ct,
            ("@h", tokenHash), ("@u", userId), ("@e", expiresMs));
        await ExecAsync(conn, tx, "INSERT INTO refresh_token_chains (token_hash, chain_id, rotated_ms) VALUES (@h, @c, NULL)", ct,
            ("@h", tokenHash), ("@c", chainId));
    }

    /// <summary>
    /// Marks tokens instead of deleting them. RotateAsync accepts only tokens with revoked = 0, so
    /// from then on it refuses each token of the chain.
    /// </summary>
    private static Task<int> RevokeChainAsync(DbConnection conn, DbTransaction tx, string chainId, CancellationToken ct) =>
        ExecAsync(conn, tx, "UPDATE refresh_tokens SET revoked = 1 WHERE token_hash IN (SELECT token_hash FROM refresh_token_chains WHERE chain_id = @c)", ct,
            ("@c", chainId));
}
