using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Matchmaking;
using ZelmoBront.Game.Ui;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Scenes;

/// <summary>
/// Text on a light picture (the popups, the list rows, the name plates) stands out from it. How light a
/// picture is comes from the picture file itself.
/// </summary>
public class TextContrastTests
{
    // Well below any readable pairing here (white on the teal buttons is 1.95) and well above white on the
    // cream popups (1.03).
    private const double MinimumContrast = 1.8;

    // A picture or fill at least this light (relative luminance) counts as light; the popups are 0.96.
    private const double LightBackground = 0.5;

    private static readonly Dictionary<string, Rgba> SpriteCentres = [];

    /// <summary>Relative luminance, as the contrast ratio of WCAG defines it.</summary>
    private static double Lightness(Rgba c)
    {
        static double Linear(byte v) => v / 255.0 <= 0.04045 ? v / 255.0 / 12.92 : Math.Pow((v / 255.0 + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    private static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>The colour of the picture's centre pixel.</summary>
    private static Rgba SpriteCentre(string sprite)
    {
        lock (SpriteCentres)
        {
            if (SpriteCentres.TryGetValue(sprite, out var known)) return known;
            var png = PngImage.Decode(File.ReadAllBytes(Path.Combine(GameAssetsFolder.Find(), "images", sprite + ".png")));
            var i = ((png.Height / 2) * png.Width + png.Width / 2) * 4;
            var centre = new Rgba(png.Rgba[i], png.Rgba[i + 1], png.Rgba[i + 2]);
            SpriteCentres[sprite] = centre;
            return centre;
        }
    }

    // The tint is multiplied into the picture, as the renderer draws it: a white tab tinted blue is blue.
    private static Rgba Tinted(Rgba c, Rgba tint) => new((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255));

    private static double? PaintedLightness(Widget w) =>
        w.Sprite is { } sprite ? Lightness(Tinted(SpriteCentre(sprite), w.Tint)) : w.Background.A > 128 ? Lightness(w.Background) : null;

    /// <summary>
    /// The lightness of what is painted under the widget's text: its own picture or fill, else the nearest
    /// earlier sibling (of it or of a parent) drawn under its centre, else the nearest painted parent.
    /// </summary>
    private static double? Underneath(Widget widget)
    {
        if (PaintedLightness(widget) is { } own) return own;
        var (cx, cy) = widget.ScreenBounds.Center;
        for (var w = widget; w.Parent is { } parent; w = parent)
        {
            for (var i = parent.Children.ToList().IndexOf(w) - 1; i >= 0; i--)
            {
                var sibling = parent.Children[i];
                if (sibling.ScreenBounds.Contains(cx, cy) && PaintedLightness(sibling) is { } under) return under;
            }
            if (PaintedLightness(parent) is { } painted) return painted;
        }
        return null;
    }

    private static IEnumerable<string> UnreadableText(Device device) =>
        device.Ui.Canvases.SelectMany(c => c.Descendants()).SelectMany(w =>
        {
            var colour = w switch
            {
                Label label => (Rgba?)label.Color,
                Button { Text.Length: > 0 } button => button.TextColor,
                _ => null,
            };
            return colour is { } c && Underneath(w) is { } under and > LightBackground && Contrast(under, Lightness(c)) < MinimumContrast ? [$"{w.Name} {Contrast(under, Lightness(c)):F2}"] : Array.Empty<string>();
        });

    [Fact]
    public void The_lobbys_text_is_dark_on_its_light_popups_and_rows()
    {
        var device = new Device();
        var clock = new ManualClock(0.05, device);
        var matches = LobbySceneTests.LoadLobbyAlone(device).Matches;
        clock.Frame();
        matches.HandleNewMatchList([]);
        var whileEmpty = UnreadableText(device).ToList();
        matches.HandleNewMatchList([new MatchSummary("m1", "Asha", 2, 1)]);

        Assert.NotNull(device.Ui.Find("OnlineTablesRow0Title"));
        Assert.Empty(whileEmpty.Concat(UnreadableText(device)).Distinct());
    }

    [Fact]
    public void The_tables_text_is_dark_on_its_light_popups()
    {
        var table = SimulatedTable.StartWithTableScene(2);
        Assert.Empty(UnreadableText(table.Host.Device));
    }
}
