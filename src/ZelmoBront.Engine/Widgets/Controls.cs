using ZelmoBront.Engine.Input;
using ZelmoBront.Engine.Notifications;

namespace ZelmoBront.Engine.Widgets;

/// <summary>A container with an optional background.</summary>
public class Panel(string name, Rect bounds) : Widget(name, bounds);

/// <summary>A line or block of text.</summary>
public sealed class Label(string name, Rect bounds, string text = "") : Widget(name, bounds)
{
    public string Text { get; set => SetDrawn(ref field, value); } = text;

    public float FontSize { get; set => SetDrawn(ref field, value); } = 36;

    public Rgba Color { get; set => SetDrawn(ref field, value); } = Rgba.White;

    public TextAlign Align { get; set => SetDrawn(ref field, value); } = TextAlign.Center;

    public bool Bold { get; set => SetDrawn(ref field, value); }

    /// <summary>Break the text into lines that fit the width.</summary>
    public bool Wrap { get; set => SetDrawn(ref field, value); }
}

/// <summary>A picture: a named asset, or an image loaded at run time.</summary>
public sealed class Picture : Widget
{
    public Picture(string name, Rect bounds, string? sprite = null) : base(name, bounds)
    {
        Sprite = sprite;
    }

    /// <summary>An image loaded at run time; it replaces the sprite while set.</summary>
    public ImageData? Image { get; set => SetDrawn(ref field, value); }

    /// <summary>Radial fill from 0 to 1 (a countdown ring); 1 draws the whole picture.</summary>
    public float FillAmount { get; set => SetDrawn(ref field, value); } = 1f;

    public bool PreserveAspect { get; set => SetDrawn(ref field, value); } = true;

    /// <summary>An image loaded at run time is drawn cut to the circle inscribed in it (a photo in a round frame).</summary>
    public bool Round { get; set => SetDrawn(ref field, value); }
}

/// <summary>A button: clicked by a press and release over it while it is clickable.</summary>
public sealed class Button : Widget
{
    public Button(string name, Rect bounds, string text = "") : base(name, bounds)
    {
        Text = text;
    }

    public string Text { get; set => SetDrawn(ref field, value); }

    public float FontSize { get; set => SetDrawn(ref field, value); } = 40;

    public Rgba TextColor { get; set => SetDrawn(ref field, value); } = Rgba.White;

    /// <summary>A button that is not clickable is drawn dimmed and ignores input.</summary>
    public bool Clickable { get; set => SetDrawn(ref field, value); } = true;

    public Notification Clicked { get; } = new();

    /// <summary>Raised when a press starts over the button (press-and-hold controls).</summary>
    public Notification Pressed { get; } = new();

    /// <summary>Raised when a press that started over the button ends, wherever it ends.</summary>
    public Notification Released { get; } = new();

    /// <summary>A held button is drawn darker.</summary>
    public bool IsHeld { get; private set => SetDrawn(ref field, value); }

    /// <summary>A key that presses the button while it can be reached by the pointer, or <see cref="KeyCode.None"/>.</summary>
    public KeyCode Shortcut { get; set; }

    internal override bool AcceptsPointer => Clickable;

    /// <summary>A press and release from the keyboard: the same notifications as a click.</summary>
    internal override void Activate()
    {
        if (!Clickable) return;
        Pressed.Raise();
        Released.Raise();
        Clicked.Raise();
    }

    internal override void OnPointerDown()
    {
        IsHeld = true;
        Pressed.Raise();
    }

    internal override void OnPointerUp(bool inside)
    {
        if (!IsHeld) return;
        IsHeld = false;
        Released.Raise();
        if (inside && Clickable) Clicked.Raise();
    }

    protected override void OnHidden() => IsHeld = false;
}

/// <summary>An on/off switch.</summary>
public sealed class Toggle(string name, Rect bounds, string text = "") : Widget(name, bounds)
{
    private bool isOn;

    public string Text { get; set => SetDrawn(ref field, value); } = text;

    public bool Clickable { get; set => SetDrawn(ref field, value); } = true;

