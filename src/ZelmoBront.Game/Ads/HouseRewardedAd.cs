using System.Globalization;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ads;

/// <summary>
/// A house rewarded video: a full-screen creative that plays for its reward time with a countdown. Only then
/// may it be closed, and the SDK tells the backend, which pays the view it served; the reward is reported once
/// the backend has paid it, so a view is never paid by the device and never twice.
/// </summary>
internal sealed class HouseRewardedAd(HouseAdSdk sdk, string unitId) : RewardedAd
{
    /// <summary>How much the picture grows while the video plays, so that it moves like one.</summary>
    public const float PlayZoom = 0.06f;

    private (AdCreative Creative, ImageData Picture)? ready;
    private HouseFullScreenView? view;
    private bool destroyed;

    public override void Load()
    {
        if (destroyed) return;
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
        if (!IsLoaded())
        {
            OnAdFailedToShow.Raise(view is null ? "The rewarded ad is not loaded." : "The rewarded ad is already showing.");
            return;
        }
        var (creative, picture) = ready!.Value;
        ready = null;
        var shown = new HouseFullScreenView(sdk.FullScreenCanvas, picture, HouseAdSdk.IsTestUnit(unitId));
        view = shown;
        // A video plays to its end: it leads nowhere while it plays.
        shown.ClickArea.Hide();
        shown.CloseButton.Clicked.Subscribe(Close);
        shown.CloseButton.Hide();
        shown.Countdown.Show();
        shown.ProgressBar.Show();
        OnAdOpening.Raise();
        sdk.Device.Scheduler.Start(Play(creative, shown), this);
    }

    private IEnumerable<Wait> Play(AdCreative creative, HouseFullScreenView shown)
    {
        var length = Math.Max(1, creative.RewardAfterSeconds);
        for (var left = length; left > 0; left--)
        {
            shown.Countdown.Text = "Reward in " + left.ToString(CultureInfo.InvariantCulture);
            var played = (float)(length - left) / length;
            shown.SetProgress(played);
            shown.Picture.Scale = 1 + PlayZoom * played;
            yield return Wait.Seconds(1);
        }
        shown.SetProgress(1);
        shown.Countdown.Text = "Confirming your reward…";
        var completion = sdk.Server.CompleteAsync(creative.ViewId);
        yield return Wait.Until(() => completion.IsCompleted);
        shown.CloseButton.Show();
        var paid = completion.IsCompletedSuccessfully ? completion.GetAwaiter().GetResult() : null;
        if (paid is { Credited: > 0 })
        {
            shown.Countdown.Text = "Reward earned: " + paid.Credited.ToString(CultureInfo.InvariantCulture) + " " + paid.RewardType;
            OnUserEarnedReward.Raise(new AdReward(paid.Credited, paid.RewardType));
        }
        else
        {
            shown.Countdown.Text = "No reward for this view";
            sdk.Device.Log.Warning("the rewarded view " + creative.ViewId + " was not paid: "
                + (completion.Exception?.GetBaseException().Message ?? "it was paid before"));
        }
    }

    private void Close()
    {
        sdk.Device.Scheduler.CancelAll(this);
        view?.Remove();
        view = null;
        OnAdClosed.Raise();
    }

    public override void Destroy()
    {
        destroyed = true;
        ready = null;
        sdk.Device.Scheduler.CancelAll(this);
        view?.Remove();
        view = null;
    }
}
