using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Game.Cloud.Remote;

/// <summary>
/// The device's sign-in: the account, the short-lived access token and the refresh token, kept in
/// a file of the profile folder (owner-only) so that the next run is still signed in. Sends the
/// backend's HTTP calls with the access token, refreshing it when it has run out.
/// </summary>
/// <remarks>
/// A sign-in belongs to the backend that issued it: the file names that backend's address, and a run
/// against another address starts signed out. A file kept before files named their backend is taken by
/// the first backend it meets (nearly always the one that issued it), so a guest keeps its account.
/// </remarks>
internal sealed class CloudSession : IDisposable
{
    private sealed record SavedSession(AccountInfo User, string RefreshToken, PushRegistration? Push, string? Server);

    private readonly string file;
    private readonly TimeProvider time;
    private readonly SemaphoreSlim refreshGate = new(1, 1);
    private readonly object sync = new();
    private readonly Task backendReady;
    private readonly string server;
    private SavedSession? saved;
    private string? accessToken;
    private DateTimeOffset accessTokenExpires;

    public CloudSession(CloudClientOptions options)
    {
        time = options.Time;
        OwnerOnly.Folder(options.ProfileFolder);
        file = Path.Combine(options.ProfileFolder, "cloud-session.json");
        backendReady = options.BackendReady ?? Task.CompletedTask;
        var handler = options.HandlerFactory?.Invoke() ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        Http = new HttpClient(options.BackendReady is null ? handler : new WaitForBackend(this) { InnerHandler = handler })
        {
            BaseAddress = options.BaseAddress,
            Timeout = TimeSpan.FromSeconds(30),
        };
        BaseAddress = options.BaseAddress;
        server = options.ServerIdentity ?? options.BaseAddress.AbsoluteUri;
        HandlerFactory = options.HandlerFactory;
        saved = Load();
    }

    public HttpClient Http { get; }

