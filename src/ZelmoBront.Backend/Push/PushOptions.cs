using ZelmoBront.Backend.Settings;

namespace ZelmoBront.Backend.Push;

/// <summary>How long and how many push messages are kept for a device that is offline (section "Push").</summary>
public sealed class PushOptions : ISettingsCheck
{
    public const string Section = "Push";

    /// <summary>A message not delivered within this many hours is dropped.</summary>
    public double KeptMessageHours { get; set; } = 24;

    /// <summary>The most messages kept per registration token; the oldest go first.</summary>
    public int KeptMessagesPerToken { get; set; } = 200;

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
    }
}
