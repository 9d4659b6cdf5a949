using System.Collections.Concurrent;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace ZelmoBront.TestSupport.SignIn;

/// <summary>What is wrong with the ID tokens the token endpoint hands out.</summary>
public enum IdTokenFault
{
    None = 0,
    WrongAudience = 1,
    UnpublishedKey = 2,
    Expired = 3,
    OtherIssuer = 4,
}

/// <summary>A user of the local issuer: its id there and the profile it gives.</summary>
public sealed record IssuerUser(string Subject, string Name, string Email, string Picture);

/// <summary>
/// A small real OpenID Connect issuer and a Facebook-like login on a loopback port, for tests and for trying the
/// sign-in by hand. It publishes its discovery document and signing keys; its authorization endpoints answer at
/// once, sending the browser back to the loopback redirect with a code and the state (or the user's refusal); its
/// token endpoints check the code, the redirect and the PKCE verifier. The Facebook side also has the token check
/// and the profile. Whoever signs in is <see cref="NextUser"/>.
/// </summary>
public sealed class LocalSignInIssuer : IAsyncDisposable
{
    public const string FacebookPrefix = "/facebook";

    private readonly WebApplication app;
    private RsaSecurityKey key;
    private readonly ConcurrentDictionary<string, PendingCode> codes = new();
    private readonly ConcurrentDictionary<string, IssuerUser> facebookTokens = new();
    private readonly JsonWebTokenHandler handler = new();

    private sealed record PendingCode(string ClientId, string RedirectUri, string Challenge, IssuerUser User, bool Facebook);

    private LocalSignInIssuer(WebApplication app, RsaSecurityKey key, LocalSignInIssuerOptions options)
    {
        this.app = app;
        this.key = key;
        Options = options;
    }

    public LocalSignInIssuerOptions Options { get; }

    /// <summary>The issuer's address, such as http://127.0.0.1:41234 (no trailing slash): its "iss" and the Google authority.</summary>
    public string Authority { get; private set; } = "";

    public string FacebookDialogUrl => Authority + FacebookPrefix + "/dialog/oauth";

    public string FacebookAccessTokenUrl => Authority + FacebookPrefix + "/oauth/access_token";

    public string FacebookTokenCheckUrl => Authority + FacebookPrefix + "/debug_token";

    public string FacebookProfileUrl => Authority + FacebookPrefix + "/me";

    /// <summary>Points a backend's Google and Facebook checks at this issuer.</summary>
    public void ConfigureProviders(ZelmoBront.Backend.Auth.AuthOptions o)
    {
        o.Google.Authority = Authority;
        o.Google.ClientId = Options.ClientId;
        o.Facebook.AppId = Options.FacebookAppId;
        o.Facebook.AppSecret = Options.FacebookAppSecret;
        o.Facebook.TokenCheckUrl = FacebookTokenCheckUrl;
        o.Facebook.ProfileUrl = FacebookProfileUrl;
    }

    /// <summary>Who signs in at the next authorization.</summary>
    public IssuerUser NextUser { get; set; } = new("local-user-1", "Ada Local", "ada@example.test", "");

    /// <summary>What is wrong with the ID tokens the token endpoint issues from now on.</summary>
    public IdTokenFault TokenFault { get; set; }

    /// <summary>While set, the authorization endpoints answer as if the user had refused (error=access_denied).</summary>
    public bool RefuseNextAuthorization { get; set; }

    /// <summary>How many times the discovery document has been read.</summary>
    public int DiscoveryReads => discoveryReads;

    private int discoveryReads;

    /// <summary>How many codes the token endpoints have exchanged.</summary>
    public int CodesExchanged => codesExchanged;

    private int codesExchanged;

    public static async Task<LocalSignInIssuer> StartAsync(LocalSignInIssuerOptions? options = null, string url = "http://127.0.0.1:0")
    {
        options ??= new LocalSignInIssuerOptions();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(url);
        // Whoever started the issuer stops it: Ctrl+C and SIGTERM are left to the program, not taken by the host.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, OwnerLifetime>();
        var app = builder.Build();
        var issuer = new LocalSignInIssuer(app, NewKey(), options);
        issuer.MapEndpoints();
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        issuer.Authority = address.TrimEnd('/');
        return issuer;
    }

