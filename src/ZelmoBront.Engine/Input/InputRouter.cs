using ZelmoBront.Engine.Notifications;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Engine.Input;

/// <summary>
/// Delivers pointer, key and text input to a device's widgets, exactly as a person's input arrives.
/// Tests and bots use the by-name helpers, which go through the same pointer path.
/// </summary>
public sealed class InputRouter
{
    private readonly UiRoot ui;
    private readonly Action<Action> runOnDevice;
    private Widget? pressed;
    private TextInput? focused;

    // Input handlers run as part of the device's thread, so what they await resumes on the device.
    internal InputRouter(UiRoot ui, Action<Action> runOnDevice)
    {
        this.ui = ui;
        this.runOnDevice = runOnDevice;
    }

    /// <summary>Raised for every key press, after a focused text field has taken it.</summary>
    public Notification<KeyCode> KeyPressed { get; } = new();

    public TextInput? Focused => focused is { IsShown: true, IsFocused: true } ? focused : null;

    /// <summary>The widget that takes a pointer at that canvas point, or none.</summary>
    public Widget? HitTest(float x, float y)
    {
        for (var i = ui.Canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(ui.Canvases[i], x, y);
            if (hit is not null) return hit;
        }
        return null;
    }

    public void PointerDown(float x, float y) => runOnDevice(() => DoPointerDown(x, y));

    private void DoPointerDown(float x, float y)
    {
        var hit = HitTest(x, y);
        SetFocus(hit as TextInput);
        pressed = hit is { AcceptsPointer: true } ? hit : null;
        pressed?.OnPointerDown();
    }

    public void PointerUp(float x, float y) => runOnDevice(() => DoPointerUp(x, y));

    private void DoPointerUp(float x, float y)
    {
        var target = pressed;
        pressed = null;
        if (target is null) return;
        target.OnPointerUp(target.IsShown && target.ScreenBounds.Contains(x, y) && ReferenceEquals(HitTest(x, y), target));
    }

    /// <summary>Scrolls the list under the pointer.</summary>
    public void Scroll(float x, float y, float delta)
    {
        for (var w = HitTestAny(x, y); w is not null; w = w.Parent)
        {
            if (w is ScrollList list)
            {
                list.ScrollBy(delta);
                return;
            }
        }
    }

    public void Key(KeyCode key) => runOnDevice(() => DoKey(key));

    private void DoKey(KeyCode key)
    {
        if (Focused is { } input)
        {
            if (key == KeyCode.Backspace) input.Backspace();
            else if (key is KeyCode.Enter or KeyCode.KeypadEnter) input.Submit();
        }
        KeyPressed.Raise(key);
    }

    public void Text(string text) => runOnDevice(() =>
    {
        if (Focused is { } input) input.Type(text);
    });

    /// <summary>Clicks the named widget at its centre, if it is shown and takes the pointer there.</summary>
    public bool Click(string name)
    {
        if (!Press(name)) return false;
        var w = pressed!;
        var (cx, cy) = w.ScreenBounds.Center;
        PointerUp(cx, cy);
        return true;
    }

    /// <summary>Starts a press on the named widget (press-and-hold controls); false when it cannot be pressed.</summary>
    public bool Press(string name)
    {
        if (ui.FindShown(name) is not { } w) return false;
        var (cx, cy) = w.ScreenBounds.Center;
        if (!ReferenceEquals(HitTest(cx, cy), w) && !(w is TextInput && HitTest(cx, cy) is null)) return false;
        PointerDown(cx, cy);
        return ReferenceEquals(pressed, w) || ReferenceEquals(Focused, w);
    }

    /// <summary>Ends a press that started on the named widget, over it.</summary>
    public void Release(string name)
    {
        if (pressed is { } w && w.Name == name)
        {
            var (cx, cy) = w.ScreenBounds.Center;
            PointerUp(cx, cy);
        }
    }

    /// <summary>Focuses the named field, replaces its text by typing, as a person would.</summary>
    public bool TypeInto(string name, string text)
    {
        if (ui.FindShown(name) is not TextInput input || !Click(name)) return false;
        while (input.Text.Length > 0) Key(KeyCode.Backspace);
        Text(text);
        return true;
    }

    private void SetFocus(TextInput? input)
    {
        if (focused is not null && !ReferenceEquals(focused, input)) focused.IsFocused = false;
        focused = input;
        if (input is not null) input.IsFocused = true;
    }

    private static Widget? HitTest(Widget widget, float x, float y)
    {
        if (!widget.Visible) return null;
        var inside = widget.ScreenBounds.Contains(x, y);
        if (widget is ScrollList && !inside) return null;
        for (var i = widget.Children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(widget.Children[i], x, y);
            if (hit is not null) return hit;
        }
        if (!inside) return null;
        if (widget.AcceptsPointer) return widget;
        return widget.BlocksInput ? widget : null;
    }

    private Widget? HitTestAny(float x, float y)
    {
        for (var i = ui.Canvases.Count - 1; i >= 0; i--)
        {
            var hit = ui.Canvases[i].Descendants().LastOrDefault(w => w.IsShown && w.ScreenBounds.Contains(x, y));
            if (hit is not null) return hit;
        }
        return null;
    }
}
