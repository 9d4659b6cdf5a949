using ZelmoBront.Backend.Settings;

namespace ZelmoBront.Backend.Auth;

/// <summary>Sign-in, tokens and the key that signs them (section "Auth").</summary>
public sealed class AuthOptions : ISettingsCheck
{
    public const string Section = "Auth";
    public const int MinSigningKeyBytes = 32;

    /// <summary>Base64 HMAC key (at least 32 bytes) that signs access tokens; generated into the data folder when unset.</summary>
    public string? SigningKey { get; set; }

    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(365);

    /// <summary>
    /// How long a refresh token that was just exchanged still answers with the same successor, for a device
    /// whose answer was lost or whose two requests crossed; after that, using it again revokes its sign-in.
    /// </summary>
    public double RefreshGraceSeconds { get; set; } = 10;

    /// <summary>Anonymous sign-ins and refreshes one network address may make per minute.</summary>
    public int SignInsPerMinutePerAddress { get; set; } = 300;

    public GoogleSignInOptions Google { get; set; } = new();

    public FacebookSignInOptions Facebook { get; set; } = new();

    /// <summary>How long after a provider sign-in the new account may carry the guest's friends and requests over.</summary>
    public TimeSpan MergeGrantLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>The signing key's bytes; only valid options have one.</summary>
    public byte[] SigningKeyBytes() => Convert.FromBase64String(SigningKey?.Trim() ?? "");

    public IEnumerable<string> Problems()
    {
        if (!Base64Key.IsValid(SigningKey, MinSigningKeyBytes))
        {
            yield return $"Auth:SigningKey (ZB_SIGNING_KEY) is base64 text of at least {MinSigningKeyBytes} bytes.";
        }
        if (AccessTokenLifetime <= TimeSpan.Zero)
        {
            yield return "Auth:AccessTokenLifetime is a time above zero, such as 01:00:00.";
        }
        if (RefreshTokenLifetime <= TimeSpan.Zero)
        {
            yield return "Auth:RefreshTokenLifetime is a time above zero, such as 365.00:00:00.";
        }
        if (!(RefreshGraceSeconds >= 0 && RefreshGraceSeconds <= 300))
        {
            yield return $"Auth:RefreshGraceSeconds is between 0 and 300, not {RefreshGraceSeconds}.";
        }
        if (SignInsPerMinutePerAddress < 1)
        {
            yield return $"Auth:SignInsPerMinutePerAddress is at least 1, not {SignInsPerMinutePerAddress}.";
        }
        if (MergeGrantLifetime <= TimeSpan.Zero)
        {
            yield return "Auth:MergeGrantLifetime is a time above zero, such as 00:05:00.";
        }
        foreach (var problem in Google.Problems().Concat(Facebook.Problems()))
        {
            yield return problem;
        }
    }
}
