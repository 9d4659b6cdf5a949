using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Engine.Tests;

public class LayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 1f, 0f, 0f)]
    [InlineData(1280, 720, 0.6666667f, 0f, 0f)]
    [InlineData(1000, 1000, 0.5208333f, 0f, 218.75f)]   // bars above and below
    [InlineData(3000, 1080, 1f, 540f, 0f)]              // bars left and right
    public void The_canvas_fits_the_window_whole_and_centred(int width, int height, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(width, height);

        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(offsetX, box.OffsetX, 3);
        Assert.Equal(offsetY, box.OffsetY, 3);
        var (x, y) = box.ToCanvas(offsetX + 960 * scale, offsetY + 540 * scale);
        Assert.Equal(960, x, 2);
        Assert.Equal(540, y, 2);
        Assert.True(box.ToCanvas(offsetX - 1, offsetY - 1).X < 0);
    }

    [Theory]
    [InlineData("one two three", 7, new[] { "one two", "three" })]
    [InlineData("one two three", 100, new[] { "one two three" })]
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a\nb c", 3, new[] { "a", "b c" })]
    [InlineData("", 5, new[] { "" })]
    public void Wrapped_lines_fit_the_width_and_keep_every_character(string text, float width, string[] lines)
    {
        var wrapped = TextLayout.Wrap(text, width, s => s.Length);

        Assert.Equal(lines, wrapped);
    }

    [Theory]
    [InlineData("Asha", 4, "Asha")]
    [InlineData("Ashanti", 4, "Ash\u2026")]
    [InlineData("A very long name", 8, "A very\u2026")]
    [InlineData("Ab", 0, "\u2026")]
    [InlineData("", 0, "")]
    public void A_line_too_wide_is_cut_to_fit_with_an_ellipsis(string line, float width, string shown)
    {
        var cut = TextLayout.Ellipsize(line, width, s => s.Length);

        Assert.Equal(shown, cut);
        Assert.True(cut.Length <= Math.Max(width, 1));
    }

    [Theory]
    [InlineData(0.25f, 1f, 0.5f)]   // a quarter ends at the middle of the right side
    [InlineData(0.5f, 0.5f, 1f)]    // half ends at the bottom centre
    [InlineData(0.625f, 0f, 1f)]    // past the bottom-left corner
    [InlineData(1f, 0.5f, 0f)]      // whole: back at the top
    public void A_radial_fill_runs_clockwise_from_the_top_and_passes_through_the_corners(float fill, float endX, float endY)
    {
        var fan = RadialFill.Fan(fill);

        Assert.Equal((0.5f, 0.5f), fan[0]);
        Assert.Equal(0.5f, fan[1].X, 4);
        Assert.Equal(0f, fan[1].Y, 4);
        Assert.Equal(endX, fan[^1].X, 4);
        Assert.Equal(endY, fan[^1].Y, 4);
        var corners = new[] { (1f, 0f), (1f, 1f), (0f, 1f), (0f, 0f) }.Take((int)(fill * 4 + 0.5f - 0.001f));
        foreach (var (cx, cy) in corners)
            Assert.Contains(fan, p => Math.Abs(p.X - cx) < 1e-4 && Math.Abs(p.Y - cy) < 1e-4);
        Assert.Empty(RadialFill.Fan(0));
    }
}
