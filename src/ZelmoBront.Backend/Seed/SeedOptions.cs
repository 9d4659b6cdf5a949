using ZelmoBront.Backend.Settings;

namespace ZelmoBront.Backend.Seed;

/// <summary>The operator content loaded into an empty store when the backend starts (section "Seed").</summary>
public sealed class SeedOptions : ISettingsCheck
{
    public const string Section = "Seed";

    /// <summary>A folder holding seed.json and its media; when unset, nothing is loaded.</summary>
    public string? Folder { get; set; }

    public IEnumerable<string> Problems()
    {
        if (!string.IsNullOrEmpty(Folder) && !File.Exists(Path.Combine(Folder, SeedLoader.SeedFileName)))
        {
            yield return $"Seed:Folder (--seed) holds no {SeedLoader.SeedFileName}: {Folder}";
        }
    }
}
