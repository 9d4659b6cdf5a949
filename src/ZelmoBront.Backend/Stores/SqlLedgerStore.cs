/*
 * Stores per-user counter state, credited rewards and reward offers. The methods that take a
 * WriteScope run on the caller's connection and transaction, so a caller can read the state, add a
 * credit and save the new state as one unit, and nothing they write lasts unless that transaction
 * commits. CreditsOfAsync and GetOfferAsync open a connection of their own instead and so don't
 * see a write still pending in a scope. The state is an opaque string here; its format is the
 * caller's concern.
 */
using System.Data.Common;
using System.Globalization;

namespace ZelmoBront.Backend.Stores;

/// <summary>The counter ledger's tables on SQLite or PostgreSQL: the SQL is the same on both.</summary>
public sealed class SqlLedgerStore(SqlConnector connector) : SqlStore(connector), ILedgerStore
{
    /// <summary>
    /// CreateSchemaAsync runs these in list order, so a table must come before its index. The
    /// primary key of ledger_credits is what AddCreditAsync relies on to refuse a repeated credit,
    /// and the index on reward_offers follows the filter of CountOffersAsync: two equalities, then
    /// a time range.
    /// </summary>
    protected override IReadOnlyList<string> Schema { get; } =
    [
        // Out of reach of the database paths devices read and write.
        "CREATE TABLE IF NOT EXISTS ledger_counters (user_id TEXT PRIMARY KEY, state TEXT NOT NULL)",
        """
        CREATE TABLE IF NOT EXISTS ledger_credits (
            user_id TEXT NOT NULL,
            kind TEXT NOT NULL,
            reference TEXT NOT NULL,
            coins INTEGER NOT NULL,
            total_earnings INTEGER NOT NULL,
            experience INTEGER NOT NULL,
            credited_ms BIGINT NOT NULL,
            PRIMARY KEY (user_id, kind, reference))
        """,
        """
        CREATE TABLE IF NOT EXISTS reward_offers (
            offer_id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            kind TEXT NOT NULL,
            created_ms BIGINT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS reward_offers_by_user ON reward_offers (user_id, kind, created_ms)",
    ];

    /// <summary>
    /// Answers null for a user without a row, since the scalar is then null. Reading through the
    /// scope lets the caller see its own earlier writes.
    /// </summary>
    public async Task<string?> ReadStateAsync(WriteScope scope, string userId, CancellationToken ct = default)
    {
        await using var cmd = Command(scope.Connection, scope.Transaction, "SELECT state FROM ledger_counters WHERE user_id = @u", ("@u", userId));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// Replaces the whole state: the first save inserts the row, later ones overwrite it without
    /// comparing it to what was there.
    /// </summary>
    public Task SaveStateAsync(WriteScope scope, string userId, string state, CancellationToken ct = default) =>
        ExecAsync(scope.Connection, scope.Transaction,
            "INSERT INTO ledger_counters (user_id, state) VALUES (@u, @s) ON CONFLICT (user_id) DO UPDATE SET state = excluded.state",
            ct, ("@u", userId), ("@s", state));

    /// <summary>
    /// Answers true only when the row is new. A second entry with the same user, kind and reference
    /// affects 0 rows and gives false, leaving the first amounts untouched even if the new ones
    /// differ.
    /// </summary>
    public async Task<bool> AddCreditAsync(WriteScope scope, LedgerEntry entry, CancellationToken ct = default) =>
        await ExecAsync(scope.Connection, scope.Transaction,
            """
            INSERT INTO ledger_credits (user_id, kind, reference, coins, total_earnings, experience, credited_ms)
            VALUES (@u, @k, @r, @c, @t, @x, @m) ON CONFLICT (user_id, kind, reference) DO NOTHING
            """,
            ct, ("@u", entry.UserId), ("@k", entry.Kind), ("@r", entry.Reference), ("@c", (long)entry.Coins), ("@t", (long)entry.TotalEarnings),
            ("@x", (long)entry.Experience), ("@m", entry.CreditedMs)) == 1;

    /// <summary>
    /// Oldest credit first; kind and reference settle ties in time, so the order is the same on
    /// every read. A user without credits gets an empty list.
    /// </summary>
    public async Task<IReadOnlyList<LedgerEntry>> CreditsOfAsync(string userId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            "SELECT kind, reference, coins, total_earnings, experience, credited_ms FROM ledger_credits WHERE user_id = @u ORDER BY credited_ms, kind, reference",
            ("@u", userId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var entries = new List<LedgerEntry>();
        while (await reader.ReadAsync(ct))
        {
            entries.Add(new LedgerEntry(userId, reader.GetString(0), reader.GetString(1), Int(reader, 2), Int(reader, 3), Int(reader, 4), reader.GetInt64(5)));
        }
        return entries;
    }

    public async Task AddOfferAsync(WriteScope scope, RewardOfferRecord offer, CancellationToken ct = default) =>
        await ExecAsync(scope.Connection, scope.Transaction, "INSERT INTO reward_offers (offer_id, user_id, kind, created_ms) VALUES (@id, @u, @k, @m)", ct,
            ("@id", offer.OfferId), ("@u", offer.UserId), ("@k", offer.Kind), ("@m", offer.CreatedMs));

    public async Task<RewardOfferRecord?> GetOfferAsync(string offerId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, "SELECT user_id, kind, created_ms FROM reward_offers WHERE offer_id = @id", ("@id", offerId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new RewardOfferRecord(offerId, reader.GetString(0), reader.GetString(1), reader.GetInt64(2)) : null;
    }

    /// <summary>
    /// The bound is inclusive: with sinceMs 1000, offers made at 999, 1000 and 1500 count as 2.
    /// Counting in the scope includes offers added earlier in the same transaction.
    /// </summary>
    public async Task<int> CountOffersAsync(WriteScope scope, string userId, string kind, long sinceMs, CancellationToken ct = default)
    {
        await using var cmd = Command(scope.Connection, scope.Transaction, "SELECT COUNT(*) FROM reward_offers WHERE user_id = @u AND kind = @k AND created_ms >= @m",
            ("@u", userId), ("@k", kind), ("@m", sinceMs));
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Goes through GetValue because SQLite hands integers back as long and PostgreSQL hands
    /// INTEGER back as int. A value outside the int range throws OverflowException.
    /// </summary>
    private static int Int(DbDataReader reader, int i) => Convert.ToInt32(reader.GetValue(i), CultureInfo.InvariantCulture);
}
