using ZelmoBront.Backend.Settings;

namespace ZelmoBront.Backend.Ads;

/// <summary>The house ads (section "Ads"): how rewarded views are paid.</summary>
public sealed class AdsOptions : ISettingsCheck
{
    public const string Section = "Ads";

    /// <summary>What one rewarded view pays, to both Coins and TotalEarnings.</summary>
    public const int RewardCoins = Contracts.Cloud.RewardKinds.RewardedVideoCoins;

    public const string RewardType = "coins";

    /// <summary>How long a rewarded creative plays before it pays, when its seed entry does not say.</summary>
    public int RewardAfterSeconds { get; set; } = 10;

    /// <summary>The most rewarded views one account is paid for in a day (UTC); later views pay nothing that day.</summary>
    public int RewardedViewsPerDay { get; set; } = 20;

    /// <summary>A rewarded view not completed within this long after it was served pays nothing.</summary>
    public TimeSpan RewardedViewLifetime { get; set; } = TimeSpan.FromHours(1);

    public IEnumerable<string> Problems()
    {
        if (RewardAfterSeconds < 1)
        {
            yield return $"Ads:RewardAfterSeconds is at least 1, not {RewardAfterSeconds}.";
        }
        if (RewardedViewsPerDay < 0)
        {
            yield return $"Ads:RewardedViewsPerDay is at least 0, not {RewardedViewsPerDay}.";
        }
        if (RewardedViewLifetime <= TimeSpan.Zero)
        {
            yield return $"Ads:RewardedViewLifetime is more than 0, not {RewardedViewLifetime}.";
        }
    }
}
