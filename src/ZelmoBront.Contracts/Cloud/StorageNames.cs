using System.Text.RegularExpressions;

namespace ZelmoBront.Contracts.Cloud;

/// <summary>
/// The object names the game uploads: images/&lt;uid&gt; (JPEG) and audios/&lt;uid&gt;.wav (WAV), and the
/// same with "nouser", a number and "idfoundforvoice" in place of the user id.
/// </summary>
public static partial class StorageNames
{
    public enum Kind
    {
        None,
        Image,
        Audio,
    }

    [GeneratedRegex(@"^(images/[A-Za-z0-9_-]{1,128}|audios/[A-Za-z0-9_-]{1,128}\.wav)$", RegexOptions.CultureInvariant)]
    private static partial Regex WellFormed();

    [GeneratedRegex(@"^nouser[0-9]{2,4}idfoundforvoice$", RegexOptions.CultureInvariant)]
    private static partial Regex NoUser();

    public static bool IsWellFormed(string? name) => name is not null && WellFormed().IsMatch(name);

    public static Kind KindOf(string name) =>
        !IsWellFormed(name) ? Kind.None : name.StartsWith("images/", StringComparison.Ordinal) ? Kind.Image : Kind.Audio;

    /// <summary>True when the user may write the object: its own photo and voice names, or the no-user names.</summary>
    public static bool MayWrite(string userId, string name) => IdOf(name) is { } id && (id == userId || NoUser().IsMatch(id));

    /// <summary>The user whose own photo or voice name this is; null for a no-user name or one that is not well formed.</summary>
    public static string? OwnerOf(string name) => IdOf(name) is { } id && !NoUser().IsMatch(id) ? id : null;

    public static bool IsNoUserName(string name) => IdOf(name) is { } id && NoUser().IsMatch(id);

    /// <summary>The no-user name of the same kind as name with another number (10 to 9999).</summary>
    public static string WithNoUserNumber(string name, int number)
    {
        var id = "nouser" + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + "idfoundforvoice";
        return KindOf(name) == Kind.Image ? "images/" + id : "audios/" + id + ".wav";
    }

    private static string? IdOf(string name) => KindOf(name) switch
    {
        Kind.Image => name["images/".Length..],
        Kind.Audio => name["audios/".Length..^".wav".Length],
        _ => null,
    };

    public static bool IsJpeg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;

    public static bool IsWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 44 && bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WAVE"u8);
}
