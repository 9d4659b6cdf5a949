using ZelmoBront.Engine.Notifications;
using ZelmoBront.Engine.Timing;

namespace ZelmoBront.Engine.Widgets;

/// <summary>
/// A named element of a retained widget tree, placed relative to its parent. Hiding a widget cancels the
/// timed steps and scheduled calls it and its descendants own.
/// </summary>
/// <remarks>
/// Every change to what a shown widget draws (a property, a child added or removed, the order of its
/// children, its visibility) moves <see cref="UiRoot.Version"/> on, so a renderer can leave a still screen
/// alone. A change below a hidden widget, or to a widget on no canvas, is not counted: it draws nothing
/// until the widget is shown or added, which is counted then.
/// </remarks>
public abstract class Widget
{
    private readonly List<Widget> children = [];
    private bool visible = true;

    protected Widget(string name, Rect bounds)
    {
        Name = name;
        Bounds = bounds;
    }

    public string Name { get; }

    /// <summary>Position and size relative to the parent's top-left corner.</summary>
    public Rect Bounds { get; set => SetDrawn(ref field, value); }

    public Widget? Parent { get; private set; }

    public IReadOnlyList<Widget> Children => children;

    /// <summary>Background fill; transparent draws nothing.</summary>
    public Rgba Background { get; set => SetDrawn(ref field, value); } = Rgba.Transparent;

    /// <summary>Name of a picture asset drawn to fill the bounds, or none.</summary>
    public string? Sprite { get; set => SetDrawn(ref field, value); }

    /// <summary>Colour multiplied into the sprite.</summary>
    public Rgba Tint { get; set => SetDrawn(ref field, value); } = Rgba.White;

    public float Opacity { get; set => SetDrawn(ref field, value); } = 1f;

    /// <summary>Rotation in degrees about the centre, counter-clockwise on the screen.</summary>
    public float Rotation { get; set => SetDrawn(ref field, value); }

    public float Scale { get; set => SetDrawn(ref field, value); } = 1f;

    /// <summary>Rounded corner radius of the background, in canvas units.</summary>
    public float CornerRadius { get; set => SetDrawn(ref field, value); }

    /// <summary>Swallows pointer input over it even where no child takes it (popups over the table).</summary>
    /// <remarks>Not drawn, but counted as a change: it decides what a click on the drawn screen reaches.</remarks>
    public bool BlocksInput { get; set => SetDrawn(ref field, value); }

    /// <summary>
    /// A dialog: while shown it takes every pointer press that is not taken by itself or by what lies above
    /// it, inside its bounds or not, so nothing below it can be reached; keyboard focus stays inside it.
    /// </summary>
    public bool Modal { get; set; }

    /// <summary>The button Enter presses while this widget is the top one with keys of its own.</summary>
    public Button? DefaultButton { get; set; }

    /// <summary>The button Escape presses while this widget is the top one with keys of its own.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>
    /// Holds the keyboard focus: typed text goes to a focused field, Enter presses a focused control. A focused
    /// field draws a caret and a focused control a ring, so a change is a change of what is drawn.
    /// </summary>
    public bool IsFocused { get; internal set => SetDrawn(ref field, value); }

    /// <summary>Raised when the widget becomes visible by its own flag.</summary>
    public Notification Shown { get; } = new();

    /// <summary>Raised when the widget is hidden by its own flag.</summary>
    public Notification Hidden { get; } = new();

    /// <summary>The widget's own visibility flag.</summary>
    public bool Visible => visible;

    /// <summary>Visible itself and every ancestor up to a canvas.</summary>
    public bool IsShown => visible && (Parent?.IsShown ?? this is Canvas);

    public Canvas? Canvas => this as Canvas ?? Parent?.Canvas;

    public Rect ScreenBounds => Parent is null ? Bounds : Bounds.Offset(Parent.ScreenBounds.X, Parent.ScreenBounds.Y);

    public T Add<T>(T child) where T : Widget
    {
        if (child.Parent is not null) throw new InvalidOperationException($"{child.Name} already has a parent");
        child.Parent = this;
        children.Add(child);
        NoteDrawnChange();
        return child;
    }

    public void Remove(Widget child)
    {
        if (children.Remove(child))
        {
            child.CancelOwnedSteps();
            child.Parent = null;
            NoteDrawnChange();
        }
    }

