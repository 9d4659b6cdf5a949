using ZelmoBront.Backend.Settings;

namespace ZelmoBront.Backend.Ledger;

/// <summary>How often the backend offers its rewards (section "Rewards").</summary>
public sealed class RewardOptions : ISettingsCheck
{
    public const string Section = "Rewards";

    /// <summary>The most share rewards one account is offered in 24 hours.</summary>
    public int SharePerDay { get; set; } = 5;

    /// <summary>How long an offer can be claimed.</summary>
    public TimeSpan OfferLifetime { get; set; } = TimeSpan.FromMinutes(30);

    public IEnumerable<string> Problems()
    {
        if (SharePerDay < 0)
        {
            yield return $"Rewards:SharePerDay is 0 or more, not {SharePerDay}.";
        }
        if (OfferLifetime <= TimeSpan.Zero)
        {
            yield return $"Rewards:OfferLifetime is longer than 0, not {OfferLifetime}.";
        }
    }
}
