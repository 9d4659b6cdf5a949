using ZelmoBront.Backend.Settings;

namespace ZelmoBront.Backend.Notices;

/// <summary>
/// The operations notices (section "Notices"): the operators' chat webhook, which embeds the chat's access
/// token and so is a deployment secret (never logged), and how many notices one account may send.
/// </summary>
public sealed class NoticesOptions : ISettingsCheck
{
    public const string Section = "Notices";

    /// <summary>The incoming-webhook address of the operators' chat; unset, notices are accepted and dropped.</summary>
    public string? WebhookUrl { get; set; }

    /// <summary>The most notices one account sends in a minute; more are refused with 429.</summary>
    public int PerAccountPerMinute { get; set; } = 20;

    /// <summary>The longest notice text accepted.</summary>
    public int MaxTextLength { get; set; } = 500;

    public IEnumerable<string> Problems()
    {
        // The address itself is not repeated: it holds the token.
        if (!string.IsNullOrEmpty(WebhookUrl)
            && (!Uri.TryCreate(WebhookUrl, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp)))
        {
            yield return "Notices:WebhookUrl is an absolute http or https address.";
        }
        if (PerAccountPerMinute < 1)
        {
            yield return $"Notices:PerAccountPerMinute is at least 1, not {PerAccountPerMinute}.";
        }
        if (MaxTextLength < 1)
        {
            yield return $"Notices:MaxTextLength is at least 1, not {MaxTextLength}.";
        }
    }
}
