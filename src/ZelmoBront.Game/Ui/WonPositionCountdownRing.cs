using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Ui;

/// <summary>
/// Empties a ring on the final panel over the seconds left before the panel continues on its own; once a button
/// stopped that, the ring and its background go, since nothing is counted down any more.
/// </summary>
public sealed class WonPositionCountdownRing : Component
{
    public WonPositionPanel? Panel { get; set; }

    public Picture? Ring { get; set; }

    public Picture? Background { get; set; }

    protected override void Update()
    {
        if (Panel is not { IsShown: true } shown || shown.TimeIndicatorTotal <= 0) return;
        var ring = this.Required(Ring);
        ring.SetVisible(shown.CountingDown);
        this.Required(Background).SetVisible(shown.CountingDown);
        if (!shown.CountingDown) return;
        var left = 1 - (Device.Time - shown.TimeIndicatorStartedAt) / shown.TimeIndicatorTotal;
        ring.FillAmount = (float)Math.Clamp(left, 0, 1);
    }
}
