using System.Text.Json.Nodes;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

public sealed record AccountRecord(string UserId, string DisplayName, string Email, string PhotoUrl, long CreatedMs, IReadOnlyList<ProviderRecord> Providers);

public sealed record StoredFile(string Name, string DownloadToken, string ContentType, long Size, long UpdatedMs);

public sealed record CrashReportRow(string UserId, long AtMs, string Line);

/// <summary>
/// A match of the matchmaker. Connections are those the relay admitted, the host's included; a match
/// is open once its host has connected, and is removed when the host goes. <paramref name="Relay"/> names
/// the backend whose relay plays it, reached at <paramref name="RelayAddress"/> and <paramref name="RelayPort"/>.
/// </summary>
public sealed record MatchRecord(
    string NetworkId,
    string Name,
    int Size,
    int Domain,
    bool Listed,
    string Password,
    int Skill,
    string HostUserId,
    string Relay,
    long CreatedMs,
    bool HostConnected = false,
    int Connections = 0,
    string RelayAddress = "",
    int RelayPort = 0);

/// <summary>
/// Which open matches a listing shows: listed, of one domain, whose host is connected, whose name holds the
/// filter (in any case), or is the filter when <paramref name="WholeName"/> is set.
/// </summary>
public sealed record MatchQuery(int Domain, string NameFilter, bool ExcludePrivate, int Page, int PageSize, bool WholeName = false);

/// <summary>
/// Everything the backend keeps: the JSON tree, accounts and their sign-in providers, refresh
/// tokens (hashed), push devices, file records, crash reports and matches. One implementation per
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

    /// <summary>Adds a match with its host as its first player. Matches are kept apart from the JSON tree.</summary>
    Task CreateMatchAsync(MatchRecord match, CancellationToken ct = default);

    Task<MatchRecord?> GetMatchAsync(string networkId, CancellationToken ct = default);

    /// <summary>
    /// One page of open matches: those named exactly as the filter (in any case) first, as a join by
    /// name takes the first; then oldest first.
    /// </summary>
    Task<IReadOnlyList<MatchRecord>> ListMatchesAsync(MatchQuery query, CancellationToken ct = default);

    /// <summary>False when there is no such match.</summary>
    Task<bool> SetMatchListedAsync(string networkId, bool listed, CancellationToken ct = default);

    /// <summary>The relay's count of a match's connections; the host is connected from the first count on.</summary>
    Task SetMatchConnectionsAsync(string networkId, int connections, CancellationToken ct = default);

    /// <summary>Removes a match and its players.</summary>
    Task RemoveMatchAsync(string networkId, CancellationToken ct = default);

    /// <summary>Matches whose host never connected and that were created before createdBeforeMs, and those of a relay that restarted.</summary>
    Task<int> RemoveStaleMatchesAsync(long createdBeforeMs, string? restartedRelay = null, CancellationToken ct = default);

    /// <summary>Records that a user was given a seat of a match.</summary>
    Task AddMatchPlayerAsync(string networkId, string userId, CancellationToken ct = default);

    Task<bool> IsMatchPlayerAsync(string networkId, string userId, CancellationToken ct = default);
}
