/*
 * Compares device.Ui.Version before and after small mutations of one widget tree. The constructor
 * builds a canvas with a panel holding five child widgets, and xUnit constructs the class anew for
 * each case, so no case sees another's changes. VisibleChanges supplies names, Apply turns a name
 * into a mutation, and the theory applies it twice to tell a real change from a repeat. The facts
 * cover hidden and unattached widgets, child order, animation and input. Versions are compared
 * only for order or equality, so the size of a step is free to change.
 */
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Engine.Tests;

/// <summary>
/// The widget tree's version, which a window reads to leave a still screen alone: it moves with every change
/// a person could see, and stays put for changes nobody can.
/// </summary>
public class WidgetChangeTests
{
    private readonly Device device = new();
    private readonly ManualClock clock;
    private readonly Canvas canvas;
    private readonly Panel panel;
    private readonly Label label;
    private readonly Picture picture;
    private readonly Button button;
    private readonly Toggle toggle;
    private readonly TextInput input;
    /// <summary>
    /// Kept in a field so that applying "picture image" twice assigns the same instance; a new
    /// ImageData each time would not be a repeat of the same change.
    /// </summary>
    private readonly ImageData photo = new([1, 2, 3], 1, 1);

    public WidgetChangeTests()
    {
        // The frame length matters to the fade test: 0.2 s of animation at 0.02 s a frame is about
        // ten frames.
        clock = new ManualClock(0.02, device);
        canvas = device.Ui.CreateCanvas("main");
        panel = canvas.Add(new Panel("panel", new Rect(0, 0, 1920, 1080)));
        // Added first and therefore lowest among the panel's children, which is what makes
        // "brought to front" a real change of order.
        label = panel.Add(new Label("label", new Rect(0, 0, 400, 100), "hello"));
        picture = panel.Add(new Picture("picture", new Rect(0, 200, 200, 200), "ring"));
        button = panel.Add(new Button("button", new Rect(500, 0, 300, 100), "PLAY"));
        toggle = panel.Add(new Toggle("toggle", new Rect(500, 200, 300, 100), "Music"));
        // Must stay the last child added: the test that brings the top child to the front relies
        // on it.
        input = panel.Add(new TextInput("input", new Rect(500, 400, 400, 100)));
    }

    /// <summary>Each change a person can see on a shown widget, by name.</summary>
    public static TheoryData<string> VisibleChanges() =>
    [
        "bounds", "background", "sprite", "tint", "opacity", "rotation", "scale", "corner radius", "blocks input",
        "label text", "label font size", "label colour", "label alignment", "label bold", "label wrap",
        "picture image", "picture fill", "picture aspect",
        "button text", "button font size", "button text colour", "button clickable",
        "toggle text", "toggle clickable", "toggle value", "toggle value without notifying",
        "input text", "input placeholder", "input font size", "input colour",
        "child added", "child removed", "children cleared", "brought to front", "hidden", "shown again",
        "canvas created", "canvas disposed", "canvas hidden",
    ];

    /// <summary>
    /// Makes the change of that name. Each value has to differ from the one the widget starts with,
    /// or the first application would not move the version; bounds, for instance, go from x 0 to x
    /// 10. A name added to VisibleChanges needs a case here, since an unknown one throws and fails
    /// its test.
    /// </summary>
    private void Apply(string change)
    {
        switch (change)
        {
            case "bounds": label.Bounds = new Rect(10, 0, 400, 100); break;
            case "background": label.Background = Rgba.Black; break;
            case "sprite": label.Sprite = "panel-popup"; break;
            case "tint": picture.Tint = Rgba.Black; break;
            case "opacity": label.Opacity = 0.5f; break;
            case "rotation": picture.Rotation = 45; break;
            case "scale": picture.Scale = 1.5f; break;
            case "corner radius": panel.CornerRadius = 12; break;
            case "blocks input": panel.BlocksInput = true; break;
            case "label text": label.Text = "bye"; break;
            case "label font size": label.FontSize = 50; break;
            case "label colour": label.Color = Rgba.Black; break;
            case "label alignment": label.Align = TextAlign.Left; break;
            case "label bold": label.Bold = true; break;
            case "label wrap": label.Wrap = true; break;
            case "picture image": picture.Image = photo; break;
            case "picture fill": picture.FillAmount = 0.5f; break;
            case "picture aspect": picture.PreserveAspect = false; break;
            case "button text": button.Text = "STOP"; break;
            case "button font size": button.FontSize = 20; break;
            case "button text colour": button.TextColor = Rgba.Black; break;
            case "button clickable": button.Clickable = false; break;
            case "toggle text": toggle.Text = "Sound"; break;
            case "toggle clickable": toggle.Clickable = false; break;
            case "toggle value": toggle.IsOn = true; break;
            case "toggle value without notifying": toggle.SetIsOnWithoutNotify(true); break;
            case "input text": input.Text = "abc"; break;
            case "input placeholder": input.Placeholder = "Table ID"; break;
            case "input font size": input.FontSize = 20; break;
            case "input colour": input.Color = Rgba.White; break;
            // Builds a new label at each call, so a second application is another visible change
            // and not a repeat.
            case "child added": panel.Add(new Label("new", new Rect(0, 0, 10, 10))); break;
            // On the second application the label is no longer a child, and the removal has to
            // pass without an exception or a new version.
            case "child removed": panel.Remove(label); break;
            case "children cleared": panel.ClearChildren(); break;
            case "brought to front": label.BringToFront(); break;
            case "hidden": label.Hide(); break;
            case "shown again": ShowAfterHiding(); break;
            case "canvas created": device.Ui.CreateCanvas("popups", 10); break;
            case "canvas disposed": canvas.Dispose(); break;
            case "canvas hidden": canvas.Hide(); break;
            default: throw new ArgumentOutOfRangeException(nameof(change), change, "no such change");
        }
    }

