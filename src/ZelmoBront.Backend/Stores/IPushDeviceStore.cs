using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

/// <summary>Registered push devices (token and hashed secret), and the path a push message takes to the instance that holds the device.</summary>
public interface IPushDeviceStore
{
    /// <summary>Raised when a push message is published for a registration token, by this instance or another.</summary>
    event Action<string, PushMessage>? PushPublished;

    Task AddPushDeviceAsync(string token, string secretHash, long createdMs, CancellationToken ct = default);

    Task<string?> GetPushSecretHashAsync(string token, CancellationToken ct = default);

    Task PublishPushAsync(string token, PushMessage message, CancellationToken ct = default);
}
