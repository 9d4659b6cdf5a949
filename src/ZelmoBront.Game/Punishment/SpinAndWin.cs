using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Punishment;

/// <summary>A decorative wheel picture that turns every frame by <see cref="Speed"/> degrees per second.</summary>
public sealed class SpinAndWin : Component
{
    public float Speed { get; set; } = 100;

    public Widget? Target { get; set; }

    protected override void Update()
    {
        if (Target is { } target) target.Rotation = (target.Rotation + Speed * (float)Device.Clock.DeltaTime) % 360;
    }
}
