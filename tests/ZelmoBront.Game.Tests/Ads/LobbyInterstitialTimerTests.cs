/*
 * Checks when the lobby's interstitial is shown, by moving the fixture's clock and reading
 * TimeElapsed, the show count and the posted notices. TimeElapsed grows in steps of 15 and must
 * pass 300, so the first step that shows an ad is 315. A due check in the lobby sets it back to 0,
 * whether or not an ad was loaded. The tests stop a second after a step, so that the step has run.
 */
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Tests.Ads;

public class LobbyInterstitialTimerTests
{
    [Fact]
    public void At_exactly_300_seconds_no_interstitial_shows_and_the_next_15_second_step_shows_it_and_tells_the_operators()
    {
        var ads = new AdFixture();
        ads.CurrentInterstitial.FinishLoad();

        ads.AdvanceTo(300 + 1);
        Assert.Equal(300, ads.Keeper.TimeElapsed);
        Assert.Equal(0, ads.CurrentInterstitial.Shows);

        ads.AdvanceTo(315 + 1);
        Assert.Equal(1, ads.CurrentInterstitial.Shows);
        Assert.Equal(0, ads.Keeper.TimeElapsed);
        Assert.Equal(["132: An Interstitial Ad in lobby is being shown to Ayesha"], ads.Notices.Posted);
    }

    [Fact]
    public void An_interstitial_due_but_not_loaded_still_resets_the_timer_so_the_next_one_is_a_whole_interval_later()
    {
        var ads = new AdFixture();

        ads.AdvanceTo(315 + 1);
        Assert.Equal(0, ads.Keeper.TimeElapsed);
        Assert.Equal(0, ads.CurrentInterstitial.Shows);

        // Counting from the reset at 315, second 615 is again exactly 300 and shows nothing; 630
        // makes 315 and shows the ad.
        ads.CurrentInterstitial.FinishLoad();
        ads.AdvanceTo(615 + 1);
        Assert.Equal(0, ads.CurrentInterstitial.Shows);
        ads.AdvanceTo(630 + 1);
        Assert.Equal(1, ads.CurrentInterstitial.Shows);
    }

    [Fact]
    public void The_timer_counts_on_at_a_table_and_the_lobby_shows_the_interstitial_5_seconds_after_it_loads_again()
    {
        var ads = new AdFixture(name: "");
        ads.CurrentInterstitial.FinishLoad();
        ads.LeaveLobby();

        ads.AdvanceTo(400);
        // 400 seconds hold 26 whole steps of 15, which is 390.
        Assert.Equal(390, ads.Keeper.TimeElapsed);
        Assert.Equal(0, ads.CurrentInterstitial.Shows);

        ads.ReturnToLobby();
        // Stops 0.2 seconds before the check, then goes 0.1 past it.
        ads.Clock.Advance(InventoryManager.InterstitialCheckAfterSceneLoad - 0.2);
        Assert.Equal(0, ads.CurrentInterstitial.Shows);
        ads.Clock.Advance(0.3);
        Assert.Equal(1, ads.CurrentInterstitial.Shows);
        // No name in the cached record.
        Assert.Equal(["132: An Interstitial Ad in lobby is being shown to someone"], ads.Notices.Posted);
    }

    [Fact]
    public void The_first_profile_keeper_starts_the_ad_sdk_once()
    {
        var ads = new AdFixture();

        Assert.Equal(1, ads.Sdk.Initialized);
        Assert.Equal(0, ads.Sdk.TestScreensOpened);
    }
}
