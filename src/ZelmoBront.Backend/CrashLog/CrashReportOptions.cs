using ZelmoBront.Backend.Settings;

namespace ZelmoBront.Backend.CrashLog;

/// <summary>How much crash-report text one account may upload (section "CrashReports").</summary>
public sealed class CrashReportOptions : ISettingsCheck
{
    public const string Section = "CrashReports";

    /// <summary>The most lines one account's uploads may add in an hour; an upload past it is refused whole.</summary>
    public int MaxLinesPerAccountPerHour { get; set; } = 500;

    /// <summary>The largest body of one upload, in bytes.</summary>
    public int MaxUploadBytes { get; set; } = 256 * 1024;

    public IEnumerable<string> Problems()
    {
        if (MaxLinesPerAccountPerHour < 1)
        {
            yield return $"CrashReports:MaxLinesPerAccountPerHour is at least 1, not {MaxLinesPerAccountPerHour}.";
        }
        if (MaxUploadBytes < 1024)
        {
            yield return $"CrashReports:MaxUploadBytes is at least 1024, not {MaxUploadBytes}.";
        }
    }
}
