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

    /// <summary>
    /// Keeps a message for a token until a device holding the token takes it; only the newest
    /// <paramref name="keepPerToken"/> stay, and messages kept before <paramref name="expiredBeforeMs"/> are dropped.
    /// </summary>
    Task KeepPushAsync(string token, PushMessage message, long createdMs, int keepPerToken, long expiredBeforeMs, CancellationToken ct = default);

    /// <summary>
    /// The messages kept for a token at or after <paramref name="notBeforeMs"/>, oldest first (messages kept in
    /// the same millisecond in the order they were kept); older ones are removed. They stay kept until removed.
    /// </summary>
    Task<IReadOnlyList<PushDelivery>> PeekKeptPushesAsync(string token, long notBeforeMs, CancellationToken ct = default);

    /// <summary>Removes a kept message once a device holding its token has taken it; false when there was none under that token.</summary>
    Task<bool> RemoveKeptPushAsync(string token, string id, CancellationToken ct = default);
}
