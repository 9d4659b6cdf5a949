using Npgsql;
using Xunit;

namespace ZelmoBront.TestSupport.Stores;

/// <summary>
/// PostgreSQL for tests: available when ZB_TEST_POSTGRES holds a connection string. Each scratch
/// schema is a store of its own, dropped afterwards. A test that needs it is a [SkippableFact] or
/// [SkippableTheory], and reports itself skipped on a machine without it.
/// </summary>
public static class PostgresScratch
{
    public static string? ConnectionString => Environment.GetEnvironmentVariable("ZB_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    /// <summary>Skips the running test when there is no PostgreSQL to run against.</summary>
    public static void SkipUnlessAvailable() =>
        Skip.If(ConnectionString is null, "ZB_TEST_POSTGRES is not set: this test needs PostgreSQL (CI sets it).");

    public static async Task<(string ConnectionString, Func<Task> Drop)> CreateSchemaAsync()
    {
        SkipUnlessAvailable();
        var baseString = ConnectionString!;
        var schema = "zbt_" + Guid.NewGuid().ToString("N")[..16];
        await ExecAsync(baseString, $"CREATE SCHEMA {schema}");
        var builder = new NpgsqlConnectionStringBuilder(baseString) { SearchPath = schema };
        return (builder.ConnectionString, () => ExecAsync(baseString, $"DROP SCHEMA {schema} CASCADE"));
    }

    private static async Task ExecAsync(string connectionString, string sql)
    {
        await using var conn = new NpgsqlConnection(connectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        await cmd.ExecuteNonQueryAsync();
    }
}
