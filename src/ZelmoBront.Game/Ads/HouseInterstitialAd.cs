/*
 * Holds at most one fetched creative in ready, which Show moves into a full-screen view. Closing
 * the view raises OnAdClosed, and another showing needs another Load.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ads;

/// <summary>A house interstitial: loaded ahead, shown once over everything, gone when the player closes it.</summary>
internal sealed class HouseInterstitialAd(HouseAdSdk sdk, string unitId) : InterstitialAd
{
    private (AdCreative Creative, ImageData Picture)? ready;
    private HouseFullScreenView? view;
    private bool destroyed;

    public override void Load()
    {
        if (destroyed) return;
        // Drops an earlier creative at once, so IsLoaded is false until the new one arrives and
        // stays so if the load fails.
        ready = null;
        sdk.Fetch(unitId, () => !destroyed, (creative, picture) =>
        {
            ready = (creative, picture);
            OnAdLoaded.Raise();
        }, OnAdFailedToLoad.Raise);
    }

    public override bool IsLoaded() => ready is not null && view is null;

    public override void Show()
    {
        if (!IsLoaded()) return;
        var (creative, picture) = ready!.Value;
        // Emptied on showing, so one load gives one showing.
        ready = null;
        var shown = new HouseFullScreenView(sdk.FullScreenCanvas, picture, HouseAdSdk.IsTestUnit(unitId));
        view = shown;
        shown.ClickArea.Clicked.Subscribe(() =>
        {
            if (sdk.OpenClickThrough(creative)) OnAdLeavingApplication.Raise();
        });
        shown.CloseButton.Clicked.Subscribe(Close);
        OnAdOpening.Raise();
    }

    private void Close()
    {
        view?.Remove();
        // Cleared before OnAdClosed, whose handler may destroy this ad.
        view = null;
        OnAdClosed.Raise();
    }

    /// <summary>
    /// Removes a showing ad without raising OnAdClosed.
    /// </summary>
    public override void Destroy()
    {
        destroyed = true;
        ready = null;
        view?.Remove();
        view = null;
    }
}
