using Npgsql;
using ZelmoBront.Backend.Stores;

namespace ZelmoBront.Backend.Tests;

/// <summary>
/// The stores the contract tests run on: SQLite always, PostgreSQL when ZB_TEST_POSTGRES holds a
/// connection string. Each store made here is empty: a new SQLite file, or a new PostgreSQL schema.
/// </summary>
public static class TestStores
{
    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable("ZB_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    public static TheoryData<string> Kinds
    {
        get
        {
            var kinds = new TheoryData<string> { "sqlite" };
            if (PostgresConnectionString is not null)
            {
                kinds.Add("postgres");
            }
            return kinds;
        }
    }

    public static async Task<TestStore> CreateAsync(string kind)
    {
        if (kind == "sqlite")
        {
            var folder = new TempFolder("zb-store");
            var store = new SqliteBackendStore(folder.Sub("store.db"));
            await store.InitializeAsync();
            return new TestStore(store, "sqlite:" + folder.Sub("store.db"), async () => folder.Dispose());
        }
        var (connectionString, drop) = await CreateSchemaAsync();
        var pg = new PostgresBackendStore(connectionString);
        await pg.InitializeAsync();
        return new TestStore(pg, "postgres:" + connectionString, drop);
    }

    /// <summary>A fresh schema on the test database, and how to drop it.</summary>
    public static async Task<(string ConnectionString, Func<Task> Drop)> CreateSchemaAsync()
    {
        var baseString = PostgresConnectionString ?? throw new InvalidOperationException("ZB_TEST_POSTGRES is not set.");
        var schema = "zbt_" + Guid.NewGuid().ToString("N")[..16];
        await using (var conn = new NpgsqlConnection(baseString))
        {
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", conn);
            await cmd.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(baseString) { SearchPath = schema };
        return (builder.ConnectionString, async () =>
        {
            await using var conn = new NpgsqlConnection(baseString);
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", conn);
            await cmd.ExecuteNonQueryAsync();
        });
    }
}

public sealed class TestStore(SqlBackendStore store, string spec, Func<Task> cleanup) : IAsyncDisposable
{
    public SqlBackendStore Store { get; } = store;

    /// <summary>The --store setting that opens this same store.</summary>
    public string Spec { get; } = spec;

    public async ValueTask DisposeAsync()
    {
        await Store.DisposeAsync();
        await cleanup();
    }
}
