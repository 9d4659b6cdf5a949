using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Ui;

/// <summary>Empties a ring on the final panel over the seconds left before the panel continues on its own.</summary>
public sealed class WonPositionCountdownRing : Component
{
    public WonPositionPanel? Panel { get; set; }

    public Picture? Ring { get; set; }

    protected override void Update()
    {
        if (Panel is not { IsShown: true } shown || Ring is null || shown.TimeIndicatorTotal <= 0) return;
        var left = 1 - (Device.Time - shown.TimeIndicatorStartedAt) / shown.TimeIndicatorTotal;
        Ring.FillAmount = (float)Math.Clamp(left, 0, 1);
    }
}
