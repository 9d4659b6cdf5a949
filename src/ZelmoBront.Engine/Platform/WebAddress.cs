using System.Diagnostics.CodeAnalysis;

namespace ZelmoBront.Engine.Platform;

/// <summary>The one check every address goes through before it is handed to a browser.</summary>
public static class WebAddress
{
    public const int MaxLength = 4096;

    /// <summary>
    /// Accepts only an absolute http or https address with a host, no credentials and no control
    /// characters or spaces; anything else (file:, javascript:, relative paths, option-like text) is refused.
    /// </summary>
    public static bool TryParse(string? address, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(address) || address.Length > MaxLength) return false;
        if (address.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host) || !string.IsNullOrEmpty(parsed.UserInfo)) return false;
        uri = parsed;
        return true;
    }
}
