namespace ZelmoBront.Game.SignIn;

/// <summary>
/// The settings a deployment of the game supplies: the sign-in providers' addresses and this game's ids there, the
/// store page and whether the store's in-app update is used. None of them is a secret.
/// </summary>
public sealed record DeploymentSettings
{
    public string GoogleWebClientId { get; init; } = GoogleLoginHandler.PlaceholderClientId;

    /// <summary>The OpenID Connect issuer Google sign-in goes to.</summary>
    public string GoogleAuthority { get; init; } = "https://accounts.google.com";

    /// <summary>Google's client secret of a desktop client, which Google hands to installed apps and does not hold secret.</summary>
    public string? GoogleClientSecret { get; init; }

    public string FacebookAppId { get; init; } = FacebookLoginHandler.PlaceholderAppId;

    public string FacebookDialogUrl { get; init; } = "https://www.facebook.com/v19.0/dialog/oauth";

    public string FacebookAccessTokenUrl { get; init; } = "https://graph.facebook.com/v19.0/oauth/access_token";

    /// <summary>The game's page in the store, opened by the game-version panel; none when the deployment has none.</summary>
    public string StorePageUrl { get; init; } = "";

    /// <summary>Whether the store's in-app update service runs; a desktop has none, so it is off unless a deployment turns it on.</summary>
    public bool InAppUpdates { get; init; }
}