    /// <summary>Raised with the new value when it changes.</summary>
    public Notification<bool> Changed { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            NoteDrawnChange();
            Changed.Raise(value);
        }
    }

    /// <summary>Sets the value without raising <see cref="Changed"/> (when a screen shows a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => SetDrawn(ref isOn, value);

    internal override bool AcceptsPointer => Clickable;

    internal override void Activate()
    {
        if (Clickable) IsOn = !IsOn;
    }

    internal override void OnPointerUp(bool inside)
    {
        if (inside && Clickable) IsOn = !IsOn;
    }
}

public enum TextContent
{
    Standard,
    Integer,
}

/// <summary>A one-line text field that takes typed text while focused.</summary>
public sealed class TextInput(string name, Rect bounds, string placeholder = "") : Widget(name, bounds)
{
    private string text = "";

    public string Placeholder { get; set => SetDrawn(ref field, value); } = placeholder;

    public int MaxLength { get; set; } = 64;

    public TextContent Content { get; set; } = TextContent.Standard;

    public float FontSize { get; set => SetDrawn(ref field, value); } = 36;

    public Rgba Color { get; set => SetDrawn(ref field, value); } = Rgba.Black;

    public Notification<string> Changed { get; } = new();

    public Notification<string> Submitted { get; } = new();

    public string Text
    {
        get => text;
        set
        {
            var filtered = Filter(value);
            if (filtered == text) return;
            text = filtered;
            NoteDrawnChange();
            Changed.Raise(text);
        }
    }

    internal override bool AcceptsPointer => true;

    internal void Type(string typed) => Text = text + typed;

    internal void Backspace()
    {
        if (text.Length > 0) Text = text[..^1];
    }

    internal void Submit() => Submitted.Raise(text);

    private string Filter(string value)
    {
        var kept = Content == TextContent.Integer ? new string(value.Where(char.IsAsciiDigit).ToArray()) : value.ReplaceLineEndings("");
        return kept.Length > MaxLength ? kept[..MaxLength] : kept;
    }
}

/// <summary>
/// A vertical list that lays its items out top to bottom and scrolls them, by the wheel or by dragging; items outside
/// the viewport are not drawn and take no input.
/// </summary>
public sealed class ScrollList(string name, Rect bounds) : Widget(name, bounds)
{
    private float offset;

    public float Spacing { get; set; } = 8;

    /// <summary>How far the content is scrolled down, in canvas units.</summary>
    public float ScrollOffset
    {
        get => offset;
        set
        {
            var clamped = Math.Clamp(value, 0, MaxOffset);
            if (clamped == offset) return;
            offset = clamped;
            Scrolled.Raise();
        }
    }

    /// <summary>
    /// Where the view stands between the top (1) and the bottom (0) of the content; 1 while everything fits.
    /// </summary>
    public float VerticalNormalizedPosition => MaxOffset <= 0 ? 1 : 1 - offset / MaxOffset;

    /// <summary>Raised whenever the scroll offset changes: by the wheel, a drag, or code.</summary>
    public Notification Scrolled { get; } = new();

    public float ContentHeight => Children.Where(c => c.Visible).Sum(c => c.Bounds.Height + Spacing);

    public float MaxOffset => Math.Max(0, ContentHeight - Bounds.Height);

    /// <summary>Places the items one under another at the current scroll offset (kept inside the content).</summary>
    public void Layout()
    {
        offset = Math.Clamp(offset, 0, MaxOffset);
        var y = -offset;
        foreach (var item in Children)
        {
            if (!item.Visible) continue;
            item.Bounds = item.Bounds with { X = 0, Y = y };
            y += item.Bounds.Height + Spacing;
        }
    }

    public void ScrollBy(float delta)
    {
        ScrollOffset += delta;
        Layout();
    }

    public void ScrollToTop()
    {
        ScrollOffset = 0;
        Layout();
    }

    public void ScrollToBottom()
    {
        Layout();
        ScrollOffset = MaxOffset;
        Layout();
    }

    internal override bool AcceptsPointer => false;
}
