namespace ZelmoBront.Backend.Settings;

/// <summary>Keys given as settings: base64 text of a least length.</summary>
public static class Base64Key
{
    public static bool IsValid(string? text, int minBytes)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        var bytes = new byte[text.Length];
        return Convert.TryFromBase64String(text.Trim(), bytes, out var written) && written >= minBytes;
    }
}
