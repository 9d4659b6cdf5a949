/*
 * Runs HouseAdSdk on a device with a hand-driven clock and a server that answers from memory. Make
 * builds the set for one creative; a test then creates an ad, loads and shows it, moves the clock,
 * and checks the events raised and the widgets on screen. Full-screen widgets are looked up by
 * HouseFullScreenView.Name plus a suffix, so those names are part of what is tested. The server's
 * tasks are already complete when returned, which lets a test use an ad straight after Load
 * without running a frame.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Ads;
using ZelmoBront.Game.Cloud;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Ads;

public class HouseAdSdkTests
{
    /// <summary>A backend that serves one creative and answers the completion as told, at once.</summary>
    private sealed class OneCreativeServer(AdCreative creative) : IHouseAdServer
    {
        /// <summary>
        /// Read from the assets folder once and shared by all instances; the tests that load an ad
        /// need this file in place.
        /// </summary>
        public static readonly byte[] Picture = File.ReadAllBytes(RepoPaths.Assets("seed", "media", "ad-test-banner.jpg"));

        /// <summary>
        /// View ids in the order their completion was asked for, which lets a test prove that
        /// nothing was sent before the countdown ended.
        /// </summary>
        public List<string> Completed { get; } = [];

        /// <summary>
        /// While null, completions are paid; once set, each one fails with this exception.
        /// </summary>
        public CloudException? CompletionRefused { get; set; }

        public Task<AdCreative> ServeAsync(string unitId) => Task.FromResult(creative);

        public Task<AdViewCompletedResponse> CompleteAsync(string viewId)
        {
            // Recorded before the outcome is chosen, so a refused completion is listed too.
            Completed.Add(viewId);
            // The refusal travels in a failed task and is not thrown from the call, so the caller
            // meets it on awaiting, as with a remote backend.
            return CompletionRefused is { } refused
                ? Task.FromException<AdViewCompletedResponse>(refused)
                : Task.FromResult(new AdViewCompletedResponse(viewId, creative.RewardAmount, creative.RewardType));
        }

        /// <summary>
        /// Ignores the address, so the made-up image addresses of the creatives are never fetched.
        /// </summary>
        public Task<byte[]> DownloadAsync(string imageUrl) => Task.FromResult(Picture);
    }

    private static (Device Device, ManualClock Clock, OneCreativeServer Server, HouseAdSdk Sdk) Make(AdCreative creative)
    {
        var device = new Device();
        var clock = new ManualClock(0.05, device);
        var server = new OneCreativeServer(creative);
        return (device, clock, server, new HouseAdSdk(device, server));
    }

    /// <summary>
    /// Five seconds of countdown for a reward of 300 coins, with no address to open on a click.
    /// </summary>
    private static readonly AdCreative Video = new("view-1", AdKind.Rewarded, "http://ads/video.jpg", null, 5, 300, "coins");

    [Fact]
    public void A_rewarded_video_counts_down_its_reward_time_then_reports_the_reward_the_backend_paid_and_only_then_may_be_closed()
    {
        var (device, clock, server, sdk) = Make(Video);
        var ad = sdk.CreateRewarded(AdUnits.Rewarded);
        var events = new List<string>();
        // Subscribed before Load because the load finishes inside that call, and a later
        // subscriber would miss the event.
        ad.OnAdLoaded.Subscribe(() => events.Add("loaded"));
        ad.OnAdOpening.Subscribe(() => events.Add("opening"));
        ad.OnUserEarnedReward.Subscribe(r => events.Add($"reward {r.Amount} {r.Type}"));
        ad.OnAdClosed.Subscribe(() => events.Add("closed"));
        ad.Load();
        Assert.True(ad.IsLoaded());

        ad.Show();
        clock.Frame();
        var countdown = (Label)device.Ui.Find(HouseFullScreenView.Name + "Countdown")!;
        Assert.Equal("Reward in 5", countdown.Text);
        // About 4.55 s have now passed, leaving about 0.45 s. The label rounds up, so it reads 1
        // here and read 5 after the first frame.
        clock.Advance(4.5);
        Assert.Equal("Reward in 1", countdown.Text);
        // The click must find nothing to press while time remains, and the backend must not have
        // been told of the view yet.
        Assert.False(device.Input.Click(HouseFullScreenView.Name + "Close"));
        Assert.Empty(server.Completed);

        // Brings the total to about 5.15 s, just past the five the creative asks for.
        clock.Advance(0.6);
        Assert.Equal(["view-1"], server.Completed);
        Assert.Equal("Reward earned: 300 coins", countdown.Text);
        Assert.True(device.Input.Click(HouseFullScreenView.Name + "Close"));

        Assert.Equal(["loaded", "opening", "reward 300 coins", "closed"], events);
        Assert.Null(device.Ui.FindShown(HouseFullScreenView.Name));
        // A shown ad is used up, so another showing needs a new load or a new ad.
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void A_view_the_backend_refuses_to_pay_reports_no_reward_and_may_still_be_closed()
    {
        var (device, clock, server, sdk) = Make(Video);
        server.CompletionRefused = new CloudException("This rewarded view was paid already.", 409);
        var ad = sdk.CreateRewarded(AdUnits.Rewarded);
        var rewards = 0;
        ad.OnUserEarnedReward.Subscribe(_ => rewards++);
        ad.Load();
        ad.Show();

        // One second beyond the countdown, so the completion has been sent and refused by now.
        clock.Advance(6);

        Assert.Equal(0, rewards);
        Assert.Equal("No reward for this view", ((Label)device.Ui.Find(HouseFullScreenView.Name + "Countdown")!).Text);
        Assert.True(device.Log.Contains("was not paid: This rewarded view was paid already."));
        // A refusal must not trap the player: the close button works although no reward came.
        Assert.True(device.Input.Click(HouseFullScreenView.Name + "Close"));
    }

    [Fact]
    public void A_rewarded_ad_shown_before_it_has_loaded_fails_to_show_with_a_message()
    {
        var (_, _, _, sdk) = Make(Video);
        var ad = sdk.CreateRewarded(AdUnits.Rewarded);
        var failures = new List<string>();
        ad.OnAdFailedToShow.Subscribe(failures.Add);

        // Load was never called. The failure arrives through the event, and Show itself does not
        // throw.
        ad.Show();

        Assert.Equal(["The rewarded ad is not loaded."], failures);
    }

    [Fact]
    public void A_click_on_an_interstitial_opens_its_address_and_reports_the_player_leaving_and_a_test_unit_shows_its_mark()
    {
        // Carries an address to open and no reward, unlike the rewarded video above.
        var (device, clock, _, sdk) = Make(new AdCreative("view-2", AdKind.Interstitial, "http://ads/i.jpg", "https://example.org/tables", 0, 0, "coins"));
        var ad = sdk.CreateInterstitial(AdUnits.TestInterstitial);
        var left = 0;
        ad.OnAdLeavingApplication.Subscribe(() => left++);
        ad.Load();
        ad.Show();
        clock.Frame();

        Assert.True(device.Input.Click(HouseFullScreenView.Name + "Click"));

        Assert.Equal(1, left);
        Assert.Equal([new Uri("https://example.org/tables")], ((ScriptedSystemServices)device.Platform.System).Opened);
        // The mark comes from asking for the test unit; the banner test below uses an ordinary
        // unit and expects none.
        Assert.NotNull(device.Ui.FindShown(HouseFullScreenView.Name + "TestMark"));
    }

    /// <summary>
    /// The number is the expected left edge. The top edge is the canvas height less the banner's
    /// height, so the banner's lower edge meets the bottom of the screen in both rows.
    /// </summary>
    [Theory]
    [InlineData(AdPosition.BottomCenter, 640)]
    [InlineData(AdPosition.BottomLeft, 0)]
    public void A_banner_sits_at_the_bottom_of_the_screen_at_its_place_once_loaded_and_goes_when_destroyed(AdPosition position, float x)
    {
        var (device, clock, _, sdk) = Make(new AdCreative("view-3", AdKind.Banner, "http://ads/b.jpg", null, 0, 0, "coins"));
        var banner = sdk.CreateBanner(AdUnits.Banner, position);
        banner.Load();
        clock.Frame();

        var shown = device.Ui.FindShown("HouseAdBanner")!;
        Assert.Equal(new Rect(x, Canvas.Height - HouseAdSdk.BannerHeight, HouseAdSdk.BannerWidth, HouseAdSdk.BannerHeight), shown.ScreenBounds);
        Assert.Null(device.Ui.FindShown("HouseAdBannerTestMark"));

        banner.Destroy();
        Assert.Null(device.Ui.FindShown("HouseAdBanner"));
    }
}
