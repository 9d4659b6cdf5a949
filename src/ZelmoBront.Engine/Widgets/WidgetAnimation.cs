using ZelmoBront.Engine.Timing;

namespace ZelmoBront.Engine.Widgets;

/// <summary>
/// A clip of fixed length that animates a widget: each frame it calls <see cref="apply"/> with the
/// progress from 0 to 1. Restarting begins again from 0; hiding the widget stops it.
/// </summary>
public sealed class WidgetAnimation(Widget target, double length, Action<Widget, float> apply)
{
    private Routine? running;

    public Widget Target { get; } = target;

    /// <summary>The clip's length in seconds.</summary>
    public double Length { get; } = length;

    public bool IsPlaying => running is { IsRunning: true };

    /// <summary>Plays the clip from its beginning and returns its length.</summary>
    public double Restart()
    {
        running?.Cancel();
        running = Target.StartRoutine(Run());
        return Length;
    }

    public void Stop() => running?.Cancel();

    private IEnumerable<Wait> Run()
    {
        var elapsed = 0.0;
        apply(Target, 0);
        while (elapsed < Length)
        {
            yield return Wait.NextFrame;
            elapsed += FrameTime();
            apply(Target, (float)Math.Min(1, elapsed / Length));
        }
        apply(Target, 1);
    }

    private double FrameTime() => Target.Canvas?.Clock.DeltaTime ?? 0;
}
