/*
 * Keeps a JSON tree, accounts, refresh tokens, push devices, file metadata, crash reports and
 * matches in SQL tables, leaving connections, write locks and push delivery to subclasses. Public
 * methods open a connection through OpenAsync and run parameterised SQL through Command and
 * ExecAsync, except tree writes. Those go through WriteAsync, which takes a WriteScope from the
 * subclass, checks the precondition, changes rows, calls BeforeCommitAsync, commits, disposes the
 * scope and then calls AfterCommit. Tree rows are turned back into JSON by Assemble or JsonTree,
 * and the events carry news of changes and pushes to subscribers. InitializeAsync creates the
 * tables the other methods rely on, so it has to run first on a new database.
 */
using System.Data;
using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

/// <summary>
/// The store on a SQL database. The JSON tree is kept one row per child of a top-level node
/// (users/&lt;uid&gt;, usersFriends/&lt;uid&gt;, tasks/&lt;key&gt;, …); a top-level node holding a plain
/// value (currentGameVersion) is one row with an empty child key, which no real key can be.
/// Rows of an indexed node carry the numeric value of the indexed child key in idx_num, so that
/// ordering users by LastPingReceived is an index range scan. The SQL is common to SQLite and
/// PostgreSQL; locking and change notification differ and live in the subclasses.
/// </summary>
public abstract class SqlBackendStore : IBackendStore
{
    /// <summary>Top-level nodes whose children are indexed by one child key.</summary>
    public static readonly IReadOnlyDictionary<string, string> IndexedChildren = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [DatabaseNames.Users] = DatabaseNames.LastPingReceived,
    };

    private const string ScalarChild = "";

    /// <summary>
    /// Statements run one at a time, in this order, so an index follows its table. IF NOT EXISTS
    /// makes a repeated run harmless, but it also means that editing a column here does not alter a
    /// table that already exists; such a change needs its own ALTER statement.
    /// </summary>
    private static readonly string[] Schema =
    [
        """
        CREATE TABLE IF NOT EXISTS nodes (
            top TEXT NOT NULL,
            child TEXT NOT NULL,
            value TEXT NOT NULL,
            idx_num DOUBLE PRECISION NULL,
            PRIMARY KEY (top, child))
        """,
        "CREATE INDEX IF NOT EXISTS nodes_by_indexed_child ON nodes (top, idx_num)",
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
        """
        CREATE TABLE IF NOT EXISTS push_devices (
            token TEXT PRIMARY KEY,
            secret_hash TEXT NOT NULL,
            created_ms BIGINT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS files (
            name TEXT PRIMARY KEY,
            download_token TEXT NOT NULL,
            content_type TEXT NOT NULL,
            size BIGINT NOT NULL,
            updated_ms BIGINT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS crash_reports (
            user_id TEXT NOT NULL,
            at_ms BIGINT NOT NULL,
            line TEXT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS crash_reports_by_user ON crash_reports (user_id, at_ms)",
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
    /// The order is a contract: ReadMatch reads these columns by position and CreateMatchAsync
    /// lists its values in the same sequence. A column added in the middle shifts the positions
    /// after it. The name_fold column is left out because it serves searching and is not part of a
    /// MatchRecord.
    /// </summary>
    private const string MatchColumns =
        "network_id, name, size, domain, listed, password, skill, host_user_id, relay, created_ms, host_connected, connections, relay_address, relay_port";

    /// <summary>
    /// Carries the key path that was written, raised by the base AfterCommit once the data is
    /// committed. A write to users/u1/x gives three keys, and a write to the root gives an empty
    /// array. A write refused by its precondition raises nothing.
    /// </summary>
    public event Action<string[]>? Changed;

    /// <summary>
    /// Carries the device token and the message. It is raised through RaisePush, which subclasses
    /// call when a push is to be handed to subscribers in this process.
    /// </summary>
    public event Action<string, PushMessage>? PushPublished;

    /// <summary>
    /// Returns a connection that is ready for commands. The caller owns it and disposes it, which
    /// the methods here do with await using.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Opens a write transaction that excludes every other write touching the same record.</summary>
    protected abstract Task<WriteScope> BeginWriteAsync(IReadOnlyList<string> keys, CancellationToken ct);

    /// <summary>Runs inside the write's transaction, before it commits.</summary>
    protected virtual Task BeforeCommitAsync(WriteScope scope, IReadOnlyList<string> keys, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Runs once the write has committed.</summary>
    protected virtual void AfterCommit(IReadOnlyList<string> keys) => RaiseChanged([.. keys]);

    /// <summary>
    /// Delivery is left to the subclass, which can turn a message into text and back with Serialize
    /// and DeserializePush and hand it to local subscribers with RaisePush.
    /// </summary>
    public abstract Task PublishPushAsync(string token, PushMessage message, CancellationToken ct = default);

    /// <summary>
    /// C# lets an event be invoked only from the class that declares it, so subclasses need this
    /// method to raise Changed, for instance for a write they learn of by other means. With no
    /// subscribers it does nothing.
    /// </summary>
    protected void RaiseChanged(string[] keys) => Changed?.Invoke(keys);

    protected void RaisePush(string token, PushMessage message) => PushPublished?.Invoke(token, message);

    /// <summary>
    /// Runs the whole schema on one connection without a surrounding transaction. A statement that
    /// fails stops the loop and leaves the earlier ones in place, and a later run picks up from
    /// there because existing objects are skipped.
    /// </summary>
    public virtual async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        foreach (var sql in Schema)
        {
            await ExecAsync(conn, null, sql, ct);
        }
    }

    /// <summary>
    /// Picks the cheapest read for the depth of the path: the whole table for the root, the rows of
    /// one top-level node for one key, and a single row for anything deeper. A path that holds
    /// nothing gives null.
    /// </summary>
    public async Task<JsonNode?> ReadAsync(IReadOnlyList<string> keys, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        return await ReadAsync(conn, null, keys, ct);
    }

    /// <summary>
    /// Takes the connection and transaction from its caller so that WriteAsync can read inside its
    /// own transaction and see the state its lock protects. Public reads pass a null transaction.
    /// </summary>
    private static async Task<JsonNode?> ReadAsync(DbConnection conn, DbTransaction? tx, IReadOnlyList<string> keys, CancellationToken ct)
    {
        if (keys.Count == 0)
        {
            // Stays null when the table has no rows, so an empty tree reads as null and not as an
            // empty object.
            JsonNode? root = null;
            await using var cmd = Command(conn, tx, "SELECT top, child, value FROM nodes");
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                var top = reader.GetString(0);
                var child = reader.GetString(1);
                var value = JsonNode.Parse(reader.GetString(2));
                // A row with an empty child key is a plain top-level value and is set at [top];
                // other rows are set at [top, child]. The result is assigned back because the
                // first call starts from null and has to create the root.
                root = JsonTree.Set(root, child.Length == 0 ? [top] : [top, child], value);
            }
            return root;
        }
        if (keys.Count == 1)
        {
            return await ReadTopAsync(conn, tx, keys[0], ct);
        }
        var record = await ReadRecordAsync(conn, tx, keys[0], keys[1], ct);
        if (record is null)
        {
            return null;
        }
        // The first two keys have already selected the row, so the walk inside the record starts
        // at index 2. For users/u1/a/b the row is users, u1 and the remaining steps are a and b.
        return JsonTree.Get(record, keys, 2);
    }

    /// <summary>
    /// Loads the rows of one top-level node in whatever order the database returns them; Assemble
    /// puts them in key order.
    /// </summary>
    private static async Task<JsonNode?> ReadTopAsync(DbConnection conn, DbTransaction? tx, string top, CancellationToken ct)
    {
        await using var cmd = Command(conn, tx, "SELECT child, value FROM nodes WHERE top = @top", ("@top", top));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<(string Child, string Value)>();
        while (await reader.ReadAsync(ct))
        {
            rows.Add((reader.GetString(0), reader.GetString(1)));
        }
        return Assemble(rows);
    }

    /// <summary>
    /// Builds the value of a top-level node from its rows. No rows gives null, a row with an empty
    /// child key gives the plain value it holds, and otherwise the rows become the properties of
    /// one object.
    /// </summary>
    private static JsonNode? Assemble(List<(string Child, string Value)> rows)
    {
        if (rows.Count == 0)
        {
            return null;
        }
        // When no row matches, FirstOrDefault returns a tuple whose fields are both null, which is
        // why Value is tested next. The value column is NOT NULL, so a null there can only mean
        // that no such row was found.
        var scalar = rows.FirstOrDefault(r => r.Child.Length == 0);
        if (scalar.Value is not null)
        {
            return JsonNode.Parse(scalar.Value);
        }
        // JsonObject keeps its properties in insertion order, so sorting first fixes the order
        // callers see. Sorting here with KeyOrder also keeps it independent of the text collation
        // of the database.
        rows.Sort((a, b) => KeyOrder.Instance.Compare(a.Child, b.Child));
        var obj = new JsonObject();
        foreach (var (child, value) in rows)
        {
            obj.Add(child, JsonNode.Parse(value));
        }
        return obj;
    }

    /// <summary>
    /// Fetches one child row and parses it. A missing row yields null from ExecuteScalarAsync and
    /// therefore a null record.
    /// </summary>
    private static async Task<JsonNode?> ReadRecordAsync(DbConnection conn, DbTransaction? tx, string top, string child, CancellationToken ct)
    {
        await using var cmd = Command(conn, tx, "SELECT value FROM nodes WHERE top = @top AND child = @child", ("@top", top), ("@child", child));
        var result = await cmd.ExecuteScalarAsync(ct);
        return result is string s ? JsonNode.Parse(s) : null;
    }

    /// <summary>
    /// Uses the idx_num index when the query orders a top-level node by its indexed child and gives
    /// a start; otherwise it loads everything at the path and lets the query filter in memory.
    /// Adding an entry to IndexedChildren widens the fast path, but rows already stored get their
    /// idx_num only when they are next written.
    /// </summary>
    public async Task<JsonObject?> QueryAsync(IReadOnlyList<string> keys, DbQuery query, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        if (keys.Count == 1 && query.OrderBy == DbOrderBy.Child && query.StartAt is { } start
            && IndexedChildren.TryGetValue(keys[0], out var indexed) && indexed == query.ChildKey)
        {
            // Served by the index: the rows at or after the start, nearest the requested end.
            var limit = query.LimitToLast ?? query.LimitToFirst ?? DbQuery.MaxLimit;
            // Taking the last entries means reading from the high end. With values 1, 2, 3, 4, a
            // start of 2 and LimitToLast 2, descending order yields 4 and 3, where ascending order
            // would stop at 2 and 3. Rows with a null idx_num fail the comparison and are left
            // out.
            var direction = query.LimitToLast is not null ? "DESC" : "ASC";
            var sql = $"SELECT child, value FROM nodes WHERE top = @top AND idx_num >= @start ORDER BY idx_num {direction} LIMIT {limit}";
            await using var cmd = Command(conn, null, sql, ("@top", keys[0]), ("@start", start));
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            var rows = new List<(string Child, string Value)>();
            while (await reader.ReadAsync(ct))
            {
                rows.Add((reader.GetString(0), reader.GetString(1)));
            }
            // Assemble sorts the rows by child key and so discards the order of the index.
            // Applying the query again to this smaller set gives the result its final shape, as on
            // the slow path.
            return query.Apply(Assemble(rows));
        }
        return query.Apply(await ReadAsync(conn, null, keys, ct));
    }

    /// <summary>The SQL the indexed online query runs, for query-plan checks.</summary>
    public static string IndexedQuerySqlForPlan =>
        "SELECT child, value FROM nodes WHERE top = 'users' AND idx_num >= 0 ORDER BY idx_num DESC LIMIT 100";

    /// <summary>
    /// Replaces the value at a path in one transaction; a null value removes what is there. Returns
    /// false, with nothing changed and no hook run, when the precondition rejects the current
    /// value. An exception before the commit leaves the transaction to be ended by disposal of the
    /// scope.
    /// </summary>
    public async Task<bool> WriteAsync(IReadOnlyList<string> keys, JsonNode? value, Func<JsonNode?, bool>? precondition = null, CancellationToken ct = default)
    {
        // Top-level keys become rows, so a root that is an array or a plain value has no place in
        // the table. Null passes the check and empties the tree.
        if (keys.Count == 0 && value is not null and not JsonObject)
        {
            throw new InvalidValueException("The root holds only an object.");
        }
        await using (var scope = await BeginWriteAsync(keys, ct))
        {
            var conn = scope.Connection;
            var tx = scope.Transaction;
            // The current value is read after BeginWriteAsync has taken its lock and on the same
            // transaction, so it cannot change through another write to the same record between
            // this check and the commit. Reading it earlier would break compare-and-set callers.
            if (precondition is not null && !precondition(await ReadAsync(conn, tx, keys, ct)))
            {
                await tx.RollbackAsync(ct);
                return false;
            }
            if (keys.Count == 0)
            {
                // Old rows go first so that top-level nodes missing from the new root disappear.
                // With a null value nothing is written afterwards and the tree stays empty.
                await ExecAsync(conn, tx, "DELETE FROM nodes", ct);
                if (value is JsonObject root)
                {
                    foreach (var (top, node) in root)
                    {
                        await WriteTopAsync(conn, tx, top, node, ct);
                    }
                }
            }
            else if (keys.Count == 1)
            {
                // Clearing the node first removes children that the new value lacks, and also the
                // old form when a plain value replaces an object or the reverse. WriteTopAsync
                // then writes nothing for null, which completes a removal.
                await ExecAsync(conn, tx, "DELETE FROM nodes WHERE top = @top", ct, ("@top", keys[0]));
                await WriteTopAsync(conn, tx, keys[0], value, ct);
            }
            else
            {
                // Writing under a plain top-level value turns it into an object.
                await ExecAsync(conn, tx, "DELETE FROM nodes WHERE top = @top AND child = @child", ct, ("@top", keys[0]), ("@child", ScalarChild));
                // A deeper write is a read, change and write of one whole row. Writing
                // tasks/t1/done to a row holding {"n":1} stores {"n":1,"done":true}. Two such
                // writes running together would lose one change, which is what the lock of the
                // scope prevents.
                var record = await ReadRecordAsync(conn, tx, keys[0], keys[1], ct);
                var updated = JsonTree.Set(record, keys, value, 2);
                await PutRecordAsync(conn, tx, keys[0], keys[1], updated, ct);
            }
            // Still inside the transaction, so what the subclass does here on this connection
            // commits or rolls back together with the data.
            await BeforeCommitAsync(scope, keys, ct);
            await tx.CommitAsync(ct);
        }
        // Called after the scope is disposed, so subscribers run when the data is committed and
        // the lock and connection have been given up.
        AfterCommit(keys);
        return true;
    }

    /// <summary>
    /// Expects the rows of this node to have been deleted already, since it only adds or replaces.
    /// An object becomes one row per property, any other value becomes the single scalar row, and
    /// null adds nothing.
    /// </summary>
    private static async Task WriteTopAsync(DbConnection conn, DbTransaction tx, string top, JsonNode? value, CancellationToken ct)
    {
        if (value is JsonObject obj)
        {
            foreach (var (child, node) in obj)
            {
                await PutRecordAsync(conn, tx, top, child, node, ct);
            }
        }
        else if (value is not null)
        {
            await PutRecordAsync(conn, tx, top, ScalarChild, value, ct);
        }
    }

    /// <summary>
    /// The one place where a tree row is stored, which keeps value and idx_num in step. A null
    /// record deletes the row, so an absent child has no row at all.
    /// </summary>
    private static async Task PutRecordAsync(DbConnection conn, DbTransaction tx, string top, string child, JsonNode? record, CancellationToken ct)
    {
        if (record is null)
        {
            await ExecAsync(conn, tx, "DELETE FROM nodes WHERE top = @top AND child = @child", ct, ("@top", top), ("@child", child));
            return;
        }
        // Stays null when the node has no indexed child or the record holds no number there. The
        // upsert writes it in both branches, so a record that loses its number also drops out of
        // the index range.
        double? indexed = null;
        if (IndexedChildren.TryGetValue(top, out var indexKey) && JsonTree.TryGetNumber(JsonTree.Get(record, [indexKey]), out var number))
        {
            indexed = number;
        }
        await ExecAsync(conn, tx,
            """
            INSERT INTO nodes (top, child, value, idx_num) VALUES (@top, @child, @value, @idx)
            ON CONFLICT (top, child) DO UPDATE SET value = excluded.value, idx_num = excluded.idx_num
            """,
            ct, ("@top", top), ("@child", child), ("@value", record.ToJsonString()), ("@idx", indexed));
    }

    /// <summary>
    /// The inner LIMIT 1 lets the database stop at the first row, so the count is 0 or 1 whatever
    /// the size of the tree.
    /// </summary>
    public async Task<bool> IsTreeEmptyAsync(CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, "SELECT COUNT(*) FROM (SELECT 1 FROM nodes LIMIT 1) AS t");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) == 0;
    }

    /// <summary>
    /// Starts the profile columns as empty strings because they are NOT NULL. There is no conflict
    /// clause, so an existing user_id makes the insert fail on the primary key.
    /// </summary>
    public async Task CreateAccountAsync(string userId, long createdMs, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await ExecAsync(conn, null, "INSERT INTO accounts (user_id, display_name, email, photo_url, created_ms) VALUES (@u, '', '', '', @c)", ct,
            ("@u", userId), ("@c", createdMs));
    }

    /// <summary>
    /// Returns null for an unknown user, and an empty provider list for a user with nothing linked.
    /// </summary>
    public async Task<AccountRecord?> GetAccountAsync(string userId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        string displayName, email, photoUrl;
        long created;
        // The block disposes the first reader before the second command starts, since a connection
        // may refuse a new command while a reader is still open on it.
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
    /// Links an outside identity to a user and returns true only if a row was added. The primary
    /// key is the pair of provider and provider user, so a pair that is already linked, even to
    /// this same user, gives false and keeps its stored owner and profile.
    /// </summary>
    public async Task<bool> LinkProviderAsync(string userId, string providerId, string providerUserId, ProviderRecord profile, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        var inserted = await ExecAsync(conn, null,
            """
            INSERT INTO account_providers (provider_id, provider_user_id, user_id, display_name, email, photo_url)
            VALUES (@p, @pu, @u, @n, @e, @ph) ON CONFLICT (provider_id, provider_user_id) DO NOTHING
            """,
            ct, ("@p", providerId), ("@pu", providerUserId), ("@u", userId), ("@n", profile.DisplayName), ("@e", profile.Email), ("@ph", profile.PhotoUrl));
        return inserted == 1;
    }

    public async Task<string?> FindAccountByProviderAsync(string providerId, string providerUserId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, "SELECT user_id FROM account_providers WHERE provider_id = @p AND provider_user_id = @pu",
            ("@p", providerId), ("@pu", providerUserId));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    public async Task StoreRefreshTokenAsync(string tokenHash, string userId, long expiresMs, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await ExecAsync(conn, null, "INSERT INTO refresh_tokens (token_hash, user_id, expires_ms, revoked) VALUES (@h, @u, @e, 0)", ct,
            ("@h", tokenHash), ("@u", userId), ("@e", expiresMs));
    }

    /// <summary>
    /// Returns the owner of a token that is neither revoked nor expired, or null. Expiry is strict:
    /// a token with expires_ms 5000 is found at 4999 and no longer at 5000. Callers pass the hash,
    /// which is the form the table stores.
    /// </summary>
    public async Task<string?> FindRefreshTokenAsync(string tokenHash, long nowMs, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, "SELECT user_id FROM refresh_tokens WHERE token_hash = @h AND revoked = 0 AND expires_ms > @now",
            ("@h", tokenHash), ("@now", nowMs));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// Marks the row and keeps it. Revoking twice or naming an unknown hash changes nothing and
    /// raises no error.
    /// </summary>
    public async Task RevokeRefreshTokenAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await ExecAsync(conn, null, "UPDATE refresh_tokens SET revoked = 1 WHERE token_hash = @h", ct, ("@h", tokenHash));
    }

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

    /// <summary>
    /// Inserts or updates the metadata for a name, keeping the download token of an existing row.
    /// If a file was first stored with token T1, a second call offering T2 updates type, size and
    /// time but returns T1, so links built on T1 stay valid.
    /// </summary>
    public async Task<StoredFile> UpsertFileAsync(string name, string newToken, string contentType, long size, long updatedMs, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await ExecAsync(conn, null,
            """
            INSERT INTO files (name, download_token, content_type, size, updated_ms) VALUES (@n, @t, @c, @s, @u)
            ON CONFLICT (name) DO UPDATE SET content_type = excluded.content_type, size = excluded.size, updated_ms = excluded.updated_ms
            """,
            ct, ("@n", name), ("@t", newToken), ("@c", contentType), ("@s", size), ("@u", updatedMs));
        // Read back because the token in force may be the stored one and not newToken.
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

    /// <summary>
    /// The lines share one time stamp and one transaction, so a batch is stored whole or not at
    /// all.
    /// </summary>
    public async Task AddCrashReportsAsync(string userId, long atMs, IReadOnlyList<string> lines, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        foreach (var line in lines)
        {
            await ExecAsync(conn, tx, "INSERT INTO crash_reports (user_id, at_ms, line) VALUES (@u, @a, @l)", ct, ("@u", userId), ("@a", atMs), ("@l", line));
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Newest first, for one user or, when userId is null, across users. The limit is an int, so
    /// formatting it into the SQL can add nothing but a number.
    /// </summary>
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

    /// <summary>
    /// Stores the match and enters its host as the first player in one transaction, so a match does
    /// not appear without its host. Flags are written as 1 or 0 because their columns are INTEGER,
    /// and numbers are cast to long to reach the Int64 case in Command.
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
    /// Returns one page of matches that are listed and have a connected host. Exact name matches
    /// come first, then older matches; network_id settles equal times so that rows keep a fixed
    /// order from page to page.
    /// </summary>
    public async Task<IReadOnlyList<MatchRecord>> ListMatchesAsync(MatchQuery query, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        var privacy = query.ExcludePrivate ? " AND password = ''" : "";
        // Both forms compare with name_fold, which was folded by the same Fold when the match was
        // created. A substring search for 50% uses the pattern %50\%%, where the escaped sign is
        // literal, and an empty filter gives %%, which matches any name.
        var named = query.WholeName ? "name_fold = @exact" : "name_fold LIKE @pattern ESCAPE '\\'";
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
    /// True when the match exists, including when the flag already had this value, because the
    /// update counts the rows it matched. False means there is no such match.
    /// </summary>
    public async Task<bool> SetMatchListedAsync(string networkId, bool listed, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        return await ExecAsync(conn, null, "UPDATE matches SET listed = @listed WHERE network_id = @id", ct,
            ("@listed", listed ? 1L : 0L), ("@id", networkId)) == 1;
    }

    /// <summary>
    /// A reported connection count also counts as proof that the host is there, so host_connected
    /// is set with it. That makes a listed match visible to ListMatchesAsync and exempts it from
    /// the age rule in RemoveStaleMatchesAsync.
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
    /// Removes matches whose host never connected and that were created before the given time. When
    /// a relay is named, its matches go too, whatever their age or state. Returns the number of
    /// matches removed, not counting player rows.
    /// </summary>
    public async Task<int> RemoveStaleMatchesAsync(long createdBeforeMs, string? restartedRelay = null, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        var stale = restartedRelay is null ? "host_connected = 0 AND created_ms < @before" : "(host_connected = 0 AND created_ms < @before) OR relay = @relay";
        (string, object?)[] parameters = restartedRelay is null
            ? [("@before", createdBeforeMs)]
            : [("@before", createdBeforeMs), ("@relay", restartedRelay)];
        // Players go first because this subquery finds them through the matches rows; once those
        // are deleted, nothing would tell which players to remove. Both statements share the same
        // condition and parameters, so they pick matches by the same rule.
        await ExecAsync(conn, tx, $"DELETE FROM match_players WHERE network_id IN (SELECT network_id FROM matches WHERE {stale})", ct, parameters);
        var removed = await ExecAsync(conn, tx, $"DELETE FROM matches WHERE {stale}", ct, parameters);
        await tx.CommitAsync(ct);
        return removed;
    }

    /// <summary>
    /// Adding a player who is already in the match is accepted and leaves the single existing row.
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

    // Names are compared in any case; folding here rather than in SQL keeps both databases in agreement beyond ASCII.
    private static string Fold(string name) => name.ToLowerInvariant();

    /// <summary>
    /// Backslashes are doubled first; doing it last would also double those added in front of % and
    /// _ and undo their effect. For example, a_b\c becomes a\_b\\c. The backslash matches the
    /// ESCAPE clause in ListMatchesAsync.
    /// </summary>
    private static string EscapeLike(string text) => text.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");

    /// <summary>
    /// Reads the current row by position, in the order of MatchColumns, so the reader must come
    /// from a query that selects exactly that list.
    /// </summary>
    private static MatchRecord ReadMatch(DbDataReader reader)
    {
        // Database drivers differ in the .NET type they return for an INTEGER column, so the value
        // is converted instead of read with a fixed-width getter.
        int Int(int i) => Convert.ToInt32(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
        return new MatchRecord(reader.GetString(0), reader.GetString(1), Int(2), Int(3), Int(4) != 0, reader.GetString(5), Int(6),
            reader.GetString(7), reader.GetString(8), reader.GetInt64(9), Int(10) != 0, Int(11), reader.GetString(12), Int(13));
    }

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Builds a command with explicitly typed parameters; the caller disposes it. The type is
    /// chosen from the runtime value, so an int does not match the long case and falls to the
    /// default, where the driver infers the type.
    /// </summary>
    protected static DbCommand Command(DbConnection conn, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            switch (value)
            {
                // A null has no runtime type to go by, so it is declared as a double, which fits
                // the nullable idx_num. A nullable column of another type would need its own
                // handling here.
                case null:
                    p.DbType = DbType.Double;
                    p.Value = DBNull.Value;
                    break;
                case string s:
                    p.DbType = DbType.String;
                    p.Value = s;
                    break;
                case long l:
                    p.DbType = DbType.Int64;
                    p.Value = l;
                    break;
                case double d:
                    p.DbType = DbType.Double;
                    p.Value = d;
                    break;
                default:
                    p.Value = value;
                    break;
            }
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of affected rows, which LinkProviderAsync and SetMatchListedAsync compare
    /// with 1 to learn whether their statement took effect.
    /// </summary>
    protected static async Task<int> ExecAsync(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(conn, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Uses the same options as DeserializePush, so that text written by one side can be read by
    /// the other; change them together.
    /// </summary>
    protected static string Serialize(PushMessage message) => JsonSerializer.Serialize(message, CloudJson.Options);

    /// <summary>
    /// Gives null for the JSON literal null and throws JsonException for text that is not valid
    /// JSON.
    /// </summary>
    protected static PushMessage? DeserializePush(string json) => JsonSerializer.Deserialize<PushMessage>(json, CloudJson.Options);
}

/// <summary>A write transaction and whatever lock keeps other writers of the same record out.</summary>
public sealed class WriteScope(DbConnection connection, DbTransaction transaction, Action? release) : IAsyncDisposable
{
    public DbConnection Connection { get; } = connection;

    public DbTransaction Transaction { get; } = transaction;

    /// <summary>
    /// The order matters: disposing an uncommitted transaction rolls it back, then the connection
    /// is given up, and only then is the lock released. Releasing earlier would let the next writer
    /// in while this transaction is still open. The release action is null when there is nothing to
    /// release in this process.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await Transaction.DisposeAsync();
        await Connection.DisposeAsync();
        release?.Invoke();
    }
}
