using ZelmoBront.Backend.Settings;

namespace ZelmoBront.Backend;

/// <summary>Where this backend keeps its files and the address it is known by (section "Hosting").</summary>
public sealed class HostingOptions : ISettingsCheck
{
    public const string Section = "Hosting";

    /// <summary>Holds the SQLite file (by default), stored files, seeded content and generated keys.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>Absolute base address put in download and content addresses; when unset, taken from each request or the listening address.</summary>
    public string? PublicUrl { get; set; }

    public string FilesDirectory => Path.Combine(DataDirectory, "files");

    public string KeysDirectory => Path.Combine(DataDirectory, "keys");

    public string ContentDirectory => Path.Combine(DataDirectory, "content");

    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "ZelmoBront", "backend");

    public IEnumerable<string> Problems()
    {
        if (!string.IsNullOrEmpty(PublicUrl)
            && !(Uri.TryCreate(PublicUrl, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps)))
        {
            yield return $"Hosting:PublicUrl (--public-url) is an absolute http or https address, not '{PublicUrl}'.";
        }
    }
}
