/*
 * Tests the rewarded video button, the bottom banner and the interstitial against the scripted SDK
 * of AdFixture. A test initializes a component, runs a frame, then plays the SDK's part by
 * finishing loads and raising events by hand. Results are read from what the fixture records:
 * notices, screen calls, logs and the ads created. The SDK's lists keep destroyed ads in order of
 * creation, so a replacement is found at the next index while the first ad can still be inspected.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Ads;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Simulation;

namespace ZelmoBront.Game.Tests.Ads;

public class AdComponentTests
{
    /// <summary>
    /// The notice up to the player's name; tests append the name, so the space at the end is part
    /// of the expected text.
    /// </summary>
    private const string ShareInstead =
        "132: No rewarded Ad to show and coins less than 100, showing Share with Whatsapp, Facebook etc friends popup to ";

    /// <summary>
    /// Puts a video button on a new canvas and wires the component to it. The widget is assigned
    /// before the frame runs, and on return the SDK holds exactly one rewarded ad, which callers
    /// fetch with Single(). Leave table out for a lobby; pass a table screen to have the share
    /// popup open there.
    /// </summary>
    private static (RewardedAdsButton Button, Button Widget) AddRewardedButton(AdFixture ads, RecordingTableScreen? table = null)
    {
        var canvas = ads.Device.Ui.CreateCanvas("screen");
        var widget = canvas.Add(new Button("RewardedVideoBtn", new Rect(0, 0, 200, 100)));
        var button = ads.Device.CreateObject("rewarded").AddComponent<RewardedAdsButton>();
        button.Initialize(ads.Sdk, AdUnits.Rewarded, ads.Inventory, ads.Routines, ads.LobbySlot, table);
        button.MyButton = widget;
        ads.Clock.Frame();
        return (button, widget);
    }

    /// <summary>
    /// The rows at 99 and 100 coins fix the limit: the popup is offered below 100 and not at 100.
    /// With null the fixture sets no user data, and an unknown balance must not count as a low one.
    /// </summary>
    [Theory]
    [InlineData(true, 500, "shown")]
    [InlineData(false, 99, "share popup")]
    [InlineData(false, 100, "nothing")]
    [InlineData(false, null, "nothing")]
    public void A_press_of_the_video_button_shows_a_loaded_video_else_offers_the_share_popup_only_to_a_player_short_of_coins(bool loaded, int? coins, string outcome)
    {
        var ads = new AdFixture(coins);
        AddRewardedButton(ads);
        var video = ads.Sdk.Rewarded.Single();
        if (loaded) video.FinishLoad();

        // Clicks by widget name, so the link from the widget to the component is tested along with
        // the decision.
        Assert.True(ads.Device.Input.Click("RewardedVideoBtn"));
        ads.Clock.Frame();

        Assert.Equal(outcome == "shown" ? 1 : 0, video.Shows);
        Assert.Equal(outcome == "share popup" ? ["ShowShareWithFriendsPopup(True)"] : [], ads.Lobby.Calls);
        // The posted notices are compared as a whole list, so the "nothing" rows also prove that
        // no notice went out.
        string[] notices = outcome switch
        {
            "shown" => ["132: A Rewarded Video Ad is being shown to Ayesha"],
            "share popup" => [ShareInstead + "Ayesha"],
            _ => [],
        };
        Assert.Equal(notices, ads.Notices.Posted);
    }

    [Fact]
    public void At_a_table_the_share_popup_opens_on_the_table_screen_with_no_table_id_as_a_private_table()
    {
        var ads = new AdFixture(coins: 20);
        // Empties the lobby slot, so the popup has only the table screen to open on. The 20 coins
        // are under the limit of 100 and no video has loaded.
        ads.LeaveLobby();
        var table = ads.Device.CreateObject("table").AddComponent<RecordingTableScreen>();
        var (button, _) = AddRewardedButton(ads, table);

        button.ShowRewardedVideo();

        // Nothing stands before the first comma because no table id is passed.
        Assert.Contains("ShowAndSetShareWithFriendsPopup(, PrivateTable, True)", table.Calls);
        Assert.Equal([ShareInstead + "Ayesha"], ads.Notices.Posted);
    }

    [Fact]
    public void A_reward_is_logged_with_the_amount_the_sdk_reports_and_a_closed_video_is_replaced_by_a_new_one()
    {
        var ads = new AdFixture();
        var (button, _) = AddRewardedButton(ads);
        var first = ads.Sdk.Rewarded.Single();
        first.FinishLoad();
        button.ShowRewardedVideo();

        // The reward comes before the close, while the first video is still the current one. Its
        // 10 coins appear in the log only; the inventory keeps the fixture's 500.
        first.OnUserEarnedReward.Raise(new AdReward(10, "coins"));
        first.OnAdClosed.Raise();

        Assert.True(ads.Device.Log.Contains("HandleRewardedAdRewarded event received for 10 coins"));
        Assert.True(first.Destroyed);
        // Index 1 is the replacement, since the destroyed first video stays at index 0.
        var second = ads.Sdk.Rewarded[1];
        Assert.Same(second, button.Current);
        Assert.Equal(1, second.Loads);
        // The coins are the backend's to pay: the device's own record is left as it was.
        Assert.Equal(500, ads.Inventory.MyUserData!.Coins);
    }

    [Fact]
    public void Failed_loads_and_shows_are_logged_with_their_codes_and_wait_for_the_next_creation()
    {
        var ads = new AdFixture();
        AddRewardedButton(ads);
        var table = ads.Device.CreateObject("table").AddComponent<AdBottomBanner>();
        table.Initialize(ads.Sdk, AdUnits.Banner, isLobby: false);
        ads.Clock.Frame();
        // A table banner is not created by itself, so it has to be asked for before its failure
        // can be raised.
        table.CreateAndLoadBanner();

        ads.Sdk.Rewarded.Single().OnAdFailedToLoad.Raise("no fill");
        ads.Sdk.Rewarded.Single().OnAdFailedToShow.Raise("not ready");
        ads.CurrentInterstitial.OnAdFailedToLoad.Raise("timeout");
        ads.Sdk.Banners.Single().OnAdFailedToLoad.Raise("offline");
        // Gives any retry on a timer a full minute to show itself; the three Single checks at the
        // end then prove that no new ad was created.
        ads.Clock.Advance(60);

        // The list is compared in order, so it follows the order in which the failures were raised
        // above.
        Assert.Equal(
        [
            "error 85: RewardedAdsButton -> HandleRewardedAdFailedToLoad: no fill",
            "error 86: RewardedAdsButton -> HandleRewardedAdFailedToShow: not ready",
            "error 87: InterstitialAdComponent -> HandleFailedToReceiveAd: timeout",
            "error 88: AdBottomBanner -> HandleFailedToReceiveAd: offline",
        ], ads.Device.CrashLog.Errors);
        Assert.True(ads.Device.Log.Contains("HandleRewardedAdFailedToLoad event received with message: no fill"));
        Assert.True(ads.Device.Log.Contains("HandleFailedToReceiveAd event received with message: offline"));
        Assert.Single(ads.Sdk.Rewarded);
        Assert.Single(ads.Sdk.Interstitials);
        Assert.Single(ads.Sdk.Banners);
    }

    [Fact]
    public void The_lobby_banner_comes_centred_6_seconds_after_the_lobby_starts_the_table_banner_at_the_left_when_asked_and_a_closed_one_is_replaced()
    {
        var ads = new AdFixture();
        var lobby = ads.Device.CreateObject("lobbyBanner").AddComponent<AdBottomBanner>();
        lobby.Initialize(ads.Sdk, AdUnits.Banner, isLobby: true);
        var table = ads.Device.CreateObject("tableBanner").AddComponent<AdBottomBanner>();
        table.Initialize(ads.Sdk, AdUnits.Banner, isLobby: false);
        // Stops 0.2 s short of the delay, and the next step goes 0.1 s past it. At 0.05 s a frame
        // that leaves a margin of frames on both sides, so rounding of the clock cannot decide the
        // result.
        ads.Clock.Advance(AdBottomBanner.LobbyBannerDelay - 0.2);
        Assert.Empty(ads.Sdk.Banners);

        ads.Clock.Advance(0.3);
        // A single banner also shows that the table's component, initialized at the same time, is
        // still waiting to be asked.
        var centred = Assert.Single(ads.Sdk.Banners);
        Assert.Equal((AdPosition.BottomCenter, 1), (centred.Position, centred.Loads));

        table.CreateAndLoadBanner();
        Assert.Equal(AdPosition.BottomLeft, ads.Sdk.Banners[1].Position);

        // Closing replaces the banner within the event itself, with no frame run. The list is now
        // the closed lobby banner, the table banner and the new lobby banner, hence index 2.
        centred.OnAdClosed.Raise();
        Assert.True(centred.Destroyed);
        Assert.Same(ads.Sdk.Banners[2], lobby.Current);
        Assert.Equal((AdPosition.BottomCenter, 1), (ads.Sdk.Banners[2].Position, ads.Sdk.Banners[2].Loads));

        // Destroying the owning object must take its banner along, or the ad would outlive the
        // table.
        table.GameObject.Destroy();
        Assert.True(ads.Sdk.Banners[1].Destroyed);
    }

    [Fact]
    public void The_interstitial_at_a_table_is_shown_only_when_loaded_names_the_table_and_a_closed_one_is_replaced()
    {
        var ads = new AdFixture();
        // Held in a variable because CurrentInterstitial returns the newest ad, which is a
        // different one after the close.
        var first = ads.CurrentInterstitial;

        ads.Interstitial.ShowAd(SceneType.Table);
        Assert.Equal(0, first.Shows);

        first.FinishLoad();
        ads.Interstitial.ShowAd(SceneType.Table);
        first.OnAdClosed.Raise();

        Assert.Equal(1, first.Shows);
        // Exactly one notice for two calls to ShowAd: the call made before the load finished
        // posted nothing.
        Assert.Equal(["132: An Interstitial Ad in playing table is being shown to Ayesha"], ads.Notices.Posted);
        Assert.True(first.Destroyed);
        Assert.Equal(1, ads.CurrentInterstitial.Loads);
        Assert.NotSame(first, ads.CurrentInterstitial);
        Assert.True(ads.Device.Log.Contains("HandleAdClosed event received"));
    }
}
