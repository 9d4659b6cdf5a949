using ZelmoBront.Engine.Timing;

namespace ZelmoBront.Engine.Widgets;

/// <summary>The root of a widget tree: the full 1920×1080 virtual screen of one device.</summary>
public sealed class Canvas : Widget, IDisposable
{
    public const float Width = 1920;
    public const float Height = 1080;

    private readonly Action<Canvas> onDispose;

    internal Canvas(string name, int sortOrder, Scheduler scheduler, Clock clock, Action<Canvas> onDispose)
        : base(name, new Rect(0, 0, Width, Height))
    {
        SortOrder = sortOrder;
        Scheduler = scheduler;
        Clock = clock;
        this.onDispose = onDispose;
    }

    /// <summary>Canvases draw in ascending order; a higher one lies above.</summary>
    public int SortOrder { get; }

    internal Scheduler Scheduler { get; }

    /// <summary>The owning device's clock, for animations.</summary>
    public Clock Clock { get; }

    public void Dispose()
    {
        CancelOwnedSteps();
        onDispose(this);
    }
}
