using ZelmoBront.Simulation;
namespace ZelmoBront.TestSupport;

/// <summary>
/// Users who tap the menus of a simulated table as soon as they are shown: a label and a number of fingers
/// chosen per device. A device whose choice is none leaves its menu alone (its automatic choice then acts).
/// </summary>
public sealed class TableBots(SimulatedTable table)
{
    public Func<SimulatedDevice, int?> Label { get; set; } = _ => null;

    public Func<SimulatedDevice, int?> Fingers { get; init; } = _ => null;

    /// <summary>Runs frames, tapping menus, until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var frames = (int)Math.Ceiling(maxSeconds / table.Clock.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            foreach (var d in table.Devices)
            {
                if (d.Screen.IsLabelMenuShown && Label(d) is { } label)
                    d.Events.OnZelmoBrontOptionSelected.Raise(label);
                if (d.Screen.IsFingerMenuShown && Fingers(d) is { } fingers)
                    d.Events.OnNumberOfFingersSelected.Raise(fingers);
            }
            table.Clock.Frame();
        }
        return condition();
    }
}
