using System.Globalization;
using System.Text;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Desktop;

/// <summary>
/// For driving the window from outside (a test moving the real mouse): after each frame, the controls a
/// click would reach right now — shown, enabled, and not covered at their centre — with that centre in
/// window pixels (a space in a name is written as '_'). A line is printed only when the set or a position
/// changes.
/// </summary>
internal sealed class ControlReport
{
    private string last = "";

    /// <summary>The line describing the reachable controls, or null when it is the same as last time.</summary>
    public string? Next(Device device, Letterbox box)
    {
        var line = Describe(device, box);
        if (line == last) return null;
        last = line;
        return line;
    }

    private static string Describe(Device device, Letterbox box)
    {
        var text = new StringBuilder("controls");
        foreach (var canvas in device.Ui.Canvases)
        {
            foreach (var widget in canvas.Descendants())
            {
                if (!widget.IsShown || widget is not (Button { Clickable: true } or TextInput or Toggle { Clickable: true })) continue;
                var (cx, cy) = widget.ScreenBounds.Center;
                if (!ReferenceEquals(device.Input.HitTest(cx, cy), widget)) continue;
                var x = (int)MathF.Round(box.OffsetX + cx * box.Scale);
                var y = (int)MathF.Round(box.OffsetY + cy * box.Scale);
                text.Append(' ').Append(string.Join('_', widget.Name.Split(' '))).Append('@')
                    .Append(x.ToString(CultureInfo.InvariantCulture)).Append(',').Append(y.ToString(CultureInfo.InvariantCulture));
            }
        }
        return text.ToString();
    }
}
