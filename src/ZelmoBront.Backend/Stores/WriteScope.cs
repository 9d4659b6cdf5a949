using System.Data.Common;

namespace ZelmoBront.Backend.Stores;

/// <summary>A write transaction and whatever lock keeps other writers of the same record out.</summary>
public sealed class WriteScope(DbConnection connection, DbTransaction transaction, Action? release) : IAsyncDisposable
{
    public DbConnection Connection { get; } = connection;

    public DbTransaction Transaction { get; } = transaction;

    public async ValueTask DisposeAsync()
    {
        await Transaction.DisposeAsync();
        await Connection.DisposeAsync();
        release?.Invoke();
    }
}
