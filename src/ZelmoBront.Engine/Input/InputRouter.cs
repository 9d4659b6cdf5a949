using ZelmoBront.Engine.Notifications;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Engine.Input;

/// <summary>
/// Delivers pointer, key and text input to a device's widgets, exactly as a person's input arrives.
/// Tests and bots use the by-name helpers, which go through the same pointer path.
/// </summary>
/// <remarks>
/// Keys follow one focus and the top widget with keys of its own (the top one that is <see cref="Widget.Modal"/>
/// or has a default or cancel button): Escape presses that widget's cancel button; Enter submits a focused
/// field, else presses a focused control, else the default button; Tab moves the focus through the controls
/// the pointer can reach, inside the top dialog while one is shown; a key that is a button's shortcut presses
/// it while the pointer could. Which buttons those are is the screens' choice.
/// </remarks>
public sealed class InputRouter
{
    private readonly UiRoot ui;
    private readonly Action<Action> runOnDevice;
    /// <summary>How far a press must move, in canvas units, before it drags the list under it instead of pressing.</summary>
    public const float DragThreshold = 12;

    private Widget? pressed;
    private Widget? focused;
    private ScrollList? dragList;
    private bool dragging;
    private float pressY;
    private float dragY;

    // Input handlers run as part of the device's thread, so what they await resumes on the device.
    internal InputRouter(UiRoot ui, Action<Action> runOnDevice)
    {
        this.ui = ui;
        this.runOnDevice = runOnDevice;
    }

    /// <summary>Raised for every key press, after a focused text field has taken it.</summary>
    public Notification<KeyCode> KeyPressed { get; } = new();

    /// <summary>The focused text field, while it is shown.</summary>
    public TextInput? Focused => FocusedControl as TextInput;

