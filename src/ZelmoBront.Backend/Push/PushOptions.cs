using ZelmoBront.Backend.Settings;

namespace ZelmoBront.Backend.Push;

/// <summary>
/// Push messages (section "Push"): how long and how many are kept for a device that is offline, and how
/// many one user may send.
/// </summary>
public sealed class PushOptions : ISettingsCheck
{
    public const string Section = "Push";

    /// <summary>A message not delivered within this many hours is dropped.</summary>
    public double KeptMessageHours { get; set; } = 24;

    /// <summary>The most messages kept per registration token; the oldest go first.</summary>
    public int KeptMessagesPerToken { get; set; } = 200;

    /// <summary>The most pushes one sender sends to one receiving device in a minute.</summary>
    public int MaxPerReceiverPerMinute { get; set; } = 10;

    /// <summary>The most pushes one sender sends in a minute, to all receivers together.</summary>
    public int MaxPerSenderPerMinute { get; set; } = 60;

    public IEnumerable<string> Problems()
    {
        if (!(KeptMessageHours > 0))
        {
            yield return $"Push:KeptMessageHours is more than 0, not {KeptMessageHours}.";
        }
        if (KeptMessagesPerToken < 1)
        {
            yield return $"Push:KeptMessagesPerToken is at least 1, not {KeptMessagesPerToken}.";
        }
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
