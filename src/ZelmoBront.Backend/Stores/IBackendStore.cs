using System.Text.Json.Nodes;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

public sealed record AccountRecord(string UserId, string DisplayName, string Email, string PhotoUrl, long CreatedMs, IReadOnlyList<ProviderRecord> Providers);

public sealed record StoredFile(string Name, string DownloadToken, string ContentType, long Size, long UpdatedMs);

public sealed record CrashReportRow(string UserId, long AtMs, string Line);

/// <summary>
/// Everything the backend keeps: the JSON tree, accounts and their sign-in providers, refresh
/// tokens (hashed), push devices, file records and crash reports. One implementation per
/// database; all pass the same contract tests.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    /// <summary>Raised after a write has been committed, with the written path; with a shared database also for other instances' writes.</summary>
    event Action<string[]>? Changed;

    /// <summary>Raised when a push message is published for a registration token, by this instance or another.</summary>
    event Action<string, PushMessage>? PushPublished;

    Task InitializeAsync(CancellationToken ct = default);

    Task<JsonNode?> ReadAsync(IReadOnlyList<string> keys, CancellationToken ct = default);

    /// <summary>The children of the node at keys that the query selects, in query order; null when none.</summary>
    Task<JsonObject?> QueryAsync(IReadOnlyList<string> keys, DbQuery query, CancellationToken ct = default);

    /// <summary>
    /// Puts a canonical value (null removes) at keys. When a precondition is given it sees the current
    /// value inside the write's transaction; a false result leaves everything unchanged and returns false.
    /// </summary>
    Task<bool> WriteAsync(IReadOnlyList<string> keys, JsonNode? value, Func<JsonNode?, bool>? precondition = null, CancellationToken ct = default);

    Task<bool> IsTreeEmptyAsync(CancellationToken ct = default);

    Task CreateAccountAsync(string userId, long createdMs, CancellationToken ct = default);

    Task<AccountRecord?> GetAccountAsync(string userId, CancellationToken ct = default);

    /// <summary>Links a provider identity (say "google.com" and its subject) to an account; an identity belongs to one account.</summary>
    Task<bool> LinkProviderAsync(string userId, string providerId, string providerUserId, ProviderRecord profile, CancellationToken ct = default);

    Task<string?> FindAccountByProviderAsync(string providerId, string providerUserId, CancellationToken ct = default);

    Task StoreRefreshTokenAsync(string tokenHash, string userId, long expiresMs, CancellationToken ct = default);

    /// <summary>The account of a refresh token that is neither revoked nor expired at nowMs.</summary>
    Task<string?> FindRefreshTokenAsync(string tokenHash, long nowMs, CancellationToken ct = default);

    Task RevokeRefreshTokenAsync(string tokenHash, CancellationToken ct = default);

    Task AddPushDeviceAsync(string token, string secretHash, long createdMs, CancellationToken ct = default);

    Task<string?> GetPushSecretHashAsync(string token, CancellationToken ct = default);

    Task PublishPushAsync(string token, PushMessage message, CancellationToken ct = default);

    /// <summary>Records an uploaded object; an existing object keeps its download token.</summary>
    Task<StoredFile> UpsertFileAsync(string name, string newToken, string contentType, long size, long updatedMs, CancellationToken ct = default);

    Task<StoredFile?> GetFileAsync(string name, CancellationToken ct = default);

    Task AddCrashReportsAsync(string userId, long atMs, IReadOnlyList<string> lines, CancellationToken ct = default);

    Task<IReadOnlyList<CrashReportRow>> ReadCrashReportsAsync(string? userId, int limit, CancellationToken ct = default);
}
