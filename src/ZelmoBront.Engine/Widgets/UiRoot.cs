using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;

namespace ZelmoBront.Engine.Widgets;

/// <summary>The canvases of one device, in drawing order.</summary>
public sealed class UiRoot
{
    private readonly Scheduler scheduler;
    private readonly Clock clock;
    private readonly List<Canvas> canvases = [];

    internal UiRoot(Scheduler scheduler, Clock clock)
    {
        this.scheduler = scheduler;
        this.clock = clock;
    }

    /// <summary>Canvases from the bottom one to the top one.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>
    /// Moves on with every change to what the canvases draw: a renderer that drew at one version need not
    /// draw again until it changes (see <see cref="Widget"/> for what counts).
    /// </summary>
    public long Version { get; private set; }

    /// <summary>
    /// A new canvas. Given a scene, the canvas goes away when the scene is unloaded; without one it stays
    /// for the device's life (the overlays of long-lived components).
    /// </summary>
    public Canvas CreateCanvas(string name, int sortOrder = 0, Scene? scene = null)
    {
        var canvas = new Canvas(name, sortOrder, scheduler, clock, c =>
        {
            if (canvases.Remove(c)) Version++;
        }, () => Version++);
        var at = canvases.FindLastIndex(c => c.SortOrder <= sortOrder) + 1;
        canvases.Insert(at, canvas);
        Version++;
        scene?.Own(canvas);
        return canvas;
    }

    /// <summary>The shown widget of that name nearest the top, or none.</summary>
    /// <remarks>Within a canvas, the last of that name in depth-first order; hidden branches are not walked.</remarks>
    public Widget? FindShown(string name)
    {
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            if (canvases[i].Visible && LastShown(canvases[i], name) is { } found) return found;
        }
        return null;
    }

    // The last shown widget of that name below a shown parent, in depth-first order: the children from the
    // last one, each one's own branch before itself, as that is where it comes later.
    private static Widget? LastShown(Widget parent, string name)
    {
        var children = parent.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.Visible) continue;
            if (LastShown(child, name) is { } deeper) return deeper;
            if (child.Name == name) return child;
        }
        return null;
    }

    /// <summary>Any widget of that name, shown or not, nearest the top.</summary>
    public Widget? Find(string name)
    {
        for (var i = canvases.Count - 1; i >= 0; i--)
            if (canvases[i].Find(name) is { } found) return found;
        return null;
    }
}
