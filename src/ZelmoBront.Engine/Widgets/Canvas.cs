using ZelmoBront.Engine.Timing;

namespace ZelmoBront.Engine.Widgets;

/// <summary>The root of a widget tree: the full 1920×1080 virtual screen of one device.</summary>
public sealed class Canvas : Widget, IDisposable
{
    public const float Width = 1920;
    public const float Height = 1080;

    private readonly Action<Canvas> onDispose;
    // Null only while the base constructor sets the bounds, before there is anything to tell.
    private readonly Action? onTreeChanged;

    internal Canvas(string name, int sortOrder, Scheduler scheduler, Clock clock, Action<Canvas> onDispose, Action onTreeChanged)
        : base(name, new Rect(0, 0, Width, Height))
    {
        SortOrder = sortOrder;
        Scheduler = scheduler;
        Clock = clock;
        this.onDispose = onDispose;
        this.onTreeChanged = onTreeChanged;
    }

    /// <summary>Canvases draw in ascending order; a higher one lies above.</summary>
    public int SortOrder { get; }

    internal Scheduler Scheduler { get; }

    /// <summary>The owning device's clock, for animations.</summary>
    public Clock Clock { get; }

    /// <summary>Something this canvas draws has changed.</summary>
    internal void NoteTreeChanged() => onTreeChanged?.Invoke();

    public void Dispose()
    {
        CancelOwnedSteps();
        onDispose(this);
    }
}
