using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Realtime;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Push;

/// <summary>
/// Push messaging. A device registers over its realtime connection and gets a token that others
/// address (it is stored in profiles, so it is public) and a secret that only the device keeps;
/// showing both again on a later connection keeps the same token. A message for a token is kept in
/// the store, as a phone's push service keeps it, and the store's signal tells every instance; an
/// instance that holds a connection of the token delivers the kept messages, in order, and the store
/// keeps each until the device acknowledges it. A message sent to a connection that was closing is
/// therefore not lost: the device's next connection gets it again (the device drops what it has seen).
/// A device that is offline gets them when it next registers, within the kept time and count of <see cref="PushOptions"/>.
/// </summary>
public sealed class PushService
{
    private readonly IPushDeviceStore store;
    private readonly IHubContext<RealtimeHub> hub;
    private readonly TimeProvider time;
    private readonly PushOptions options;
    private readonly ILogger<PushService> logger;
    private readonly Lock bookkeeping = new();
    private readonly Dictionary<string, DeviceConnections> devices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> tokenByConnection = new(StringComparer.Ordinal);

    /// <summary>
    /// The connections holding one token, each with the ids already sent over it; one delivery runs at a time, so
    /// they arrive in order. Plain collections under the bookkeeping lock: every idle connection holds one of
    /// these, and a concurrent dictionary would cost it a lock object per core.
    /// </summary>
    private sealed class DeviceConnections
    {
        public SemaphoreSlim Delivery { get; } = new(1, 1);

        public Dictionary<string, HashSet<string>> SentByConnection { get; } = new(StringComparer.Ordinal);
    }

    public PushService(IPushDeviceStore store, IHubContext<RealtimeHub> hub, TimeProvider time, IOptions<PushOptions> options, ILogger<PushService> logger)
    {
        this.store = store;
        this.hub = hub;
        this.time = time;
        this.options = options.Value;
        this.logger = logger;
        store.PushPublished += (token, _) => DeliverKept(token);
    }

    public async Task<PushRegistration> RegisterAsync(string connectionId, PushRegistration? previous, CancellationToken ct)
    {
        PushRegistration registration;
        if (previous is not null && await IsHolderAsync(previous, ct))
        {
            registration = previous;
        }
        else
        {
            registration = new PushRegistration(TokenService.NewSecret(), TokenService.NewSecret());
            await store.AddPushDeviceAsync(registration.Token, TokenService.Hash(registration.Secret), time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        }
        Detach(connectionId);
        lock (bookkeeping)
        {
            if (!devices.TryGetValue(registration.Token, out var device))
            {
                devices[registration.Token] = device = new DeviceConnections();
            }
            device.SentByConnection[connectionId] = new HashSet<string>(StringComparer.Ordinal);
            tokenByConnection[connectionId] = registration.Token;
        }
        // What was sent while the device was away; it may reach the device just before its registration does.
        DeliverKept(registration.Token);
        return registration;
    }

    private async Task<bool> IsHolderAsync(PushRegistration registration, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(registration.Token) || registration.Token.Length > 128 || string.IsNullOrEmpty(registration.Secret))
        {
            return false;
        }
        var stored = await store.GetPushSecretHashAsync(registration.Token, ct);
        return stored is not null && CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(stored), Encoding.ASCII.GetBytes(TokenService.Hash(registration.Secret)));
    }

    public void Detach(string connectionId)
    {
        lock (bookkeeping)
        {
            if (tokenByConnection.Remove(connectionId, out var token) && devices.TryGetValue(token, out var device))
            {
                device.SentByConnection.Remove(connectionId);
                if (device.SentByConnection.Count == 0)
                {
                    devices.Remove(token);
                }
            }
        }
    }

    /// <summary>The device behind the connection has taken a message: it is no longer kept. An id of another token is ignored.</summary>
    public async Task AcknowledgeAsync(string connectionId, string id, CancellationToken ct)
    {
        string? token;
        lock (bookkeeping)
        {
            tokenByConnection.TryGetValue(connectionId, out token);
        }
        if (token is null || string.IsNullOrEmpty(id) || id.Length > 128)
        {
            return;
        }
        await store.RemoveKeptPushAsync(token, id, ct);
        // A delivery that read the store just before this may send it again; the device drops what it has seen.
        lock (bookkeeping)
        {
            if (devices.TryGetValue(token, out var device) && device.SentByConnection.TryGetValue(connectionId, out var sent))
            {
                sent.Remove(id);
            }
        }
    }

    /// <summary>The kept messages each connection of the device has not been sent yet, marked as sent.</summary>
    private List<(string ConnectionId, List<PushDelivery> Deliveries)> Unsent(DeviceConnections device, IReadOnlyList<PushDelivery> kept)
    {
        lock (bookkeeping)
        {
            return [.. device.SentByConnection.Select(c => (c.Key, kept.Where(d => c.Value.Add(d.Id)).ToList()))];
        }
    }

    public async Task<bool> TokenExistsAsync(string token, CancellationToken ct) =>
        token.Length is > 0 and <= 128 && await store.GetPushSecretHashAsync(token, ct) is not null;

    /// <summary>Keeps the message for the token, then tells the instances, one of which may hold the device now.</summary>
    public async Task SendAsync(string token, PushMessage message, CancellationToken ct)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await store.KeepPushAsync(token, message, now, options.KeptMessagesPerToken, now - KeptMilliseconds, ct);
        await store.PublishPushAsync(token, message, ct);
    }

    private long KeptMilliseconds => (long)(options.KeptMessageHours * 3600_000);

    private void DeliverKept(string token)
    {
        DeviceConnections? device;
        lock (bookkeeping)
        {
            devices.TryGetValue(token, out device);
        }
        if (device is null)
        {
            return;
        }
        _ = Task.Run(async () =>
        {
            await device.Delivery.WaitAsync();
            try
            {
                var kept = await store.PeekKeptPushesAsync(token, time.GetUtcNow().ToUnixTimeMilliseconds() - KeptMilliseconds);
                foreach (var (connectionId, deliveries) in Unsent(device, kept))
                {
                    foreach (var delivery in deliveries)
                    {
                        await hub.Clients.Client(connectionId).SendAsync(HubMethods.Push, delivery);
                    }
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The token is not logged: whoever holds it can message its device.
                logger.LogWarning(e, "kept push messages could not be delivered");
            }
            finally
            {
                device.Delivery.Release();
            }
        });
    }
}
