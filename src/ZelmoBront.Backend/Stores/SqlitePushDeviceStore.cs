using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

/// <summary>Push devices in the embedded SQLite file: one process holds every connection, so a message is delivered in-process.</summary>
public sealed class SqlitePushDeviceStore(SqliteConnector connector) : SqlPushDeviceStore(connector)
{
    public override Task PublishPushAsync(string token, PushMessage message, CancellationToken ct = default)
    {
        RaisePush(token, message);
        return Task.CompletedTask;
    }
}
