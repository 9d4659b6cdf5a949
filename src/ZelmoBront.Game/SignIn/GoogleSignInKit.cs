/*
 * Turns a browser sign-in into a Google ID token in three steps: DiscoverAsync reads the two
 * endpoints, AuthorizeAsync brings back a code, and ExchangeAsync trades that code for the token.
 * SignInAsync runs them in this order and returns a failure if Configure has not supplied a client
 * id. The private steps report trouble by throwing CloudException, which SignInAsync turns into a
 * Failed result, as it turns cancellation into Cancelled.
 */
using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Threading;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.SignIn;

/// <summary>
/// Google sign-in on a desktop: the issuer's endpoints from its discovery document, the authorization in the
/// system browser (<see cref="InstalledAppAuthorization"/>), then the code exchanged for an ID token, which the
/// backend checks. Configured once with the web client id; completes on the device's main thread.
/// </summary>
public sealed class GoogleSignInKit(IMainThreadQueue queue, ISystemServices browser, string authority, string? clientSecret = null)
{
    public const string Scope = "openid email profile";

    private string? clientId;

    public bool IsConfigured => clientId is not null;

    /// <summary>Asks for ID tokens issued to <paramref name="webClientId"/>.</summary>
    public void Configure(string webClientId) => clientId = webClientId;

    public async Task<ProviderKitResult> SignInAsync(CancellationToken ct)
    {
        // Takes the id into a local, so the authorization request and the exchange name the same
        // client even if Configure is called while the browser is open.
        if (clientId is not { } client)
        {
            return ProviderKitResult.Failed("Google sign-in is not configured");
        }
        (string Authorization, string Token) endpoints;
        try
        {
            endpoints = await MainThreadTasks.Run(queue, () => DiscoverAsync(ct));
        }
        catch (OperationCanceledException)
        {
            return ProviderKitResult.Cancelled;
        }
        catch (CloudException e)
        {
            return ProviderKitResult.Failed(e.Message);
        }
        var (ended, code) = await InstalledAppAuthorization.AuthorizeAsync(queue, browser, endpoints.Authorization, [("client_id", client), ("scope", Scope)], ct);
        // AuthorizeAsync returns either an ended result or a code, never both, so code is not null
        // past this check.
        if (ended is not null)
        {
            return ended;
        }
        try
        {
            return ProviderKitResult.Succeeded(await MainThreadTasks.Run(queue, () => ExchangeAsync(endpoints.Token, client, code!, ct)));
        }
        catch (OperationCanceledException)
        {
            return ProviderKitResult.Cancelled;
        }
        catch (CloudException e)
        {
            return ProviderKitResult.Failed(e.Message);
        }
    }

    private async Task<(string Authorization, string Token)> DiscoverAsync(CancellationToken ct)
    {
        HttpResponseMessage response;
        try
        {
            // Trimming lets the authority be given with or without a trailing slash; either way
            // one slash precedes the path.
            response = await InstalledAppAuthorization.Http.GetAsync(authority.TrimEnd('/') + "/.well-known/openid-configuration", ct).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new CloudException("Google could not be reached: " + e.Message);
        }
        using (response)
        {
            var json = await InstalledAppAuthorization.ReadJsonAsync(response, ct).ConfigureAwait(false);
            var authorization = InstalledAppAuthorization.Text(json, "authorization_endpoint");
            var token = InstalledAppAuthorization.Text(json, "token_endpoint");
            // Text gives an empty string for a missing or non-text field, which IsHttp rejects, so
            // an incomplete document ends the sign-in before the browser opens.
            if (!IsHttp(authorization) || !IsHttp(token))
            {
                throw new CloudException("Google's sign-in address could not be found.");
            }
            return (authorization, token);
        }
    }

    private async Task<string> ExchangeAsync(string tokenEndpoint, string client, AuthorizationCode code, CancellationToken ct)
    {
        // The redirect address and client id must repeat those of the authorization request, and
        // the verifier must hash to the challenge sent there, or the provider refuses the code.
        var form = new List<KeyValuePair<string, string>>
        {
            new("grant_type", "authorization_code"),
            new("code", code.Code),
            new("redirect_uri", code.RedirectUri),
            new("client_id", client),
            new("code_verifier", code.Verifier),
        };
        // Google's desktop clients carry a client secret that Google itself says is no secret in an installed app.
        if (!string.IsNullOrEmpty(clientSecret)) form.Add(new("client_secret", clientSecret));
        HttpResponseMessage response;
        try
        {
            response = await InstalledAppAuthorization.Http.PostAsync(tokenEndpoint, new FormUrlEncodedContent(form), ct).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new CloudException("Google could not be reached: " + e.Message);
        }
        using (response)
        {
            var json = await InstalledAppAuthorization.ReadJsonAsync(response, ct).ConfigureAwait(false);
            var idToken = InstalledAppAuthorization.Text(json, "id_token");
            // ReadJsonAsync has already thrown for an error status, so an empty text here means a
            // successful answer without a usable id_token.
            return idToken.Length > 0 ? idToken : throw new CloudException("Google sent no ID token.");
        }
    }

    /// <summary>
    /// Checking the scheme matters as well as UriKind.Absolute: on Unix a bare path such as
    /// "/token" parses as an absolute file address.
    /// </summary>
    private static bool IsHttp(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}
