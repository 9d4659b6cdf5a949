using ZelmoBront.TestSupport.Stores;
using ZelmoBront.Backend.Stores;

namespace ZelmoBront.Backend.Tests;

/// <summary>
/// The stores the contract tests run on: SQLite always, PostgreSQL when ZB_TEST_POSTGRES holds a
/// connection string. Each store made here is empty: a new SQLite file, or a new PostgreSQL schema.
/// </summary>
public static class TestStores
{
    public static string? PostgresConnectionString => PostgresScratch.ConnectionString;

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

    public static Task<(string ConnectionString, Func<Task> Drop)> CreateSchemaAsync() => PostgresScratch.CreateSchemaAsync();
}

public sealed class TestStore(SqlBackendStore store, string setting, Func<Task> cleanup) : IAsyncDisposable
{
    public SqlBackendStore Store { get; } = store;

    /// <summary>The --store setting that opens this same store.</summary>
    public string Setting { get; } = setting;

    public async ValueTask DisposeAsync()
    {
        await Store.DisposeAsync();
        await cleanup();
    }
}
