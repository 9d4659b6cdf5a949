using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

/// <summary>Accounts, the sign-in providers linked to them, and their refresh tokens (hashed).</summary>
public interface IAccountStore
{
    Task CreateAccountAsync(string userId, long createdMs, CancellationToken ct = default);

    Task<AccountRecord?> GetAccountAsync(string userId, CancellationToken ct = default);

    /// <summary>Links a provider identity (say "google.com" and its subject) to an account; an identity belongs to one account.</summary>
    Task<bool> LinkProviderAsync(string userId, string providerId, string providerUserId, ProviderRecord profile, CancellationToken ct = default);

    Task<string?> FindAccountByProviderAsync(string providerId, string providerUserId, CancellationToken ct = default);

    /// <summary>Rewrites the name, email and photo the provider gives, on the account and on its link to that provider.</summary>
    Task UpdateProfileAsync(string userId, string providerUserId, ProviderRecord profile, CancellationToken ct = default);

    /// <summary>Lets the account <paramref name="toUserId"/> carry the lists of <paramref name="fromUserId"/> over until expiresMs.</summary>
    Task RecordMergeGrantAsync(string fromUserId, string toUserId, long expiresMs, CancellationToken ct = default);

    /// <summary>The accounts whose lists <paramref name="toUserId"/> may carry over at nowMs.</summary>
    Task<IReadOnlyList<string>> FindMergeSourcesAsync(string toUserId, long nowMs, CancellationToken ct = default);

    Task StoreRefreshTokenAsync(string tokenHash, string userId, long expiresMs, CancellationToken ct = default);

    /// <summary>The account of a refresh token that is neither revoked nor expired at nowMs.</summary>
    Task<string?> FindRefreshTokenAsync(string tokenHash, long nowMs, CancellationToken ct = default);

    Task RevokeRefreshTokenAsync(string tokenHash, CancellationToken ct = default);
}
