using System.Collections.Concurrent;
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
/// instance that holds a connection of the token takes the kept messages and delivers them. A device
/// that is offline takes them when it next registers, within the kept time and count of <see cref="PushOptions"/>.
/// </summary>
public sealed class PushService
{
    private readonly IPushDeviceStore store;
    private readonly IHubContext<RealtimeHub> hub;
    private readonly TimeProvider time;
    private readonly PushOptions options;
    private readonly ILogger<PushService> logger;
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, byte>> connectionsByToken = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> tokenByConnection = new(StringComparer.Ordinal);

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
        connectionsByToken.GetOrAdd(registration.Token, _ => new()).TryAdd(connectionId, 0);
        tokenByConnection[connectionId] = registration.Token;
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
        if (tokenByConnection.TryRemove(connectionId, out var token) && connectionsByToken.TryGetValue(token, out var set))
        {
            set.TryRemove(connectionId, out _);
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
        if (!connectionsByToken.TryGetValue(token, out var set) || set.IsEmpty)
        {
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                var kept = await store.TakeKeptPushesAsync(token, time.GetUtcNow().ToUnixTimeMilliseconds() - KeptMilliseconds);
                foreach (var message in kept)
                {
                    foreach (var connectionId in set.Keys)
                    {
                        await hub.Clients.Client(connectionId).SendAsync(HubMethods.Push, message);
                    }
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The token is not logged: whoever holds it can message its device.
                logger.LogWarning(e, "kept push messages could not be delivered");
            }
        });
    }
}