    public void ClearChildren()
    {
        foreach (var child in children.ToArray()) Remove(child);
    }

    /// <summary>Moves the widget to the end of its parent's children, so it draws above its siblings.</summary>
    public void BringToFront()
    {
        if (Parent is null || ReferenceEquals(Parent.children[^1], this)) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
        Parent.NoteDrawnChange();
    }

    /// <summary>Moves the widget to the start of its parent's children: first in a list, drawn below its siblings.</summary>
    public void SendToBack()
    {
        if (Parent is null || ReferenceEquals(Parent.children[0], this)) return;
        Parent.children.Remove(this);
        Parent.children.Insert(0, this);
        Parent.NoteDrawnChange();
    }

    public void Show() => SetVisible(true);

    public void Hide() => SetVisible(false);

    public void SetVisible(bool value)
    {
        if (visible == value) return;
        visible = value;
        // Its own flag is part of the walk, so a widget just hidden would not count itself.
        if (this is Canvas canvas) canvas.NoteTreeChanged();
        else Parent?.NoteDrawnChange();
        if (value)
        {
            OnShown();
            Shown.Raise();
        }
        else
        {
            IsFocused = false;
            CancelOwnedSteps();
            OnHidden();
            Hidden.Raise();
        }
    }

    protected virtual void OnShown() { }

    /// <summary>Stores a value that changes what the widget draws, counting the change when it is one.</summary>
    private protected void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        NoteDrawnChange();
    }

    /// <summary>Counts a change to what this widget draws, if it is shown on a canvas.</summary>
    private protected void NoteDrawnChange()
    {
        for (var w = this; w is not null; w = w.Parent)
        {
            if (!w.visible) return;
            if (w is Canvas canvas)
            {
                canvas.NoteTreeChanged();
                return;
            }
        }
    }

    protected virtual void OnHidden() { }

    /// <summary>Finds a descendant (or this widget) by name, depth first.</summary>
    public Widget? Find(string name)
    {
        if (Name == name) return this;
        foreach (var child in children)
            if (child.Find(name) is { } found) return found;
        return null;
    }

    public T? Find<T>(string name) where T : Widget => Find(name) as T;

    /// <summary>Every widget below this one, depth first, each before its own children.</summary>
    public IEnumerable<Widget> Descendants()
    {
        // One stack for the whole walk, not an iterator for every widget on the way down: games and bots
        // walk whole screens many times a frame.
        var pending = new Stack<Widget>();
        for (var i = children.Count - 1; i >= 0; i--) pending.Push(children[i]);
        while (pending.TryPop(out var widget))
        {
            yield return widget;
            for (var i = widget.children.Count - 1; i >= 0; i--) pending.Push(widget.children[i]);
        }
    }

    /// <summary>Starts a timed step owned by this widget: it ends when the widget is hidden.</summary>
    public Routine StartRoutine(IEnumerable<Wait> routine) => RequireScheduler().Start(routine, this);

    /// <summary>A single scheduled call owned by this widget, cancelled by name or when the widget is hidden.</summary>
    public void Invoke(string name, double delaySeconds, Action action) => RequireScheduler().Schedule(this, name, delaySeconds, action);

    public void CancelInvoke(string name) => Canvas?.Scheduler.Cancel(this, name);

    public bool IsInvoking(string name) => Canvas?.Scheduler.IsScheduled(this, name) ?? false;

    /// <summary>Ends every timed step and scheduled call this widget or a descendant owns.</summary>
    public void CancelOwnedSteps()
    {
        if (Canvas?.Scheduler is not { } scheduler) return;
        scheduler.CancelAll(this);
        foreach (var d in Descendants()) scheduler.CancelAll(d);
    }

    /// <summary>Whether a pointer press over this widget is taken by it.</summary>
    internal virtual bool AcceptsPointer => false;

    internal virtual void OnPointerDown() { }

    /// <summary>What Enter does to a focused control; nothing for widgets that are not controls.</summary>
    internal virtual void Activate() { }

    internal virtual void OnPointerUp(bool inside) { }

    private Scheduler RequireScheduler() =>
        Canvas?.Scheduler ?? throw new InvalidOperationException($"{Name} is not on a device's canvas");

    public override string ToString() => $"{GetType().Name} {Name}";
}
