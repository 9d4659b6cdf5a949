using System.Diagnostics;
using System.Globalization;
using System.Text;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Desktop;

/// <summary>
/// For driving the window from outside (a test moving the real mouse): the controls a click would reach
/// right now — shown, enabled, and not covered at their centre — with that centre in window pixels (a space
/// in a name is written as '_'). A line is given only when the set or a position changes. The controls are
/// looked for again only when the widget tree or the window's size changed, and at most ten times a second,
/// so a moving table is not walked control by control in every frame.
/// </summary>
internal sealed class ControlReport
{
    private static readonly long MinimumTicks = Stopwatch.Frequency / 10;

    private readonly Func<long> now;
    private string last = "";
    private long lastVersion = -1;
    private Letterbox lastBox;
    private long lastLooked = long.MinValue;

    /// <param name="now">The current time in <see cref="Stopwatch"/> ticks.</param>
    public ControlReport(Func<long> now) => this.now = now;

    public static ControlReport RealTime() => new(Stopwatch.GetTimestamp);

    /// <summary>The line describing the reachable controls, or null when nothing needs saying now.</summary>
    public string? Next(Device device, Letterbox box)
    {
        var version = device.Ui.Version;
        if (version == lastVersion && box == lastBox) return null;
        var current = now();
        if (lastLooked != long.MinValue && current - lastLooked < MinimumTicks) return null;
        (lastVersion, lastBox, lastLooked) = (version, box, current);
        var line = Describe(device, box);
        if (line == last) return null;
        last = line;
        return line;
    }

    private static string Describe(Device device, Letterbox box)
    {
        var text = new StringBuilder("controls");
        var pending = new Stack<Widget>();
        foreach (var canvas in device.Ui.Canvases)
        {
            // Depth first, in the children's order, as the widgets draw.
            for (var i = canvas.Children.Count - 1; i >= 0; i--) pending.Push(canvas.Children[i]);
            while (pending.TryPop(out var widget))
            {
                if (!widget.Visible) continue;
                for (var i = widget.Children.Count - 1; i >= 0; i--) pending.Push(widget.Children[i]);
                if (!canvas.Visible || widget is not (Button { Clickable: true } or TextInput or Toggle { Clickable: true })) continue;
                var (cx, cy) = widget.ScreenBounds.Center;
                if (!ReferenceEquals(device.Input.HitTest(cx, cy), widget)) continue;
                var x = (int)MathF.Round(box.OffsetX + cx * box.Scale);
                var y = (int)MathF.Round(box.OffsetY + cy * box.Scale);
                text.Append(' ').Append(widget.Name.Replace(' ', '_')).Append('@')
                    .Append(x.ToString(CultureInfo.InvariantCulture)).Append(',').Append(y.ToString(CultureInfo.InvariantCulture));
            }
        }
        return text.ToString();
    }
}
