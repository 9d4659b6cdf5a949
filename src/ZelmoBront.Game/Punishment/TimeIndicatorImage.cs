using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Punishment;

/// <summary>A radial countdown: it empties over the time it is set to. It only shows time; its owners run the timed actions.</summary>
public sealed class TimeIndicatorImage : Component
{
    public Picture? timeIndicatorImageComponent { get; private set; }

    public float totalTime { get; private set; }

    public float countDownTimeLeft { get; private set; }

    public float FillAmount => timeIndicatorImageComponent?.FillAmount ?? 0;

    /// <summary>Builds the ring on the parent; its picture is named <paramref name="name"/>.</summary>
    public Picture Build(Widget parent, string name, Rect bounds)
    {
        parent.Add(new Picture(name + "Background", bounds, "timer-ring-bg"));
        timeIndicatorImageComponent = parent.Add(new Picture(name, bounds, "timer-ring") { FillAmount = 0 });
        return timeIndicatorImageComponent;
    }

    public void SetCountDownTime(float cTime)
    {
        totalTime = cTime;
        countDownTimeLeft = cTime;
        SetTimeIndicatorFillAmount(totalTime, countDownTimeLeft);
    }

    public void SetTimeIndicatorFillAmount(float totalAmount, float amountLeft)
    {
        if (timeIndicatorImageComponent is null) return;
        timeIndicatorImageComponent.FillAmount = totalAmount <= 0 ? 0 : Math.Clamp(amountLeft / totalAmount, 0f, 1f);
    }

    public void StopTimeIndicator()
    {
        countDownTimeLeft = 0;
        if (timeIndicatorImageComponent is not null) timeIndicatorImageComponent.FillAmount = 0;
    }

    protected override void Update()
    {
        if (countDownTimeLeft <= 0) return;
        countDownTimeLeft -= (float)Device.Clock.DeltaTime;
        SetTimeIndicatorFillAmount(totalTime, countDownTimeLeft);
    }
}
