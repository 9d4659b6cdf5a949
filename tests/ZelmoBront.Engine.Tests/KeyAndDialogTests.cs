using ZelmoBront.Engine.Input;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Engine.Tests;

/// <summary>The router's dialog, focus, default, cancel and shortcut mechanics on a small screen.</summary>
public class KeyAndDialogTests
{
    private readonly Device device = new();
    private readonly List<string> clicks = [];
    private readonly Panel dialog;
    private readonly TextInput field;

    public KeyAndDialogTests()
    {
        _ = new ManualClock(0.02, device);
        var screen = device.Ui.CreateCanvas("screen");
        var top = device.Ui.CreateCanvas("popups", 10);
        var menu = screen.Add(new Panel("menu", new Rect(0, 0, 1920, 1080)));
        AddButton(menu, "leave", new Rect(0, 900, 100, 100));
        AddButton(menu, "three", new Rect(500, 500, 100, 100)).Shortcut = KeyCode.D3;
        menu.CancelButton = (Button)menu.Find("leave")!;
        dialog = top.Add(new Panel("dialog", new Rect(700, 300, 500, 400)) { Modal = true });
        field = dialog.Add(new TextInput("field", new Rect(50, 50, 400, 80)));
        dialog.DefaultButton = AddButton(dialog, "yes", new Rect(50, 250, 150, 100));
        dialog.CancelButton = AddButton(dialog, "no", new Rect(300, 250, 150, 100));
        dialog.CancelButton.Clicked.Subscribe(dialog.Hide);
        dialog.Hide();
    }

    private Button AddButton(Widget parent, string name, Rect bounds)
    {
        var b = parent.Add(new Button(name, bounds));
        b.Clicked.Subscribe(() => clicks.Add(name));
        return b;
    }

    [Fact]
    public void A_dialog_takes_every_press_outside_its_bounds_and_its_own_buttons_still_work()
    {
        dialog.Show();
        Assert.False(device.Input.Click("three"));
        Assert.False(device.Input.Click("leave"));
        Assert.True(device.Input.Click("no"));
        Assert.True(device.Input.Click("three"));
        Assert.Equal(["no", "three"], clicks);
    }

    [Theory]
    [InlineData(false, new[] { KeyCode.Escape }, new[] { "leave" })]
    [InlineData(false, new[] { KeyCode.D3 }, new[] { "three" })]
    [InlineData(false, new[] { KeyCode.Enter }, new string[0])]
    [InlineData(true, new[] { KeyCode.Escape }, new[] { "no" })]
    [InlineData(true, new[] { KeyCode.Enter }, new[] { "yes" })]
    [InlineData(true, new[] { KeyCode.D3 }, new string[0])]
    [InlineData(true, new[] { KeyCode.Tab, KeyCode.Tab, KeyCode.Enter }, new[] { "yes" })]
    [InlineData(true, new[] { KeyCode.Tab, KeyCode.Tab, KeyCode.Tab, KeyCode.Enter }, new[] { "no" })]
    [InlineData(true, new[] { KeyCode.Tab, KeyCode.Tab, KeyCode.Tab, KeyCode.Tab, KeyCode.D3 }, new string[0])]
    public void Keys_press_the_cancel_default_focused_or_shortcut_button_of_what_is_on_top(bool dialogOpen, KeyCode[] keys, string[] expected)
    {
        dialog.SetVisible(dialogOpen);
        foreach (var key in keys) device.Input.Key(key);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Tab_keeps_the_focus_inside_an_open_dialog_and_typing_goes_to_the_field_it_reaches()
    {
        dialog.Show();
        var seen = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            device.Input.Key(KeyCode.Tab);
            seen.Add(device.Input.FocusedControl?.Name);
        }
        device.Input.Text("3");
        device.Input.Key(KeyCode.D3);

        Assert.Equal(["field", "yes", "no", "field"], seen);
        Assert.Equal("3", field.Text);
        Assert.Empty(clicks);
    }
}
