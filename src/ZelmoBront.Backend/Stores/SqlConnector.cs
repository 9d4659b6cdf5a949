using System.Data.Common;

namespace ZelmoBront.Backend.Stores;

/// <summary>
/// The database all of one backend's feature stores share: how a connection is opened and made ready.
/// One per backend; the stores on it are created with it and it is disposed after them.
/// </summary>
public abstract class SqlConnector : IAsyncDisposable
{
    public abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Runs work in a write transaction, which is kept when the work says so; answers once it has committed.</summary>
    public abstract Task<WriteOutcome<T>> WriteAsync<T>(Func<WriteScope, Task<WriteOutcome<T>>> work, CancellationToken ct);

    /// <summary>Runs once, before the stores create their tables.</summary>
    public abstract Task InitializeAsync(CancellationToken ct);

    public abstract ValueTask DisposeAsync();
}
