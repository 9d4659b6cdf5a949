using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Punishment;

/// <summary>A decorative wheel picture that turns every frame by <see cref="speed"/> degrees per second.</summary>
public sealed class SpinAndWin : Component
{
    public float speed { get; set; } = 100;

    public Widget? Target { get; set; }

    protected override void Update()
    {
        if (Target is { } target) target.Rotation = (target.Rotation + speed * (float)Device.Clock.DeltaTime) % 360;
    }
}
