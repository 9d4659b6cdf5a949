using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Ui;

/// <summary>Empties a ring on the final panel over the seconds left before the panel continues on its own.</summary>
public sealed class WonPositionCountdownRing : Component
{
    public WonPositionPanel? panel { get; set; }

    public Picture? ring { get; set; }

    protected override void Update()
    {
        if (panel is not { IsShown: true } shown || ring is null || shown.timeIndicatorTotal <= 0) return;
        var left = 1 - (Device.Time - shown.timeIndicatorStartedAt) / shown.timeIndicatorTotal;
        ring.FillAmount = (float)Math.Clamp(left, 0, 1);
    }
}
