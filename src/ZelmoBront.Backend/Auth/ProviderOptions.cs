namespace ZelmoBront.Backend.Auth;

/// <summary>Google sign-in (section "Auth:Google"): the OpenID Connect issuer and this game's client id there.</summary>
public sealed class GoogleSignInOptions
{
    public const string GoogleAuthority = "https://accounts.google.com";

    /// <summary>The issuer's address; its discovery document and signing keys are read from it.</summary>
    public string Authority { get; set; } = GoogleAuthority;

    /// <summary>The client id ID tokens must be issued to; Google sign-in is off while it is unset.</summary>
    public string? ClientId { get; set; }

    public bool IsConfigured => !string.IsNullOrWhiteSpace(ClientId);

    internal IEnumerable<string> Problems()
    {
        if (!ProviderAddress.IsUsable(Authority))
        {
            yield return "Auth:Google:Authority is an https address (http only on this machine's loopback).";
        }
    }
}

/// <summary>Facebook login (section "Auth:Facebook"): the app and the Graph calls that check a user's access token.</summary>
public sealed class FacebookSignInOptions
{
    public string? AppId { get; set; }

    /// <summary>The app's secret: it signs the token check and is never written to a log.</summary>
    public string? AppSecret { get; set; }

    /// <summary>The token check (Graph's debug_token): whether a token is live and was issued to this app, and for whom.</summary>
    public string TokenCheckUrl { get; set; } = "https://graph.facebook.com/debug_token";

    /// <summary>The profile of the token's user (Graph's /me): name, email and picture.</summary>
    public string ProfileUrl { get; set; } = "https://graph.facebook.com/me";

    public bool IsConfigured => !string.IsNullOrWhiteSpace(AppId) && !string.IsNullOrWhiteSpace(AppSecret);

    internal IEnumerable<string> Problems()
    {
        if (!ProviderAddress.IsUsable(TokenCheckUrl))
        {
            yield return "Auth:Facebook:TokenCheckUrl is an https address (http only on this machine's loopback).";
        }
        if (!ProviderAddress.IsUsable(ProfileUrl))
        {
            yield return "Auth:Facebook:ProfileUrl is an https address (http only on this machine's loopback).";
        }
    }
}

/// <summary>Provider addresses are https; plain http is allowed for a local issuer on loopback (development and tests).</summary>
public static class ProviderAddress
{
    public static bool IsUsable(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));
}
