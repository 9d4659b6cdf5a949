using ZelmoBront.Desktop.Rendering;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;
using ZelmoBront.Simulation;

namespace ZelmoBront.Desktop.Tests;

/// <summary>The table's longest texts, measured in the window's own fonts against the widgets that show them.</summary>
public sealed class TextFitTests : IDisposable
{
    private readonly FontCache fonts = new(Path.Combine(GameWindow.RepoRoot(), "assets", "fonts"));

    public void Dispose() => fonts.Dispose();

    [Fact]
    public void Every_label_fits_inside_the_count_badge()
    {
        var table = SimulatedTable.StartWithTableScene(2);
        var ui = table.Host.Device.Ui;
        var badge = ui.Find("ZelmoBrontCountBg")!.ScreenBounds;
        var text = (Label)ui.Find("ZelmoBrontCountText")!;
        var area = text.ScreenBounds;
        var font = fonts.Get(text.FontSize, text.Bold);
        foreach (var label in CommonData.ZelmoBront)
        {
            // Drawn centred in its area, as the renderer draws a label.
            var width = font.MeasureString(label).X;
            var drawn = new Rect(area.X + (area.Width - width) / 2, area.Y + (area.Height - font.LineHeight) / 2, width, font.LineHeight);
            Assert.True(InsidePill(drawn, badge, Rim), $"{label} drawn at {drawn} leaves the badge {badge}");
        }
    }

    // The badge is a pill whose gold rim is about this wide.
    private const float Rim = 12;

    /// <summary>Whether the rectangle lies within the pill (a rectangle with half-round ends) drawn in bounds, inside its rim.</summary>
    private static bool InsidePill(Rect r, Rect bounds, float rim)
    {
        var radius = bounds.Height / 2 - rim;
        var cy = bounds.Y + bounds.Height / 2;
        var left = bounds.X + bounds.Height / 2;
        var right = bounds.X + bounds.Width - bounds.Height / 2;
        if (r.Y < cy - radius || r.Y + r.Height > cy + radius) return false;
        // The corners farthest from the middle decide: within the straight part, or within an end's circle.
        foreach (var (x, y) in new[] { (r.X, r.Y), (r.X, r.Y + r.Height), (r.X + r.Width, r.Y), (r.X + r.Width, r.Y + r.Height) })
        {
            var cx = Math.Clamp(x, left, right);
            if ((x - cx) * (x - cx) + (y - cy) * (y - cy) > radius * radius) return false;
        }
        return true;
    }

    [Fact]
    public void Every_label_fits_on_its_button_of_the_label_picker_on_one_line()
    {
        var table = SimulatedTable.StartWithTableScene(2);
        var ui = table.Host.Device.Ui;
        for (var i = 0; i < CommonData.ZelmoBront.Count; i++)
        {
            var button = (Button)ui.Find("ZelmoBrontOption" + i)!;
            var width = fonts.Get(button.FontSize, true).MeasureString(button.Text).X;
            Assert.True(width <= button.Bounds.Width * 0.9f, $"{button.Text} is {width:F0} wide on a button {button.Bounds.Width} wide");
        }
    }
}
