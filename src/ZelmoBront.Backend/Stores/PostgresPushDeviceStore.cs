/*
 * Sends each push message as JSON through pg_notify and raises it when the connector's feed hands
 * it back, on the publishing instance too. Construct it before the connector is initialized,
 * because Listen throws once the feed runs.
 */
using System.Text.Json;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

/// <summary>Push devices on PostgreSQL: a message goes out as a NOTIFY, so the instance holding the device's connection hears it.</summary>
public sealed class PostgresPushDeviceStore : SqlPushDeviceStore
{
    private const string PushChannel = "zb_push";

    public PostgresPushDeviceStore(PostgresConnector connector) : base(connector) =>
        connector.Listen(PushChannel, payload =>
        {
            // A JSON null is passed over; unreadable JSON throws, and the connector logs and drops
            // it.
            if (JsonSerializer.Deserialize<PushEnvelope>(payload, CloudJson.Options) is { } envelope)
            {
                RaisePush(envelope.Token, envelope.Message);
            }
        });

    public override async Task PublishPushAsync(string token, PushMessage message, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        var payload = JsonSerializer.Serialize(new PushEnvelope(token, message), CloudJson.Options);
        await PostgresConnector.NotifyAsync(conn, null, PushChannel, payload, ct);
    }

    private sealed record PushEnvelope(string Token, PushMessage Message);
}
