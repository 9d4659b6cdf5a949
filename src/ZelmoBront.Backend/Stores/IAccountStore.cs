using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

/// <summary>
/// Accounts, the sign-in providers linked to them, and their refresh tokens (hashed), each in the chain
/// of tokens one sign-in went through.
/// </summary>
public interface IAccountStore
{
    Task CreateAccountAsync(string userId, long createdMs, CancellationToken ct = default);

    /// <summary>A new account and the first refresh token of its sign-in, stored together in one write.</summary>
    Task CreateAccountWithRefreshTokenAsync(string userId, long createdMs, string tokenHash, long expiresMs, CancellationToken ct = default);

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

    /// <summary>Stores the refresh token of a new sign-in, the first of its chain.</summary>
    Task StoreRefreshTokenAsync(string tokenHash, string userId, long expiresMs, CancellationToken ct = default);

    /// <summary>
    /// Exchanges a live refresh token for its successor (stored with successorExpiresMs) in one transaction.
    /// A token exchanged earlier answers <see cref="RefreshUse.WithinGrace"/> up to graceMs after its
    /// exchange, and after that revokes every token of its chain (<see cref="RefreshUse.Reused"/>).
    /// </summary>
    Task<RefreshRotation> RotateRefreshTokenAsync(string tokenHash, string successorHash, long nowMs, long graceMs, long successorExpiresMs,
        CancellationToken ct = default);

    /// <summary>Revokes the token and every other token of its chain (a sign-out).</summary>
    Task RevokeRefreshTokenAsync(string tokenHash, CancellationToken ct = default);
}
