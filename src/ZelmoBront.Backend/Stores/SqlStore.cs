using System.Data.Common;

namespace ZelmoBront.Backend.Stores;

/// <summary>
/// What every feature store on a SQL database has: the shared connector and the tables it owns, created
/// when missing. Tables are never altered, so an existing data folder or database keeps its data; a
/// store whose layout changed makes a new table and moves the old rows there (<see cref="MigrateAsync"/>).
/// </summary>
public abstract class SqlStore(SqlConnector connector)
{
    protected SqlConnector Connector { get; } = connector;

    /// <summary>The CREATE … IF NOT EXISTS statements of this store's tables and indexes.</summary>
    protected abstract IReadOnlyList<string> Schema { get; }

    internal async Task CreateSchemaAsync(CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        foreach (var sql in Schema)
        {
            await SqlCommands.ExecAsync(conn, null, sql, ct);
        }
        await MigrateAsync(conn, ct);
    }

    /// <summary>Moves rows a store kept in an earlier layout into its present tables; runs after the schema is made.</summary>
    protected virtual Task MigrateAsync(DbConnection conn, CancellationToken ct) => Task.CompletedTask;

    protected Task<DbConnection> OpenAsync(CancellationToken ct) => Connector.OpenAsync(ct);

    /// <summary>Runs work in a write transaction of the database (see <see cref="SqlConnector.WriteAsync{T}"/>) and answers its result.</summary>
    protected async Task<T> WriteInTransactionAsync<T>(Func<WriteScope, Task<WriteOutcome<T>>> work, CancellationToken ct) =>
        (await Connector.WriteAsync(work, ct)).Result;

    protected static DbCommand Command(DbConnection conn, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters) =>
        SqlCommands.Command(conn, tx, sql, parameters);

    protected static Task<int> ExecAsync(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters) =>
        SqlCommands.ExecAsync(conn, tx, sql, ct, parameters);
}
