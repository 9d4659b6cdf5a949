/*
 * Sets the byte limits that an upload's body is read against, one per kind of object.
 */
using ZelmoBront.Backend.Settings;

namespace ZelmoBront.Backend.Storage;

/// <summary>Limits of uploaded photos and voice clips (section "Storage").</summary>
public sealed class StorageOptions : ISettingsCheck
{
    public const string Section = "Storage";

    public int MaxImageBytes { get; set; } = 2 * 1024 * 1024;

    public int MaxAudioBytes { get; set; } = 1024 * 1024;

    /// <summary>
    /// Runs lazily as the caller enumerates; each limit is tested on its own, so two zeros yield
    /// two messages.
    /// </summary>
    public IEnumerable<string> Problems()
    {
        if (MaxImageBytes < 1)
        {
            yield return $"Storage:MaxImageBytes is at least 1, not {MaxImageBytes}.";
        }
        if (MaxAudioBytes < 1)
        {
            yield return $"Storage:MaxAudioBytes is at least 1, not {MaxAudioBytes}.";
        }
    }
}
