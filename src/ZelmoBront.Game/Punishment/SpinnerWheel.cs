using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Punishment;

/// <summary>
/// The punishment wheel with its pointer and the missile that flies over it. A spin turns the wheel for
/// the missile's flight and halts it on the drawn task.
/// </summary>
public sealed class SpinnerWheel
{
    /// <summary>Length of the missile's flight, which is how long a spin lasts.</summary>
    public const double MissileAnimationSeconds = 3;

    /// <summary>How fast the wheel turns while spinning, in degrees per second.</summary>
    public const float SpinDegreesPerSecond = 540;

    private Routine? rotation;

    public SpinnerWheel(Widget parent, string name, Rect bounds)
    {
        Root = parent.Add(new Panel(name, bounds));
        Wheel = Root.Add(new Picture(name + "Wheel", new Rect(0, 0, bounds.Width, bounds.Height), "wheel"));
        Root.Add(new Picture(name + "Pointer", Rect.Centered(bounds.Width / 2, 40, 96, 120), "wheel-pointer"));
        Missile = Root.Add(new Picture(name + "Missile", new Rect(-320, bounds.Height / 2 - 65, 320, 130), "missile"));
        var travel = bounds.Width + 640;
        // The missile crosses the wheel from beyond its left edge to beyond its right, and is gone when the
        // wheel comes to rest: left where it stopped, it would lie over the table beside the wheel.
        MissileAnimation = new WidgetAnimation(Missile, MissileAnimationSeconds, (w, t) =>
        {
            w.Bounds = w.Bounds with { X = -320 + travel * t };
            if (t >= 1) w.Hide();
        });
        Missile.Hide();
        Root.Hidden.Subscribe(Halt);
    }

    public Panel Root { get; }

    public Picture Wheel { get; }

    public Picture Missile { get; }

    public WidgetAnimation MissileAnimation { get; }

    public bool IsSpinning => rotation is { IsRunning: true };

    /// <summary>The wheel's rotation that puts the task's segment under the pointer; 0 for an unknown task.</summary>
    public static float AngleFor(LoserTask task) => task switch
    {
        LoserTask.MimicVoice => 285,
        LoserTask.MimicPicture => 345,
        LoserTask.BabaTarvelo => 45,
        LoserTask.SingASong => 105,
        LoserTask.TellAJoke => 165,
        LoserTask.FilmiDialogue => 225,
        _ => 0,
    };

    public void ChangeSpinnerZRotationInitialAngleAccordingToTask(LoserTask chosenTask)
    {
        Wheel.Rotation = 0;
        Wheel.Rotation = AngleFor(chosenTask);
    }

    /// <summary>
    /// Turns the wheel and flies the missile: whole turns at about <see cref="SpinDegreesPerSecond"/>,
    /// slowing down to come to rest, when the flight ends, with the task's segment under the pointer.
    /// </summary>
    public void StartSpinning(LoserTask chosenTask)
    {
        rotation?.Cancel();
        var start = Wheel.Rotation;
        var target = AngleFor(chosenTask);
        var turns = Math.Max(1, (int)Math.Round(SpinDegreesPerSecond * MissileAnimationSeconds / 360));
        var travel = turns * 360 + (((target - start) % 360) + 360) % 360;
        rotation = Wheel.StartRoutine(Turn(start, travel, target));
        Missile.Show();
        MissileAnimation.Restart();
    }

    private IEnumerable<Wait> Turn(float start, float travel, float target)
    {
        var elapsed = 0.0;
        while (elapsed < MissileAnimationSeconds)
        {
            yield return Wait.NextFrame;
            elapsed += Wheel.Canvas?.Clock.DeltaTime ?? 0;
            var t = Math.Min(1, elapsed / MissileAnimationSeconds);
            var eased = 1 - (1 - t) * (1 - t);
            Wheel.Rotation = (float)((start + travel * eased) % 360);
        }
        Wheel.Rotation = target;
    }

    private void Halt()
    {
        rotation?.Cancel();
        MissileAnimation.Stop();
        Missile.Hide();
    }
}
