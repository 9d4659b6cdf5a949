/*
 * Opens a modal panel with one row per test unit and loads one ad of each. Open builds the rows,
 * ties each ad's load notifications to its row through Follow, and only then starts the loads. No
 * field holds any of this: the close button's handler keeps the panel and the three ads and ends
 * them together.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ads;

/// <summary>The SDK's test screen: loads one ad of each test unit and tells whether each loaded.</summary>
internal static class HouseAdTestScreen
{
    public const string Name = "HouseAdTestScreen";

    public static void Open(HouseAdSdk sdk)
    {
        var panel = sdk.FullScreenCanvas.Add(new Panel(Name, Rect.Centered(960, 540, 1000, 520)) { Sprite = "panel-popup", Modal = true });
        panel.Add(new Label(Name + "Title", new Rect(40, 30, 920, 70), "Ad test units") { FontSize = 50, Bold = true, Color = HouseAdMarks.Ink });
        var banner = Row(panel, 0, AdUnits.TestBanner);
        var interstitial = Row(panel, 1, AdUnits.TestInterstitial);
        var rewarded = Row(panel, 2, AdUnits.TestRewarded);
        var close = panel.Add(new Button(Name + "Close", new Rect(350, 400, 300, 100), "CLOSE") { Sprite = "button-orange" });
        panel.CancelButton = close;
        // Each is loaded and never shown: the screen reports the load only.
        var bannerAd = sdk.CreateBanner(AdUnits.TestBanner, AdPosition.BottomCenter);
        var interstitialAd = sdk.CreateInterstitial(AdUnits.TestInterstitial);
        var rewardedAd = sdk.CreateRewarded(AdUnits.TestRewarded);
        // Subscribed before the loads start, since a fetch whose tasks are already complete
        // reports inside Load itself.
        Follow(bannerAd.OnAdLoaded, bannerAd.OnAdFailedToLoad, banner, AdUnits.TestBanner);
        Follow(interstitialAd.OnAdLoaded, interstitialAd.OnAdFailedToLoad, interstitial, AdUnits.TestInterstitial);
        Follow(rewardedAd.OnAdLoaded, rewardedAd.OnAdFailedToLoad, rewarded, AdUnits.TestRewarded);
        close.Clicked.Subscribe(() =>
        {
            // A banner puts itself on the banner canvas once loaded, so only Destroy takes it
            // away; for a load still under way, Destroy makes Fetch drop the result.
            bannerAd.Destroy();
            interstitialAd.Destroy();
            rewardedAd.Destroy();
            panel.Parent?.Remove(panel);
        });
        bannerAd.Load();
        interstitialAd.Load();
        rewardedAd.Load();
    }

    /// <summary>
    /// Rows start at 130 and step by 80: index 2 spans 290 to 350, above the close button at 400.
    /// </summary>
    private static Label Row(Panel panel, int index, string unit) =>
        panel.Add(new Label(Name + "Row" + unit, new Rect(60, 130 + index * 80, 880, 60), unit + ": loading") { FontSize = 36, Align = TextAlign.Left, Color = HouseAdMarks.Ink });

    private static void Follow(Engine.Notifications.Notification loaded, Engine.Notifications.Notification<string> failed, Label row, string unit)
    {
        loaded.Subscribe(() => row.Text = unit + ": loaded");
        failed.Subscribe(message => row.Text = unit + ": failed (" + message + ")");
    }
}