    /// <summary>
    /// Checks the showing by itself. Hiding already moves the version, so the caller's comparison
    /// of before and after would pass even if Show moved nothing.
    /// </summary>
    private void ShowAfterHiding()
    {
        label.Hide();
        var hidden = device.Ui.Version;
        label.Show();
        Assert.NotEqual(hidden, device.Ui.Version);
    }

    /// <summary>
    /// Applies each change twice. The first must raise the version, so a window redraws; the second
    /// sets what is already set and must leave it, so a window can skip the frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(VisibleChanges))]
    public void A_change_a_person_can_see_moves_the_version_on_and_the_same_change_again_does_not(string change)
    {
        var before = device.Ui.Version;
        Apply(change);
        var after = device.Ui.Version;
        Assert.True(after > before, $"'{change}' left the version at {before}");

        // These three change something at every application: two create a new object, and the
        // third hides and shows the label again, so they have no repeat to check.
        if (change is "child added" or "canvas created" or "shown again") return;
        Apply(change);
        Assert.Equal(after, device.Ui.Version);
    }

    [Fact]
    public void Changes_under_a_hidden_panel_or_off_every_canvas_do_not_count_until_they_are_shown()
    {
        panel.Hide();
        // Read after the panel is hidden, because hiding it is itself a visible change.
        var hidden = device.Ui.Version;
        label.Text = "changed while hidden";
        picture.FillAmount = 0.25f;
        // The label's own shown state flips twice here, but its parent is hidden, so neither flip
        // reaches the screen.
        label.Hide();
        label.Show();
        // Belongs to no canvas yet, so giving it a child and a text must not count either.
        var loose = new Panel("loose", new Rect(0, 0, 10, 10));
        loose.Add(new Label("inner", new Rect(0, 0, 10, 10))).Text = "nobody sees this";
        Assert.Equal(hidden, device.Ui.Version);

        panel.Show();
        Assert.True(device.Ui.Version > hidden);
        var shown = device.Ui.Version;
        // Attaching the loose panel puts it and its label on a shown canvas, and this is when the
        // version has to move.
        canvas.Add(loose);
        Assert.True(device.Ui.Version > shown);
    }

    [Fact]
    public void Bringing_the_top_child_to_the_front_changes_nothing()
    {
        var before = device.Ui.Version;
        input.BringToFront();
        Assert.Equal(before, device.Ui.Version);
    }

    [Fact]
    public void A_running_animation_moves_the_version_every_frame_and_a_finished_one_leaves_it_still()
    {
        // The opacity is computed from t, so every frame with a new t gives the label a different
        // look.
        var fade = new WidgetAnimation(label, 0.2, (w, t) => w.Opacity = 1 - t);
        fade.Restart();
        // The first entry is the version after Restart and before any frame, so entry i belongs to
        // frame i and the number of frames is the count less one.
        var versions = new List<long> { device.Ui.Version };
        // The limit of 30 frames is 0.6 s, three times the fade's length, so an animation that
        // never ends fails the assertion below and does not hang the test.
        for (var frame = 0; frame < 30 && fade.IsPlaying; frame++)
        {
            clock.Frame();
            versions.Add(device.Ui.Version);
        }

        Assert.False(fade.IsPlaying);
        // 0.2 s at 0.02 s a frame: at least nine frames of fading, each drawn differently.
        Assert.True(versions.Count >= 10, $"the fade ran {versions.Count - 1} frames");
        // Covers frames 1 to 9; the count checked above keeps the index in range, and a tenth
        // frame that merely ends the fade is not required to move the version.
        for (var i = 1; i < 10; i++) Assert.True(versions[i] > versions[i - 1], $"frame {i} of the fade left the version still");
        var still = device.Ui.Version;
        // One more second is 50 frames of 0.02 s, in which a finished animation must write nothing
        // that counts as a change.
        clock.Advance(1);
        Assert.Equal(still, device.Ui.Version);
    }

    [Fact]
    public void Pressing_a_button_and_focusing_a_field_change_how_they_are_drawn()
    {
        // The button starts at x 500 and is 300 by 100 in a panel at the origin, so the pointer
        // lands at (650, 50).
        var (bx, by) = button.ScreenBounds.Center;
        var before = device.Ui.Version;
        device.Input.PointerDown(bx, by);
        Assert.True(button.IsHeld);
        var held = device.Ui.Version;
        Assert.True(held > before);
        device.Input.PointerUp(bx, by);
        // Letting go must raise the version above the held one, not bring back the earlier number,
        // or a window comparing versions could miss the release.
        Assert.True(device.Ui.Version > held);

        var released = device.Ui.Version;
        Assert.True(device.Input.Click("input"));
        Assert.True(input.IsFocused);
        Assert.True(device.Ui.Version > released);
    }
}
