using ZelmoBront.Backend.Settings;

namespace ZelmoBront.Backend.Database;

/// <summary>Limits of the realtime database's writes (section "Database").</summary>
public sealed class DatabaseOptions : ISettingsCheck
{
    public const string Section = "Database";

    /// <summary>The largest JSON body one write may carry.</summary>
    public int MaxWriteBytes { get; set; } = 64 * 1024;

    public IEnumerable<string> Problems()
    {
        if (MaxWriteBytes < 1)
        {
            yield return $"Database:MaxWriteBytes is at least 1, not {MaxWriteBytes}.";
        }
    }
}
