/*
 * Compares the tables, columns, primary keys and indexes of a freshly made store with one fixed
 * list of text lines. The test makes the store, takes the file path or connection string out of
 * its Setting and opens a second, direct connection to the same database. DescribeSqliteAsync and
 * DescribePostgresAsync read the catalog of their engine through RowsAsync and put what they find
 * into the same wording, so a single list serves both. Column words the column lines for both,
 * while the key and index lines are worded in each method and must stay alike. A table, column or
 * index without its line fails the test, and so does a line without its object.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace ZelmoBront.Backend.Tests;

/// <summary>
/// The tables, columns and indexes the stores make, on each database. An existing data folder or
/// deployment database is opened as it is (the schema is only ever created if missing), so this layout
/// is what the stores must keep reading and writing.
/// </summary>
public sealed class StoreSchemaTests
{
    public static TheoryData<string> Kinds => TestStores.Kinds;

    /// <summary>
    /// There are three forms of line: "table.column type", with "not null" and "default x" added
    /// where they apply, "index name on table (columns)" and "primary key of table (columns)". The
    /// order of the lines is free because both sides are sorted before they are compared, but the
    /// order of columns inside the parentheses counts. Types are in PostgreSQL's words, so the
    /// SQLite tables have to be declared with the same ones, such as "double precision".
    /// </summary>
    private static readonly string[] Layout =
    [
        "account_providers.display_name text not null",
        "account_providers.email text not null",
        "account_providers.photo_url text not null",
        "account_providers.provider_id text not null",
        "account_providers.provider_user_id text not null",
        "account_providers.user_id text not null",
        "accounts.created_ms bigint not null",
        "accounts.display_name text not null",
        "accounts.email text not null",
        "accounts.photo_url text not null",
        "accounts.user_id text not null",
        "crash_reports.at_ms bigint not null",
        "crash_reports.line text not null",
        "crash_reports.user_id text not null",
        "file_records.content_type text not null",
        "file_records.name text not null",
        "file_records.size bigint not null",
        "file_records.token_hash text not null",
        "file_records.token_salt text not null",
        "file_records.updated_ms bigint not null",
        "file_records.uploader_id text not null",
        "files.content_type text not null",
        "friend_answers.answered_ms bigint not null",
        "friend_answers.answerer text not null",
        "friend_answers.asker text not null",
        "files.download_token text not null",
        "files.name text not null",
        "files.size bigint not null",
        "files.updated_ms bigint not null",
        "ledger_counters.state text not null",
        "ledger_counters.user_id text not null",
        "ledger_credits.coins integer not null",
        "ledger_credits.credited_ms bigint not null",
        "ledger_credits.experience integer not null",
        "ledger_credits.kind text not null",
        "ledger_credits.reference text not null",
        "ledger_credits.total_earnings integer not null",
        "ledger_credits.user_id text not null",
        "match_players.network_id text not null",
        "match_players.user_id text not null",
        "matches.connections integer not null default 0",
        "matches.created_ms bigint not null",
        "matches.domain integer not null",
        "matches.host_connected integer not null default 0",
        "matches.host_user_id text not null",
        "matches.listed integer not null",
        "matches.name text not null",
        "matches.name_fold text not null",
        "matches.network_id text not null",
        "matches.password text not null",
        "matches.relay text not null",
        "matches.relay_address text not null",
        "matches.relay_port integer not null",
        "matches.size integer not null",
        "matches.skill integer not null",
        "merge_grants.expires_ms bigint not null",
        "merge_grants.from_user_id text not null",
        "merge_grants.to_user_id text not null",
        "nodes.child text not null",
        "nodes.idx_num double precision",
        "nodes.top text not null",
        "nodes.value text not null",
        "push_devices.created_ms bigint not null",
        "push_devices.secret_hash text not null",
        "push_devices.token text not null",
        "push_kept.created_ms bigint not null",
        "reward_offers.created_ms bigint not null",
        "reward_offers.kind text not null",
        "reward_offers.offer_id text not null",
        "reward_offers.user_id text not null",
        "push_kept.id text not null",
        "push_kept.message text not null",
        "push_kept.token text not null",
        "refresh_token_chains.chain_id text not null",
        "refresh_token_chains.rotated_ms bigint",
        "refresh_token_chains.token_hash text not null",
        "refresh_tokens.expires_ms bigint not null",
        "refresh_tokens.revoked integer not null default 0",
        "refresh_tokens.token_hash text not null",
        "refresh_tokens.user_id text not null",
        "index account_providers_by_user on account_providers (user_id)",
        "index crash_reports_by_user on crash_reports (user_id, at_ms)",
        "index matches_open on matches (domain, listed, host_connected, created_ms)",
        "index nodes_by_indexed_child on nodes (top, idx_num)",
        "index refresh_token_chains_by_chain on refresh_token_chains (chain_id)",
        "index push_kept_by_age on push_kept (created_ms)",
        "index push_kept_by_token on push_kept (token, created_ms)",
        "index reward_offers_by_user on reward_offers (user_id, kind, created_ms)",
        "primary key of account_providers (provider_id, provider_user_id)",
        "primary key of accounts (user_id)",
        "primary key of file_records (name)",
        "primary key of files (name)",
        "primary key of friend_answers (answerer, asker)",
        "primary key of ledger_counters (user_id)",
        "primary key of ledger_credits (user_id, kind, reference)",
        "primary key of match_players (network_id, user_id)",
        "primary key of matches (network_id)",
        "primary key of merge_grants (to_user_id, from_user_id)",
        "primary key of nodes (top, child)",
        "primary key of push_devices (token)",
        "primary key of push_kept (id)",
        "primary key of refresh_token_chains (token_hash)",
        "primary key of refresh_tokens (token_hash)",
        "primary key of reward_offers (offer_id)",
    ];

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task The_stores_make_the_tables_columns_and_indexes_of_earlier_versions(string kind)
    {
        // Creating the store also initializes it, so the tables exist before the catalog is read.
        await using var s = await TestStores.CreateAsync(kind);
        // Cuts the prefix off the setting: "sqlite:" is followed by the file path, "postgres:" by
        // the connection string. The slice must match the prefix that TestStores puts in front.
        var layout = kind == "sqlite"
            ? await DescribeSqliteAsync(s.Setting["sqlite:".Length..])
            : await DescribePostgresAsync(s.Setting["postgres:".Length..]);
        // Ordinal sorting gives the same order under every culture. Whole lists are compared, so a
        // line that appears twice on one side only also fails.
        Assert.Equal(Layout.Order(StringComparer.Ordinal), layout.Order(StringComparer.Ordinal));
    }

    private static async Task<List<string>> DescribeSqliteAsync(string path)
    {
        // Without pooling, closing the connection really releases the file. A pooled handle could
        // keep it open while the store's temporary folder is being deleted.
        await using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        await conn.OpenAsync();
        var layout = new List<string>();
        // Tables are not filtered by name, so one that SQLite adds for itself, such as
        // sqlite_sequence for AUTOINCREMENT, would appear as an unexpected line.
        var tables = await RowsAsync(conn, "SELECT name FROM sqlite_master WHERE type = 'table'", r => r.GetString(0));
        foreach (var table in tables)
        {
            // The pk column is 0 outside the primary key and otherwise the position within it,
            // counted from 1, so this order lists key columns in key order. A key column counts as
            // not null even if SQLite does not flag it, because PostgreSQL makes every primary key
            // column not null and the lines must agree. The name "notnull" is quoted because it is
            // also an SQLite keyword.
            var columns = await RowsAsync(conn, $"SELECT name, type, \"notnull\", dflt_value, pk FROM pragma_table_info('{table}') ORDER BY pk",
                r => (Name: r.GetString(0), Type: r.GetString(1).ToLowerInvariant(), NotNull: r.GetInt64(2) != 0 || r.GetInt64(4) != 0,
                    Default: r.IsDBNull(3) ? null : r.GetString(3), Key: r.GetInt64(4)));
            layout.AddRange(columns.Select(c => Column(table, c.Name, c.Type, c.NotNull, c.Default)));
            // A table without a primary key, such as crash_reports, gets no key line.
            if (columns.Any(c => c.Key > 0))
            {
                // The rows are already in key order: for nodes, top has position 1 and child 2,
                // which gives "primary key of nodes (top, child)".
                layout.Add($"primary key of {table} ({string.Join(", ", columns.Where(c => c.Key > 0).Select(c => c.Name))})");
            }
            // Origin 'c' keeps the indexes made by CREATE INDEX. Those that SQLite builds by
            // itself for primary keys and unique constraints are left out, since the key has its
            // own line.
            var indexes = await RowsAsync(conn, $"SELECT name FROM pragma_index_list('{table}') WHERE origin = 'c'", r => r.GetString(0));
            foreach (var index in indexes)
            {
                // Sorted by position in the index, because the order of columns decides which
                // queries an index can serve.
                var indexed = await RowsAsync(conn, $"SELECT name FROM pragma_index_info('{index}') ORDER BY seqno", r => r.GetString(0));
                layout.Add($"index {index} on {table} ({string.Join(", ", indexed)})");
            }
        }
        return layout;
    }

    private static async Task<List<string>> DescribePostgresAsync(string connectionString)
    {
        // Both queries look only at current_schema(), so the connection string has to lead to the
        // schema that was made for this store.
        await using var conn = new NpgsqlConnection(connectionString);
        await conn.OpenAsync();
        // Nullability comes as the text YES or NO, and a column without a default has a null
        // there. A default of 0 reads "0", the same text that SQLite gives.
        var layout = await RowsAsync(conn,
            "SELECT table_name, column_name, data_type, is_nullable, column_default FROM information_schema.columns WHERE table_schema = current_schema()",
            r => Column(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3) == "NO", r.IsDBNull(4) ? null : r.GetString(4)));
        // One query covers keys and indexes. The index holds its columns as table column numbers;
        // unnesting them with their ordinal keeps the index order when the names are joined. The
        // flag indisprimary picks the wording, and the name of a primary key's index is dropped
        // because SQLite has no matching name to compare.
        layout.AddRange(await RowsAsync(conn,
            """
            SELECT t.relname, i.relname, x.indisprimary,
                   (SELECT string_agg(a.attname, ', ' ORDER BY k.n) FROM unnest(x.indkey) WITH ORDINALITY AS k(attnum, n)
                    JOIN pg_attribute a ON a.attrelid = t.oid AND a.attnum = k.attnum)
            FROM pg_index x JOIN pg_class i ON i.oid = x.indexrelid JOIN pg_class t ON t.oid = x.indrelid
            WHERE t.relnamespace = current_schema()::regnamespace
            """,
            r => r.GetBoolean(2) ? $"primary key of {r.GetString(0)} ({r.GetString(3)})" : $"index {r.GetString(1)} on {r.GetString(0)} ({r.GetString(3)})"));
        return layout;
    }

    /// <summary>
    /// A null default means there is none and adds nothing. So matches.connections becomes
    /// "matches.connections integer not null default 0", while the nullable nodes.idx_num ends
    /// after its type.
    /// </summary>
    private static string Column(string table, string column, string type, bool notNull, string? defaultValue) =>
        $"{table}.{column} {type}{(notNull ? " not null" : "")}{(defaultValue is null ? "" : " default " + defaultValue)}";

    /// <summary>
    /// Takes the common ADO.NET base class, so both engines can use it. All rows are read into a
    /// list and the reader is closed before returning, which lets the caller run its next query on
    /// the same connection.
    /// </summary>
    private static async Task<List<T>> RowsAsync<T>(DbConnection conn, string sql, Func<DbDataReader, T> row)
    {
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        await using var reader = await cmd.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync())
        {
            // The mapper runs while the reader stands on the row, so it has to copy the values out
            // and must not keep the reader.
            rows.Add(row(reader));
        }
        return rows;
    }
}