    /// <summary>
    /// An ID token as the token endpoint issues it, for this issuer's client; each argument changes one thing of it:
    /// the audience, the expiry, the issuer, or the key it is signed with (a key the issuer never published, under the
    /// name of the published one or under a name of its own).
    /// </summary>
    public string IssueIdToken(IssuerUser user, string? audience = null, DateTime? expires = null, string? issuer = null, bool signWithUnpublishedKey = false,
        bool signWithUnknownKey = false)
    {
        var signingKey = signWithUnpublishedKey ? new RsaSecurityKey(RSA.Create(2048)) { KeyId = key.KeyId } : signWithUnknownKey ? NewKey() : key;
        var now = DateTime.UtcNow;
        var exp = expires ?? now.AddHours(1);
        var claims = new Dictionary<string, object>
        {
            ["name"] = user.Name,
            ["email"] = user.Email,
            ["email_verified"] = true,
        };
        if (user.Picture.Length > 0) claims["picture"] = user.Picture;
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer ?? Authority,
            Audience = audience ?? Options.ClientId,
            Subject = new ClaimsIdentity([new Claim(JwtRegisteredClaimNames.Sub, user.Subject)]),
            Claims = claims,
            IssuedAt = exp > now ? now : exp.AddMinutes(-60),
            NotBefore = exp > now ? now : exp.AddMinutes(-60),
            Expires = exp,
            SigningCredentials = new SigningCredentials(signingKey, SecurityAlgorithms.RsaSha256),
        });
    }

    /// <summary>Signs with a new key from now on and publishes only that one, as an issuer rolling its keys over does.</summary>
    public void RotateKey() => key = NewKey();

    private static RsaSecurityKey NewKey() => new(RSA.Create(2048)) { KeyId = "local-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)) };

    /// <summary>A Facebook access token for the user, as the Facebook token endpoint hands it out.</summary>
    public string IssueFacebookToken(IssuerUser user)
    {
        var token = "fb-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        facebookTokens[token] = user;
        return token;
    }

    private void MapEndpoints()
    {
        app.MapGet("/.well-known/openid-configuration", () =>
        {
            Interlocked.Increment(ref discoveryReads);
            return Results.Json(new Dictionary<string, object>
            {
                ["issuer"] = Authority,
                ["authorization_endpoint"] = Authority + "/authorize",
                ["token_endpoint"] = Authority + "/token",
                ["jwks_uri"] = Authority + "/jwks",
                ["response_types_supported"] = new[] { "code" },
                ["subject_types_supported"] = new[] { "public" },
                ["id_token_signing_alg_values_supported"] = new[] { "RS256" },
                ["code_challenge_methods_supported"] = new[] { "S256" },
            });
        });
        app.MapGet("/jwks", () =>
        {
            var jwk = JsonWebKeyConverter.ConvertFromRSASecurityKey(new RsaSecurityKey(key.Rsa.ExportParameters(false)) { KeyId = key.KeyId });
            return Results.Json(new { keys = new[] { new { kty = jwk.Kty, use = "sig", kid = jwk.Kid, alg = "RS256", n = jwk.N, e = jwk.E } } });
        });
        app.MapGet("/authorize", (HttpRequest request) => Authorize(request, Options.ClientId, facebook: false));
        app.MapPost("/token", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            if (form["grant_type"] != "authorization_code") return Error("unsupported_grant_type");
            if (Redeem(form["code"], form["client_id"], form["redirect_uri"], form["code_verifier"], facebook: false) is not { } user) return Error("invalid_grant");
            return Results.Json(new Dictionary<string, object>
            {
                ["access_token"] = "local-access-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)),
                ["token_type"] = "Bearer",
                ["expires_in"] = 3600,
                ["id_token"] = TokenFault switch
                {
                    IdTokenFault.WrongAudience => IssueIdToken(user, audience: "someone-elses-client"),
                    IdTokenFault.UnpublishedKey => IssueIdToken(user, signWithUnpublishedKey: true),
                    IdTokenFault.Expired => IssueIdToken(user, expires: DateTime.UtcNow.AddMinutes(-10)),
                    IdTokenFault.OtherIssuer => IssueIdToken(user, issuer: "https://issuer.example.test"),
                    _ => IssueIdToken(user),
                },
            });
        });
        app.MapGet(FacebookPrefix + "/dialog/oauth", (HttpRequest request) => Authorize(request, Options.FacebookAppId, facebook: true));
        app.MapGet(FacebookPrefix + "/oauth/access_token", (HttpRequest request) =>
        {
            var q = request.Query;
            if (Redeem(q["code"], q["client_id"], q["redirect_uri"], q["code_verifier"], facebook: true) is not { } user) return Error("invalid_grant");
            return Results.Json(new Dictionary<string, object> { ["access_token"] = IssueFacebookToken(user), ["token_type"] = "bearer", ["expires_in"] = 5183944 });
        });
        app.MapGet(FacebookPrefix + "/debug_token", (HttpRequest request) =>
        {
            if (request.Query["access_token"] != Options.FacebookAppId + "|" + Options.FacebookAppSecret)
                return Results.Json(new { error = new { message = "Invalid OAuth access token signature.", type = "OAuthException", code = 190 } }, statusCode: 400);
            var known = facebookTokens.TryGetValue(request.Query["input_token"].ToString(), out var user);
            return Results.Json(new
            {
                data = known
                    ? new { app_id = Options.FacebookAppId, is_valid = true, user_id = user!.Subject }
                    : new { app_id = Options.FacebookAppId, is_valid = false, user_id = "" },
            });
        });
        app.MapGet(FacebookPrefix + "/me", (HttpRequest request) =>
        {
            if (!facebookTokens.TryGetValue(request.Query["access_token"].ToString(), out var user))
                return Results.Json(new { error = new { message = "Invalid OAuth access token.", type = "OAuthException", code = 190 } }, statusCode: 400);
            return Results.Json(new { id = user.Subject, name = user.Name, email = user.Email, picture = new { data = new { url = user.Picture } } });
        });
    }

    private IResult Authorize(HttpRequest request, string clientId, bool facebook)
    {
        var q = request.Query;
        var redirect = q["redirect_uri"].ToString();
        // Only a loopback redirect: this issuer never sends a code anywhere else.
        if (!Uri.TryCreate(redirect, UriKind.Absolute, out var target) || target.Scheme != Uri.UriSchemeHttp || !target.IsLoopback)
            return Results.BadRequest("redirect_uri is a loopback http address");
        if (q["client_id"] != clientId) return Results.BadRequest("unknown client_id");
        if (q["code_challenge_method"] != "S256" || string.IsNullOrEmpty(q["code_challenge"])) return Results.BadRequest("PKCE with S256 is required");
        var state = q["state"].ToString();
        if (RefuseNextAuthorization)
        {
            RefuseNextAuthorization = false;
            return Results.Redirect(redirect + "?error=access_denied&state=" + Uri.EscapeDataString(state));
        }
        var code = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        codes[code] = new PendingCode(clientId, redirect, q["code_challenge"].ToString(), NextUser, facebook);
        return Results.Redirect(redirect + "?code=" + code + "&state=" + Uri.EscapeDataString(state));
    }

    /// <summary>The user of a code, once: the client, the redirect and the PKCE verifier must be those of its authorization.</summary>
    private IssuerUser? Redeem(string? code, string? clientId, string? redirectUri, string? verifier, bool facebook)
    {
        if (code is null || !codes.TryRemove(code, out var pending)) return null;
        if (pending.Facebook != facebook || pending.ClientId != clientId || pending.RedirectUri != redirectUri || verifier is null) return null;
        var challenge = Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        if (challenge != pending.Challenge) return null;
        Interlocked.Increment(ref codesExchanged);
        return pending.User;
    }

    private static IResult Error(string error) => Results.Json(new { error }, statusCode: 400);

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}

internal sealed class OwnerLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>The client ids the local issuer knows.</summary>
public sealed class LocalSignInIssuerOptions
{
    public string ClientId { get; init; } = "local-google-client";

    public string FacebookAppId { get; init; } = "local-facebook-app";

    public string FacebookAppSecret { get; init; } = "local-facebook-secret-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
}
