using ZelmoBront.Backend.Settings;

namespace ZelmoBront.Backend.Push;

/// <summary>Limits of the pushes one user sends (section "Push").</summary>
public sealed class PushOptions : ISettingsCheck
{
    public const string Section = "Push";

    /// <summary>The most pushes one sender sends to one receiving device in a minute.</summary>
    public int MaxPerReceiverPerMinute { get; set; } = 10;

    /// <summary>The most pushes one sender sends in a minute, to all receivers together.</summary>
    public int MaxPerSenderPerMinute { get; set; } = 60;

    public IEnumerable<string> Problems()
    {
        if (MaxPerReceiverPerMinute < 1)
        {
            yield return $"Push:MaxPerReceiverPerMinute is at least 1, not {MaxPerReceiverPerMinute}.";
        }
        if (MaxPerSenderPerMinute < 1)
        {
            yield return $"Push:MaxPerSenderPerMinute is at least 1, not {MaxPerSenderPerMinute}.";
        }
    }
}
