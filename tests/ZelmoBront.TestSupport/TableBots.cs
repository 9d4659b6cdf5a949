using ZelmoBront.Engine.Widgets;
using ZelmoBront.Simulation;

namespace ZelmoBront.TestSupport;

/// <summary>
/// Users who tap the label and finger menus of a simulated table as soon as they are shown, before every
/// frame of <see cref="Scenario"/>: a label and a number of fingers chosen per device. A device whose choice
/// is none leaves its menu alone (its automatic choice then acts). On a device with the real table scene
/// they click the menu's buttons through the input router, as the game's own bot does, and a label already
/// taken there cannot be clicked; a device with the recording screen has no widgets to click, so there they
/// raise the notification that the menu's button raises.
/// </summary>
public sealed class TableBots(SimulatedTable table)
{
    public Func<SimulatedDevice, int?> Label { get; set; } = _ => null;

    public Func<SimulatedDevice, int?> Fingers { get; init; } = _ => null;

    /// <summary>A script on the table's clock in which these users tap before every frame.</summary>
    public Scenario Scenario => table.Scenario.BeforeEachFrame(Tap);

    private void Tap()
    {
        foreach (var d in table.Devices)
        {
            if (d.TableScreen is not null)
            {
                Click(d);
                continue;
            }
            if (d.Screen.IsLabelMenuShown && Label(d) is { } label)
                d.Events.OnZelmoBrontOptionSelected.Raise(label);
            if (d.Screen.IsFingerMenuShown && Fingers(d) is { } fingers)
                d.Events.OnNumberOfFingersSelected.Raise(fingers);
        }
    }

    private void Click(SimulatedDevice d)
    {
        var ui = d.Device.Ui;
        if (ui.FindShown("ZelmoBrontOption0") is not null && Label(d) is { } label
            && ui.FindShown($"ZelmoBrontOption{label}") is Button { Clickable: true })
            d.Device.Input.Click($"ZelmoBrontOption{label}");
        if (ui.FindShown("FingersOption1") is not null && Fingers(d) is { } fingers)
            d.Device.Input.Click($"FingersOption{fingers}");
    }
}
