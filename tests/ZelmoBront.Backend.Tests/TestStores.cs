using ZelmoBront.TestSupport.Stores;
using ZelmoBront.Backend.Stores;

namespace ZelmoBront.Backend.Tests;

/// <summary>
/// The stores the contract tests run on: SQLite, and PostgreSQL when ZB_TEST_POSTGRES holds a
/// connection string; without it the PostgreSQL cases report themselves skipped. Each store made here
/// is empty: a new SQLite file, or a new PostgreSQL schema.
/// </summary>
public static class TestStores
{
    public static string? PostgresConnectionString => PostgresScratch.ConnectionString;

    public static TheoryData<string> Kinds => new() { "sqlite", "postgres" };

    public static async Task<TestStore> CreateAsync(string kind)
    {
        if (kind == "sqlite")
        {
            var folder = new TempFolder("zb-store");
            var stores = BackendStores.OnSqlite(folder.Sub("store.db"));
            await stores.InitializeAsync();
            return new TestStore(stores, "sqlite:" + folder.Sub("store.db"), async () => folder.Dispose());
        }
        var (connectionString, drop) = await CreateSchemaAsync();
        var pg = BackendStores.OnPostgres(connectionString);
        await pg.InitializeAsync();
        return new TestStore(pg, "postgres:" + connectionString, drop);
    }

    public static Task<(string ConnectionString, Func<Task> Drop)> CreateSchemaAsync() => PostgresScratch.CreateSchemaAsync();
}

/// <summary>Every feature store of one backend on one fresh database.</summary>
public sealed class TestStore(BackendStores stores, string setting, Func<Task> cleanup) : IAsyncDisposable
{
    public BackendStores Stores { get; } = stores;

    public IDatabaseStore Database => Stores.Database;

    public IAccountStore Accounts => Stores.Accounts;

    public IFileRecordStore Files => Stores.Files;

    public IPushDeviceStore PushDevices => Stores.PushDevices;

    public IMatchStore Matches => Stores.Matches;

    public ICrashReportStore CrashReports => Stores.CrashReports;

    public IFriendAnswerStore FriendAnswers => Stores.FriendAnswers;

    public ILedgerStore Ledger => Stores.Ledger;

    /// <summary>The counter ledger on these stores, with its default rules, on the given clock.</summary>
    public Ledger.CounterLedger CounterLedger(TimeProvider? time = null, Ledger.LedgerOptions? options = null) =>
        new(Database, Ledger, Matches, Microsoft.Extensions.Options.Options.Create(options ?? new Ledger.LedgerOptions()), time ?? TimeProvider.System,
            Microsoft.Extensions.Logging.Abstractions.NullLogger<Ledger.CounterLedger>.Instance);

    /// <summary>The --store setting that opens this same store.</summary>
    public string Setting { get; } = setting;

    public async ValueTask DisposeAsync()
    {
        await Stores.DisposeAsync();
        await cleanup();
    }
}
