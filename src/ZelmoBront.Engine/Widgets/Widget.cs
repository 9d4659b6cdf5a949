using ZelmoBront.Engine.Notifications;
using ZelmoBront.Engine.Timing;

namespace ZelmoBront.Engine.Widgets;

/// <summary>
/// A named element of a retained widget tree, placed relative to its parent. Hiding a widget cancels the
/// timed steps and scheduled calls it and its descendants own.
/// </summary>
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
    public Rect Bounds { get; set; }

    public Widget? Parent { get; private set; }

    public IReadOnlyList<Widget> Children => children;

    /// <summary>Background fill; transparent draws nothing.</summary>
    public Rgba Background { get; set; } = Rgba.Transparent;

    /// <summary>Name of a picture asset drawn to fill the bounds, or none.</summary>
    public string? Sprite { get; set; }

    /// <summary>Colour multiplied into the sprite.</summary>
    public Rgba Tint { get; set; } = Rgba.White;

    public float Opacity { get; set; } = 1f;

    /// <summary>Rotation in degrees about the centre, counter-clockwise on the screen.</summary>
    public float Rotation { get; set; }

    public float Scale { get; set; } = 1f;

    /// <summary>Rounded corner radius of the background, in canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Swallows pointer input over it even where no child takes it (popups over the table).</summary>
    public bool BlocksInput { get; set; }

    /// <summary>
    /// A dialog: while shown it takes every pointer press that is not taken by itself or by what lies above
    /// it, inside its bounds or not, so nothing below it can be reached; keyboard focus stays inside it.
    /// </summary>
    public bool Modal { get; set; }

    /// <summary>The button Enter presses while this widget is the top one with keys of its own.</summary>
    public Button? DefaultButton { get; set; }

    /// <summary>The button Escape presses while this widget is the top one with keys of its own.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>Holds the keyboard focus: typed text goes to a focused field, Enter presses a focused control.</summary>
    public bool IsFocused { get; internal set; }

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
        return child;
    }

    public void Remove(Widget child)
    {
        if (children.Remove(child))
        {
            child.CancelOwnedSteps();
            child.Parent = null;
        }
    }

    public void ClearChildren()
    {
        foreach (var child in children.ToArray()) Remove(child);
    }

    /// <summary>Moves the widget to the end of its parent's children, so it draws above its siblings.</summary>
    public void BringToFront()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    public void Show() => SetVisible(true);

    public void Hide() => SetVisible(false);

    public void SetVisible(bool value)
    {
        if (visible == value) return;
        visible = value;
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

    public IEnumerable<Widget> Descendants()
    {
        foreach (var child in children)
        {
            yield return child;
            foreach (var d in child.Descendants()) yield return d;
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
