using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Punishment;

/// <summary>A radial countdown: it empties over the time it is set to. It only shows time; its owners run the timed actions.</summary>
public sealed class TimeIndicatorImage : Component
{
    public Picture? TimeIndicatorImageComponent { get; private set; }

    public float TotalTime { get; private set; }

    public float CountDownTimeLeft { get; private set; }

    public float FillAmount => TimeIndicatorImageComponent?.FillAmount ?? 0;

    /// <summary>Builds the ring on the parent; its picture is named <paramref name="name"/>.</summary>
    public Picture Build(Widget parent, string name, Rect bounds)
    {
        parent.Add(new Picture(name + "Background", bounds, "timer-ring-bg"));
        TimeIndicatorImageComponent = parent.Add(new Picture(name, bounds, "timer-ring") { FillAmount = 0 });
        return TimeIndicatorImageComponent;
    }

    public void SetCountDownTime(float cTime)
    {
        TotalTime = cTime;
        CountDownTimeLeft = cTime;
        SetTimeIndicatorFillAmount(TotalTime, CountDownTimeLeft);
    }

    public void SetTimeIndicatorFillAmount(float totalAmount, float amountLeft)
    {
        if (TimeIndicatorImageComponent is null) return;
        TimeIndicatorImageComponent.FillAmount = totalAmount <= 0 ? 0 : Math.Clamp(amountLeft / totalAmount, 0f, 1f);
    }

    public void StopTimeIndicator()
    {
        CountDownTimeLeft = 0;
        if (TimeIndicatorImageComponent is not null) TimeIndicatorImageComponent.FillAmount = 0;
    }

    protected override void Update()
    {
        if (CountDownTimeLeft <= 0) return;
        CountDownTimeLeft -= (float)Device.Clock.DeltaTime;
        SetTimeIndicatorFillAmount(TotalTime, CountDownTimeLeft);
    }
}