    /// <summary>Completes once the backend answers; a <see cref="CloudException"/> when it could not be started.</summary>
    public async Task WaitForBackendAsync(CancellationToken ct)
    {
        try
        {
            await backendReady.WaitAsync(ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new CloudException("The backend could not be reached: it did not start (" + e.Message + ")", 0, e);
        }
    }

    public Uri BaseAddress { get; }

    public Func<HttpMessageHandler>? HandlerFactory { get; }

    /// <summary>Raised on a worker thread when the signed-in user changes.</summary>
    public event Action? UserChanged;

    public AccountInfo? User
    {
        get
        {
            lock (sync)
            {
                return saved?.User;
            }
        }
    }

    public PushRegistration? Push
    {
        get
        {
            lock (sync)
            {
                return saved?.Push;
            }
        }
    }

    public void SavePush(PushRegistration push)
    {
        lock (sync)
        {
            if (saved is null)
            {
                return;
            }
            saved = saved with { Push = push };
            Save(saved);
        }
    }

    public async Task<AccountInfo> SignInAnonymouslyAsync(CancellationToken ct)
    {
        using var response = await Http.PostAsync(CloudRoutes.AnonymousSignIn, null, ct).ConfigureAwait(false);
        var signIn = await ReadAsync<SignInResponse>(response, ct).ConfigureAwait(false);
        Adopt(signIn);
        return signIn.User;
    }

    /// <summary>
    /// Signs in with a provider's token. The account signed in now, if any, goes along as its access token, so that the
    /// backend lets the provider account carry its lists over; a refused sign-in leaves this device's sign-in as it was.
    /// </summary>
    public async Task<AccountInfo> SignInWithProviderAsync(string route, string token, CancellationToken ct)
    {
        string? current = null;
        try
        {
            current = await GetAccessTokenAsync(ct).ConfigureAwait(false);
        }
        catch (CloudException)
        {
            // A guest whose sign-in is gone has no lists to carry over; the provider sign-in goes on without it.
        }
        using var request = new HttpRequestMessage(HttpMethod.Post, route)
        {
            Content = JsonContent.Create(new ProviderSignInRequest(token), options: CloudJson.Options),
        };
        if (current is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", current);
        }
        using (var response = await SendOnceAsync(request, ct).ConfigureAwait(false))
        {
            var signIn = await ReadAsync<SignInResponse>(response, ct).ConfigureAwait(false);
            Adopt(signIn);
            return signIn.User;
        }
    }

    public async Task SignOutAsync(CancellationToken ct)
    {
        SavedSession? old;
        lock (sync)
        {
            old = saved;
            saved = null;
            accessToken = null;
            File.Delete(file);
        }
        if (old is not null)
        {
            UserChanged?.Invoke();
            try
            {
                using var _ = await Http.PostAsJsonAsync(CloudRoutes.SignOut, new RefreshRequest(old.RefreshToken), CloudJson.Options, ct).ConfigureAwait(false);
            }
            catch (HttpRequestException)
            {
                // Signed out on this device all the same; the refresh token runs out on its own.
            }
        }
    }

    private void Forget(SavedSession refused)
    {
        lock (sync)
        {
            if (!ReferenceEquals(saved, refused))
            {
                return;
            }
            saved = null;
            accessToken = null;
            File.Delete(file);
        }
        UserChanged?.Invoke();
    }

    private void Adopt(SignInResponse signIn)
    {
        bool changed;
        lock (sync)
        {
            changed = saved?.User.UserId != signIn.User.UserId;
            // The push registration belongs to the device and survives a change of account.
            saved = new SavedSession(signIn.User, signIn.RefreshToken, saved?.Push, server);
            accessToken = signIn.IdToken;
            accessTokenExpires = time.GetUtcNow() + TimeSpan.FromSeconds(signIn.ExpiresInSeconds);
            Save(saved);
        }
        if (changed)
        {
            UserChanged?.Invoke();
        }
    }

    /// <summary>A valid access token, refreshed when needed; null when signed out or the sign-in was revoked.</summary>
    /// <remarks>
    /// A refresh spends the refresh token, so refreshes run one at a time: callers that arrive while one runs
    /// wait for it and take its access token, and each refresh sends the newest refresh token, read after the
    /// wait. The new refresh token is in the session file before anything uses the new access token, so a
    /// crash right after a refresh does not leave the device holding a spent token.
    /// </remarks>
    public async Task<string?> GetAccessTokenAsync(CancellationToken ct = default)
    {
        var fresh = FreshAccessToken();
        if (fresh is not null || User is null)
        {
            return fresh;
        }
        await refreshGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            SavedSession? current;
            lock (sync)
            {
                if (FreshAccessToken() is { } refreshed)
                {
                    return refreshed;
                }
                current = saved;
            }
            if (current is null)
            {
                return null;
            }
            using var response = await Http.PostAsJsonAsync(CloudRoutes.Refresh, new RefreshRequest(current.RefreshToken), CloudJson.Options, ct).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                // The backend no longer knows this sign-in: the device is signed out, as after a sign-out.
                Forget(current);
                throw new CloudException("The sign-in of this device is no longer valid; sign in again.", 401);
            }
            var signIn = await ReadAsync<SignInResponse>(response, ct).ConfigureAwait(false);
            Adopt(signIn);
            return signIn.IdToken;
        }
        finally
        {
            refreshGate.Release();
        }
    }

    private string? FreshAccessToken()
    {
        lock (sync)
        {
            return accessToken is not null && accessTokenExpires - TimeSpan.FromSeconds(60) > time.GetUtcNow() ? accessToken : null;
        }
    }

    /// <summary>Sends a request as it is; a backend out of reach is a <see cref="CloudException"/> with status 0.</summary>
    private async Task<HttpResponseMessage> SendOnceAsync(HttpRequestMessage request, CancellationToken ct)
    {
        try
        {
            return await Http.SendAsync(request, ct).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new CloudException("The backend could not be reached: " + e.Message, 0, e);
        }
    }

    /// <summary>Sends an authorised request (made anew for a retry after a refused token) and returns the successful response.</summary>
    public async Task<HttpResponseMessage> SendAsync(Func<HttpRequestMessage> makeRequest, CancellationToken ct)
    {
        for (var attempt = 0; ; attempt++)
        {
            var token = await GetAccessTokenAsync(ct).ConfigureAwait(false)
                ?? throw new CloudException("Permission denied: sign in first.", 401);
            var request = makeRequest();
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            var response = await SendOnceAsync(request, ct).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.Unauthorized && attempt == 0)
            {
                response.Dispose();
                lock (sync)
                {
                    accessToken = null;
                }
                continue;
            }
            if (!response.IsSuccessStatusCode)
            {
                using (response)
                {
                    throw await ErrorOf(response, ct).ConfigureAwait(false);
                }
            }
            return response;
        }
    }

    public async Task<T> SendForAsync<T>(Func<HttpRequestMessage> makeRequest, CancellationToken ct)
    {
        using var response = await SendAsync(makeRequest, ct).ConfigureAwait(false);
        return await ReadAsync<T>(response, ct).ConfigureAwait(false);
    }

    private static async Task<T> ReadAsync<T>(HttpResponseMessage response, CancellationToken ct)
    {
        if (!response.IsSuccessStatusCode)
        {
            throw await ErrorOf(response, ct).ConfigureAwait(false);
        }
        try
        {
            return await response.Content.ReadFromJsonAsync<T>(CloudJson.Options, ct).ConfigureAwait(false)
                ?? throw new CloudException("The backend sent an empty answer.", (int)response.StatusCode);
        }
        catch (JsonException e)
        {
            throw new CloudException("The backend sent an answer that could not be read.", (int)response.StatusCode, e);
        }
    }

    private static async Task<CloudException> ErrorOf(HttpResponseMessage response, CancellationToken ct)
    {
        var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
        try
        {
            var error = JsonSerializer.Deserialize<ErrorResponse>(text, CloudJson.Options);
            if (!string.IsNullOrEmpty(error?.Error))
            {
                return new CloudException(error.Error, (int)response.StatusCode);
            }
        }
        catch (JsonException)
        {
        }
        return new CloudException($"The backend refused the call ({(int)response.StatusCode} {response.ReasonPhrase}).", (int)response.StatusCode);
    }

    private SavedSession? Load()
    {
        try
        {
            var kept = File.Exists(file) ? JsonSerializer.Deserialize<SavedSession>(File.ReadAllText(file), CloudJson.Options) : null;
            // Kept before sessions named their server, or bound to this backend's address before it named itself otherwise.
            if (kept is not null && kept.Server != server && (kept.Server is null || kept.Server == BaseAddress.AbsoluteUri))
            {
                kept = kept with { Server = server };
                Save(kept);
            }
            // Another backend would refuse this sign-in, or, out of reach, leave the game waiting on an account
            // that is not its own.
            return kept?.Server == server ? kept : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Save(SavedSession session) => SecretFile.Write(file, JsonSerializer.Serialize(session, CloudJson.Options));

    /// <summary>Holds every request until the backend answers; one that could not start fails it as an unreachable one would.</summary>
    private sealed class WaitForBackend(CloudSession session) : DelegatingHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            try
            {
                await session.WaitForBackendAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (CloudException e)
            {
                throw new HttpRequestException(e.Message, e);
            }
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        Http.Dispose();
        refreshGate.Dispose();
    }
}
