using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.SignalR;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Realtime;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Push;

/// <summary>
/// Push messaging. A device registers over its realtime connection and gets a token that others
/// address (it is stored in profiles, so it is public) and a secret that only the device keeps;
/// showing both again on a later connection keeps the same token. A message for a token goes
/// through the store, so the instance that holds the device's connection delivers it.
/// </summary>
public sealed class PushService
{
    private readonly IPushDeviceStore store;
    private readonly IHubContext<RealtimeHub> hub;
    private readonly TimeProvider time;
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, byte>> connectionsByToken = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> tokenByConnection = new(StringComparer.Ordinal);

    public PushService(IPushDeviceStore store, IHubContext<RealtimeHub> hub, TimeProvider time)
    {
        this.store = store;
        this.hub = hub;
        this.time = time;
        store.PushPublished += Deliver;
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

    public Task SendAsync(string token, PushMessage message, CancellationToken ct) => store.PublishPushAsync(token, message, ct);

    private void Deliver(string token, PushMessage message)
    {
        if (!connectionsByToken.TryGetValue(token, out var set))
        {
            return;
        }
        foreach (var connectionId in set.Keys)
        {
            _ = hub.Clients.Client(connectionId).SendAsync(HubMethods.Push, message);
        }
    }
}
