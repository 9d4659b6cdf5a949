using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;

namespace ZelmoBront.Backend.Auth;

/// <summary>
/// Checks a Google ID token as OpenID Connect asks: signed by one of the issuer's published keys (its discovery
/// document and key set are read once and kept, and read again when a token names a key not among them), issued by
/// that issuer, to this game's client id, and not expired.
/// </summary>
/// <remarks>
/// The configuration manager refreshes in the background, so a token signed with a key published a moment ago would
/// still meet the old set; such a token has the set read at once, at most every <see cref="MinKeyReread"/>, so that
/// tokens naming made-up keys cannot have the issuer asked on every request.
/// </remarks>
public sealed class GoogleIdTokenVerifier
{
    private static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(1);

    public static readonly TimeSpan MinKeyReread = TimeSpan.FromSeconds(30);

    private readonly GoogleSignInOptions options;
    private readonly TimeProvider time;
    private readonly JsonWebTokenHandler handler = new();
    private readonly ConfigurationManager<OpenIdConnectConfiguration>? issuer;
    private readonly IDocumentRetriever? documents;
    private readonly string metadataAddress = "";
    private readonly SemaphoreSlim reread = new(1, 1);
    private OpenIdConnectConfiguration? rereadConfiguration;
    private DateTimeOffset rereadAt = DateTimeOffset.MinValue;

    public GoogleIdTokenVerifier(IOptions<AuthOptions> auth, TimeProvider time, ProviderHttp http)
    {
        options = auth.Value.Google;
        this.time = time;
        if (options.IsConfigured)
        {
            var authority = options.Authority.TrimEnd('/');
            metadataAddress = authority + "/.well-known/openid-configuration";
            documents = new HttpDocumentRetriever(http.Client) { RequireHttps = new Uri(authority).Scheme == Uri.UriSchemeHttps };
            issuer = new ConfigurationManager<OpenIdConnectConfiguration>(metadataAddress, new OpenIdConnectConfigurationRetriever(), documents);
        }
    }

    public bool IsConfigured => issuer is not null;

    public async Task<ProviderCheck> CheckAsync(string idToken, CancellationToken ct)
    {
        if (issuer is null)
        {
            return ProviderCheck.Refused("Google sign-in is not configured");
        }
        OpenIdConnectConfiguration configuration;
        try
        {
            configuration = await issuer.GetConfigurationAsync(ct);
        }
        catch (InvalidOperationException)
        {
            return ProviderCheck.Unreachable("Google's sign-in keys could not be read; try again later.");
        }
        var result = await handler.ValidateTokenAsync(idToken, Parameters(configuration));
        if (result.Exception is SecurityTokenSignatureKeyNotFoundException && await RereadKeysAsync(ct) is { } fresher)
        {
            // The issuer has moved on to a key it published after the kept set was read.
            result = await handler.ValidateTokenAsync(idToken, Parameters(fresher));
        }
        if (!result.IsValid)
        {
            return ProviderCheck.Refused("The Google sign-in was refused: " + Reason(result.Exception));
        }
        var token = (JsonWebToken)result.SecurityToken;
        var subject = token.Subject;
        if (string.IsNullOrEmpty(subject))
        {
            return ProviderCheck.Refused("The Google sign-in was refused: the token names no user.");
        }
        return ProviderCheck.Accepted(new ProviderIdentity(ProviderIdentity.Google, subject,
            Claim(token, "name"), Claim(token, "email"), Claim(token, "picture")));
    }

    /// <summary>The issuer's configuration read now (or at most <see cref="MinKeyReread"/> ago); none when it cannot be read.</summary>
    private async Task<OpenIdConnectConfiguration?> RereadKeysAsync(CancellationToken ct)
    {
        await reread.WaitAsync(ct);
        try
        {
            if (time.GetUtcNow() - rereadAt < MinKeyReread) return rereadConfiguration;
            rereadAt = time.GetUtcNow();
            try
            {
                rereadConfiguration = await OpenIdConnectConfigurationRetriever.GetAsync(metadataAddress, documents!, ct);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or HttpRequestException or ArgumentException)
            {
                return rereadConfiguration;
            }
            issuer!.RequestRefresh();
            return rereadConfiguration;
        }
        finally
        {
            reread.Release();
        }
    }

    private TokenValidationParameters Parameters(OpenIdConnectConfiguration configuration) => new()
    {
        ValidIssuers = IssuersOf(configuration.Issuer),
        ValidAudience = options.ClientId,
        IssuerSigningKeys = configuration.SigningKeys,
        ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
        RequireSignedTokens = true,
        RequireExpirationTime = true,
        ValidateIssuerSigningKey = true,
        ClockSkew = ClockSkew,
        // The backend's clock, not the machine's, so that a test can move it.
        LifetimeValidator = (notBefore, expires, _, _) =>
        {
            var now = time.GetUtcNow().UtcDateTime;
            return expires is { } e && e > now - ClockSkew && (notBefore is not { } nb || nb <= now + ClockSkew);
        },
    };

    /// <summary>Google writes its issuer with and without the scheme; both name the same issuer.</summary>
    private static string[] IssuersOf(string issuer) =>
        issuer == GoogleSignInOptions.GoogleAuthority ? [issuer, "accounts.google.com"] : [issuer];

    private static string Claim(JsonWebToken token, string type) => token.TryGetPayloadValue<string>(type, out var value) ? value ?? "" : "";

    private static string Reason(Exception? e) => e switch
    {
        SecurityTokenInvalidAudienceException => "it was issued to another app.",
        SecurityTokenInvalidIssuerException => "it comes from another issuer.",
        SecurityTokenInvalidLifetimeException or SecurityTokenExpiredException => "it has expired.",
        SecurityTokenSignatureKeyNotFoundException or SecurityTokenInvalidSignatureException => "its signature does not match the issuer's keys.",
        SecurityTokenInvalidAlgorithmException => "it is signed in a way the issuer does not sign.",
        _ => "it is not a valid ID token.",
    };
}