    /// <summary>The focused field or control, while it is shown.</summary>
    public Widget? FocusedControl => focused is { IsShown: true, IsFocused: true } ? focused : null;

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
        // A press on a list (on a row, or between rows) may turn into a drag of that list; under a dialog it cannot.
        dragList = ListAround(hit ?? HitTestAny(x, y));
        dragging = false;
        pressY = dragY = y;
    }

    /// <summary>
    /// The pointer moved while held: once it has moved past <see cref="DragThreshold"/> over a list, the list follows
    /// it and the press it started on a row's control is given up, so a drag never clicks.
    /// </summary>
    public void PointerMove(float x, float y) => runOnDevice(() => DoPointerMove(y));

    private void DoPointerMove(float y)
    {
        if (dragList is not { IsShown: true } list) return;
        if (!dragging)
        {
            if (Math.Abs(y - pressY) < DragThreshold) return;
            dragging = true;
            pressed?.OnPointerUp(inside: false);
            pressed = null;
        }
        // Dragging the content up shows what lies below it.
        list.ScrollBy(dragY - y);
        dragY = y;
    }

    private static ScrollList? ListAround(Widget? widget)
    {
        for (var w = widget; w is not null; w = w.Parent)
            if (w is ScrollList list) return list;
        return null;
    }

    public void PointerUp(float x, float y) => runOnDevice(() => DoPointerUp(x, y));

    private void DoPointerUp(float x, float y)
    {
        var target = pressed;
        pressed = null;
        dragList = null;
        dragging = false;
        if (target is null) return;
        target.OnPointerUp(target.IsShown && target.ScreenBounds.Contains(x, y) && ReferenceEquals(HitTest(x, y), target));
    }

    /// <summary>Scrolls the list under the pointer.</summary>
    public void Scroll(float x, float y, float delta) => runOnDevice(() => ListAround(HitTestAny(x, y))?.ScrollBy(delta));

    public void Key(KeyCode key) => runOnDevice(() => DoKey(key));

    private void DoKey(KeyCode key)
    {
        if (Focused is { } input)
        {
            if (key == KeyCode.Backspace) input.Backspace();
            else if (key is KeyCode.Enter or KeyCode.KeypadEnter) input.Submit();
        }
        else if (!HandleKey(key)) HandleShortcut(key);
        if (key is KeyCode.Escape) HandleEscape();
        else if (key is KeyCode.Tab) MoveFocus();
        KeyPressed.Raise(key);
    }

    private bool HandleKey(KeyCode key)
    {
        if (key is not (KeyCode.Enter or KeyCode.KeypadEnter)) return false;
        if (FocusedControl is { } control && Reachable(control))
        {
            control.Activate();
            return true;
        }
        if (TopWithKeys()?.DefaultButton is { } button && Reachable(button))
        {
            button.Activate();
            return true;
        }
        return false;
    }

    private void HandleEscape()
    {
        if (TopWithKeys()?.CancelButton is { } button && Reachable(button)) button.Activate();
    }

    private void HandleShortcut(KeyCode key)
    {
        if (key == KeyCode.None) return;
        var button = AllTopFirst().OfType<Button>().FirstOrDefault(b => b.Shortcut == key && Reachable(b));
        button?.Activate();
    }

    /// <summary>Moves the focus to the next control of the top dialog (or of the whole screen), in layout order.</summary>
    private void MoveFocus()
    {
        var scope = TopModal();
        var controls = (scope is null ? ui.Canvases.SelectMany(c => c.Descendants()) : scope.Descendants())
            .Where(w => w.AcceptsPointer && w.IsShown && Reachable(w)).ToList();
        if (controls.Count == 0) return;
        var at = FocusedControl is { } current ? controls.IndexOf(current) : -1;
        SetFocus(controls[(at + 1) % controls.Count]);
    }

    /// <summary>The top shown widget with keys of its own: a dialog, or one with a default or cancel button.</summary>
    private Widget? TopWithKeys() =>
        AllTopFirst().FirstOrDefault(w => w.Modal || w.DefaultButton is not null || w.CancelButton is not null);

    private Widget? TopModal() => AllTopFirst().FirstOrDefault(w => w.Modal);

    /// <summary>Every shown widget, the one drawn last (on top) first.</summary>
    private IEnumerable<Widget> AllTopFirst()
    {
        for (var i = ui.Canvases.Count - 1; i >= 0; i--)
            foreach (var w in TopFirst(ui.Canvases[i]))
                yield return w;
    }

    private static IEnumerable<Widget> TopFirst(Widget widget)
    {
        if (!widget.Visible) yield break;
        for (var i = widget.Children.Count - 1; i >= 0; i--)
            foreach (var w in TopFirst(widget.Children[i]))
                yield return w;
        yield return widget;
    }

    /// <summary>Whether a pointer at the widget's centre would reach it: shown, and not under a dialog or another widget.</summary>
    private bool Reachable(Widget widget)
    {
        if (!widget.IsShown || !widget.AcceptsPointer && widget is not TextInput) return false;
        var (cx, cy) = widget.ScreenBounds.Center;
        return ReferenceEquals(HitTest(cx, cy), widget);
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

    /// <summary>Gives the focus to a field or control, as a click on it would: a dialog whose first need is typing opens with its field focused.</summary>
    public void Focus(Widget control)
    {
        ArgumentNullException.ThrowIfNull(control);
        SetFocus(control);
    }

    /// <summary>Focuses the named field, replaces its text by typing, as a person would.</summary>
    public bool TypeInto(string name, string text)
    {
        if (ui.FindShown(name) is not TextInput input || !Click(name)) return false;
        while (input.Text.Length > 0) Key(KeyCode.Backspace);
        Text(text);
        return true;
    }

    private void SetFocus(Widget? control)
    {
        if (focused is not null && !ReferenceEquals(focused, control)) focused.IsFocused = false;
        focused = control;
        if (control is not null) control.IsFocused = true;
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
        // A dialog takes the press wherever it lands, so nothing below it can be reached.
        if (widget.Modal) return widget;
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
