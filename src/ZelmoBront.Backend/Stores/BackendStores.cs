using Microsoft.Extensions.Logging;

namespace ZelmoBront.Backend.Stores;

/// <summary>
/// The feature stores of one backend on one database, made together because they share its connector:
/// opened, given their tables and disposed as one. Features take the one store they need.
/// </summary>
public sealed class BackendStores : IAsyncDisposable
{
    private readonly SqlConnector connector;
    private readonly SqlStore[] stores;

    private BackendStores(SqlConnector connector, SqlDatabaseStore database, SqlPushDeviceStore pushDevices)
    {
        this.connector = connector;
        Database = database;
        PushDevices = pushDevices;
        var accounts = new SqlAccountStore(connector);
        var files = new SqlFileRecordStore(connector);
        var matches = new SqlMatchStore(connector);
        var crashReports = new SqlCrashReportStore(connector);
        var friendAnswers = new SqlFriendAnswerStore(connector);
        var ledger = new SqlLedgerStore(connector);
        FriendAnswers = friendAnswers;
        Ledger = ledger;
        Accounts = accounts;
        Files = files;
        Matches = matches;
        CrashReports = crashReports;
        stores = [database, accounts, pushDevices, files, crashReports, matches, friendAnswers, ledger];
    }

    public IAccountStore Accounts { get; }

    public IDatabaseStore Database { get; }

    public IFileRecordStore Files { get; }

    public IPushDeviceStore PushDevices { get; }

    public IMatchStore Matches { get; }

    public ICrashReportStore CrashReports { get; }

    public IFriendAnswerStore FriendAnswers { get; }

    public ILedgerStore Ledger { get; }

    /// <summary>The stores in one SQLite file (created when missing).</summary>
    public static BackendStores OnSqlite(string filePath)
    {
        var connector = new SqliteConnector(filePath);
        return new BackendStores(connector, new SqliteDatabaseStore(connector), new SqlitePushDeviceStore(connector));
    }

    /// <summary>The stores on a PostgreSQL database that other backend instances may share.</summary>
    public static BackendStores OnPostgres(string connectionString, ILogger? logger = null)
    {
        var connector = new PostgresConnector(connectionString, logger);
        return new BackendStores(connector, new PostgresDatabaseStore(connector), new PostgresPushDeviceStore(connector));
    }

    /// <summary>Makes the tables that are missing; run once before the stores are used.</summary>
    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await connector.InitializeAsync(ct);
        foreach (var store in stores)
        {
            await store.CreateSchemaAsync(ct);
        }
    }

    public ValueTask DisposeAsync() => connector.DisposeAsync();
}
