/*
 * Checks that the share reward is paid once for each showing of the popup, and only to a player
 * with fewer than 100 coins. OfferShareReward has to come before ClaimShareReward, which uses the
 * offer up; a claim without an offer gives null and a log line. The test moves the stored balance
 * from 40 to 140 and back to 40, so that it passes the limit in both directions.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Logging;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Tests.Cloud;

/// <summary>The share popup's reward as the device asks for it: an offer per showing, claimed once, on each cloud.</summary>
public sealed class CloudRewardsTests
{
    public static TheoryData<string> Kinds => TestClouds.Kinds;

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task One_showing_of_the_share_reward_pays_100_coins_once_and_the_next_showing_pays_again(string kind)
    {
        await using var cloud = await TestClouds.CreateAsync(kind);
        var device = await cloud.NewDeviceAsync();
        var scenario = device.Queue.Scenario;
        await scenario.Done(device.Db.GetReference("users/" + device.Uid).SetRawJsonValueAsync(
            UserDataJson.ToJson(UserData.Guest(device.Uid, "Guest") with { Coins = 40 })), "the profile write");
        var log = new EngineLog("device", () => 0);
        var rewards = new CloudRewards(device.Services.Rewards, log);

        rewards.OfferShareReward();
        var first = await scenario.ResultOf(rewards.ClaimShareReward(), "the claim after a share");
        var second = await scenario.ResultOf(rewards.ClaimShareReward(), "a second share from the same showing");

        // 40 coins and the reward of 100 make 140, first in the claim's answer and then in the
        // stored record.
        Assert.Equal((true, 100, 140), (first!.Paid, first.Coins, first.CoinsNow));
        Assert.Null(second);
        Assert.True(log.Contains("no share reward was offered on this showing"));
        var stored = UserDataJson.FromJson(await cloud.PeekAsync("users/" + device.Uid))!;
        Assert.Equal((140, 100), (stored.Coins, stored.TotalEarnings));

        // At 100 coins or more the popup pays nothing; after a lost game it pays again.
        rewards.OfferShareReward();
        Assert.Null(await scenario.ResultOf(rewards.ClaimShareReward(), "a claim while rich"));
        // Brings the balance from 140 to below 100 again, without which the next claim would also
        // give null.
        await scenario.Done(device.Db.GetReference($"users/{device.Uid}/Coins").SetValueAsync(40), "a lost game");
        rewards.OfferShareReward();
        var next = await scenario.ResultOf(rewards.ClaimShareReward(), "the claim of the next showing");
        Assert.Equal((true, 140), (next!.Paid, next.CoinsNow));
    }
}
