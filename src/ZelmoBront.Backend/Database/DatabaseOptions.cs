using ZelmoBront.Backend.Settings;

namespace ZelmoBront.Backend.Database;

/// <summary>Limits of the realtime database's reads and writes (section "Database").</summary>
public sealed class DatabaseOptions : ISettingsCheck
{
    public const string Section = "Database";

    /// <summary>The largest JSON body one write may carry.</summary>
    public int MaxWriteBytes { get; set; } = 64 * 1024;

    /// <summary>The most profiles one query of <c>users</c> may return (the online players' query asks for 100).</summary>
    public int MaxProfilesPerQuery { get; set; } = DatabaseRules.DefaultMaxProfilesPerQuery;

    public IEnumerable<string> Problems()
    {
        if (MaxProfilesPerQuery < 1)
        {
            yield return $"Database:MaxProfilesPerQuery is at least 1, not {MaxProfilesPerQuery}.";
        }
        if (MaxWriteBytes < 1)
        {
            yield return $"Database:MaxWriteBytes is at least 1, not {MaxWriteBytes}.";
        }
    }
}
