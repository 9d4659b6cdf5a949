using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Auth;

/// <summary>Issues and describes the short-lived signed access tokens, and makes and hashes refresh tokens.</summary>
public sealed class TokenService
{
    public const string Issuer = "zelmo-bront-backend";
    public const string Audience = "zelmo-bront";

    private readonly SymmetricSecurityKey key;
    private readonly TimeProvider time;
    private readonly JsonWebTokenHandler handler = new();
    private readonly byte[] successorKey;
    private readonly byte[] downloadKey;

    public TokenService(IOptions<AuthOptions> options, TimeProvider time)
    {
        this.time = time;
        AccessTokenLifetime = options.Value.AccessTokenLifetime;
        key = new SymmetricSecurityKey(options.Value.SigningKeyBytes()) { KeyId = "zb-1" };
        successorKey = HMACSHA256.HashData(options.Value.SigningKeyBytes(), "refresh-token-successor"u8);
        downloadKey = HMACSHA256.HashData(options.Value.SigningKeyBytes(), "file-download-token"u8);
    }

    public TimeSpan AccessTokenLifetime { get; }

    public TokenValidationParameters ValidationParameters => new()
    {
        ValidIssuer = Issuer,
        ValidAudience = Audience,
        IssuerSigningKey = key,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        ClockSkew = TimeSpan.FromSeconds(30),
        NameClaimType = JwtRegisteredClaimNames.Sub,
        LifetimeValidator = (notBefore, expires, _, _) =>
        {
            var now = time.GetUtcNow().UtcDateTime;
            return expires is { } e && e > now - TimeSpan.FromSeconds(30) && (notBefore is not { } nb || nb <= now + TimeSpan.FromSeconds(30));
        },
    };

    public string CreateAccessToken(string userId)
    {
        var now = time.GetUtcNow().UtcDateTime;
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            Subject = new ClaimsIdentity([new Claim(JwtRegisteredClaimNames.Sub, userId)]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now + AccessTokenLifetime,
            SigningCredentials = new SigningCredentials(key, SecurityAlgorithms.HmacSha256),
        });
    }

    /// <summary>
    /// The refresh token that replaces refreshToken when it is exchanged. It is derived with a key of this
    /// backend's (shared by instances that share the signing key), so an exchange repeated within the grace
    /// answers with the same successor although only hashes of tokens are stored.
    /// </summary>
    public string SuccessorOf(string refreshToken) => Base64Url(HMACSHA256.HashData(successorKey, Encoding.UTF8.GetBytes(refreshToken)));

    /// <summary>The token of an object's download address, derived from its name and the record's salt; only its hash is stored.</summary>
    public string DownloadTokenOf(string objectName, string salt) =>
        Base64Url(HMACSHA256.HashData(downloadKey, Encoding.UTF8.GetBytes(objectName + "\n" + salt)));

    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>A new user id: 28 letters and digits, as unguessable as a 160-bit random number.</summary>
    public static string NewUserId()
    {
        const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(Alphabet, 28);
    }

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
