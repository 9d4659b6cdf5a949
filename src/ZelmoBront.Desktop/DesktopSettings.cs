using ZelmoBront.Game.SignIn;

namespace ZelmoBront.Desktop;

/// <summary>
/// The deployment's settings of the window, from environment variables; each one unset keeps the built-in default
/// (the Google client id then stays its placeholder, and sign-in says it is not configured).
/// </summary>
internal static class DesktopSettings
{
    public const string GoogleClientId = "ZB_GOOGLE_CLIENT_ID";
    public const string GoogleAuthority = "ZB_GOOGLE_AUTHORITY";
    public const string GoogleClientSecret = "ZB_GOOGLE_CLIENT_SECRET";
    public const string FacebookAppId = "ZB_FACEBOOK_APP_ID";
    public const string FacebookDialogUrl = "ZB_FACEBOOK_DIALOG_URL";
    public const string FacebookAccessTokenUrl = "ZB_FACEBOOK_ACCESS_TOKEN_URL";
    public const string StorePageUrl = "ZB_STORE_PAGE_URL";

    public static DeploymentSettings FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var defaults = new DeploymentSettings();
        string Or(string name, string fallback) => read(name) is { Length: > 0 } value ? value : fallback;
        return new DeploymentSettings
        {
            GoogleWebClientId = Or(GoogleClientId, defaults.GoogleWebClientId),
            GoogleAuthority = Or(GoogleAuthority, defaults.GoogleAuthority),
            GoogleClientSecret = read(GoogleClientSecret) is { Length: > 0 } secret ? secret : null,
            FacebookAppId = Or(FacebookAppId, defaults.FacebookAppId),
            FacebookDialogUrl = Or(FacebookDialogUrl, defaults.FacebookDialogUrl),
            FacebookAccessTokenUrl = Or(FacebookAccessTokenUrl, defaults.FacebookAccessTokenUrl),
            StorePageUrl = Or(StorePageUrl, defaults.StorePageUrl),
        };
    }
}
