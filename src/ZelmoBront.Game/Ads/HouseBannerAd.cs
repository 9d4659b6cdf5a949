using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ads;

/// <summary>A house banner: its picture at the bottom of the screen from the moment it has loaded.</summary>
internal sealed class HouseBannerAd(HouseAdSdk sdk, string unitId, AdPosition position) : BannerAd
{
    private Panel? view;
    private bool destroyed;
    private int generation;

    public override void Load()
    {
        if (destroyed) return;
        var asked = ++generation;
        sdk.Fetch(unitId, () => !destroyed && asked == generation, Show, OnAdFailedToLoad.Raise);
    }

    private void Show(AdCreative creative, ImageData picture)
    {
        RemoveView();
        var x = position == AdPosition.BottomCenter ? (Canvas.Width - HouseAdSdk.BannerWidth) / 2 : 0;
        var bounds = new Rect(x, Canvas.Height - HouseAdSdk.BannerHeight, HouseAdSdk.BannerWidth, HouseAdSdk.BannerHeight);
        view = sdk.BannerCanvas.Add(new Panel("HouseAdBanner", bounds) { BlocksInput = true });
        view.Add(new Picture("HouseAdBannerPicture", new Rect(0, 0, bounds.Width, bounds.Height)) { Image = picture, PreserveAspect = false });
        if (HouseAdSdk.IsTestUnit(unitId)) HouseAdMarks.AddTestMark(view, "HouseAdBanner");
        var click = view.Add(new Button("HouseAdBannerClick", new Rect(0, 0, bounds.Width, bounds.Height)));
        click.Clicked.Subscribe(() => Click(creative));
        OnAdLoaded.Raise();
    }

    // The landing page opens over the game as the SDK's own screen would; the player is back at once.
    private void Click(AdCreative creative)
    {
        OnAdOpening.Raise();
        if (sdk.OpenClickThrough(creative)) OnAdLeavingApplication.Raise();
        OnAdClosed.Raise();
    }

    public override void Destroy()
    {
        destroyed = true;
        RemoveView();
    }

    private void RemoveView()
    {
        view?.Parent?.Remove(view);
        view = null;
    }
}
