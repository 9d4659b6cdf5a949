using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Threading;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.SignIn;

/// <summary>
/// Facebook login on a desktop: the login dialog in the system browser (<see cref="InstalledAppAuthorization"/>),
/// then the code exchanged for the user's access token, which the backend checks. Completes on the main thread.
/// </summary>
public sealed class FacebookLoginKit(IMainThreadQueue queue, ISystemServices browser, string dialogUrl, string accessTokenUrl)
{
    private string? appId;

    /// <summary>Whether <see cref="Init"/> has run with an app id.</summary>
    public bool IsInitialized => appId is not null;

    /// <summary>The access token of the last login, while a user is logged in.</summary>
    public string? AccessToken { get; private set; }

    public bool IsLoggedIn => AccessToken is not null;

    /// <summary>Readies the kit for the app; false when it has no usable app id.</summary>
    public bool Init(string facebookAppId)
    {
        appId = string.IsNullOrWhiteSpace(facebookAppId) || facebookAppId == FacebookLoginHandler.PlaceholderAppId ? null : facebookAppId;
        return IsInitialized;
    }

    /// <summary>Logs in asking for the read permissions; a result without a token is a cancelled login.</summary>
    public async Task<ProviderKitResult> LogInWithReadPermissionsAsync(IReadOnlyList<string> permissions, CancellationToken ct)
    {
        AccessToken = null;
        if (appId is not { } app)
        {
            return ProviderKitResult.Failed("Facebook login is not configured");
        }
        var (ended, code) = await InstalledAppAuthorization.AuthorizeAsync(queue, browser, dialogUrl, [("client_id", app), ("scope", string.Join(',', permissions))], ct);
        if (ended is not null)
        {
            return ended;
        }
        try
        {
            AccessToken = await MainThreadTasks.Run(queue, () => ExchangeAsync(app, code!, ct));
            return ProviderKitResult.Succeeded(AccessToken);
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

    private async Task<string> ExchangeAsync(string app, AuthorizationCode code, CancellationToken ct)
    {
        var address = accessTokenUrl + (accessTokenUrl.Contains('?', StringComparison.Ordinal) ? "&" : "?")
            + $"client_id={Uri.EscapeDataString(app)}&redirect_uri={Uri.EscapeDataString(code.RedirectUri)}"
            + $"&code_verifier={Uri.EscapeDataString(code.Verifier)}&code={Uri.EscapeDataString(code.Code)}";
        HttpResponseMessage response;
        try
        {
            response = await InstalledAppAuthorization.Http.GetAsync(address, ct).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new CloudException("Facebook could not be reached: " + e.Message);
        }
        using (response)
        {
            var json = await InstalledAppAuthorization.ReadJsonAsync(response, ct).ConfigureAwait(false);
            var token = InstalledAppAuthorization.Text(json, "access_token");
            return token.Length > 0 ? token : throw new CloudException("Facebook sent no access token.");
        }
    }
}
