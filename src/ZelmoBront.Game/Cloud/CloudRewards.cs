using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Logging;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// The coin rewards the backend pays, as the screens use them: when a reward is shown (the share popup in its
/// coin-reward mode) the device asks for an offer of its kind; the user's act (a share) claims that offer,
/// once. A second claim of the same showing, or a claim with no offer, pays nothing. The coins reach the
/// cached record through the profile listener; nothing is thrown to the caller, a refusal is logged.
/// </summary>
public sealed class CloudRewards
{
    private readonly ICloudRewards rewards;
    private readonly IEngineLog log;
    private readonly Dictionary<string, Task<RewardOffer?>> shown = new(StringComparer.Ordinal);

    public CloudRewards(ICloudRewards rewards, IEngineLog log)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        ArgumentNullException.ThrowIfNull(log);
        this.rewards = rewards;
        this.log = log;
    }

    /// <summary>The share popup shows in its coin-reward mode: its 100 coins are asked for.</summary>
    public void OfferShareReward() => Offer(RewardKinds.Share);

    /// <summary>An invitation was shared from that popup: its offer is claimed. Completes with the claim's outcome, or none.</summary>
    public Task<RewardClaimResponse?> ClaimShareReward() => ClaimAsync(RewardKinds.Share);

    /// <summary>Asks for an offer of the kind, replacing any the device holds unclaimed.</summary>
    public void Offer(string kind) => shown[kind] = RequestAsync(kind);

    /// <summary>Claims the offer of the kind asked for last and forgets it; none when there was none or the claim failed.</summary>
    public async Task<RewardClaimResponse?> ClaimAsync(string kind)
    {
        if (!shown.Remove(kind, out var pending))
        {
            log.Warning($"no {kind} reward was offered on this showing; nothing is claimed");
            return null;
        }
        if (await pending is not { } offer)
        {
            return null;
        }
        try
        {
            var claimed = await rewards.ClaimAsync(kind, offer.OfferId);
            log.Info(claimed.Paid ? $"{kind} reward paid: {claimed.Coins} coins" : $"{kind} reward was paid before");
            return claimed;
        }
        catch (CloudException e)
        {
            log.Warning($"the {kind} reward could not be claimed: {e.Message}");
            return null;
        }
    }

    private async Task<RewardOffer?> RequestAsync(string kind)
    {
        try
        {
            return await rewards.RequestOfferAsync(kind);
        }
        catch (CloudException e)
        {
            log.Warning($"no {kind} reward is offered: {e.Message}");
            return null;
        }
    }
}
