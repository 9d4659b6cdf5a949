/*
 * Paints assorted interface pictures, from number buttons to the application icon. DrawAll hands
 * each name and pixel size to the AssetWriter together with a drawing callback, and the callback
 * works in absolute pixels of that size, so a size and its coordinates must change together.
 * Within a callback, later shapes cover earlier ones, which makes the order of the calls part of
 * the picture. FingerButton and AppIcon borrow the hand from HandArt and scale it down.
 */
using SkiaSharp;
using static ZelmoBront.AssetGen.Art;
using P = ZelmoBront.AssetGen.Palette;

namespace ZelmoBront.AssetGen;

/// <summary>Finger-count buttons, the seated figure, ribbon, toggle, tintable pieces and the window icon.</summary>
internal static class ExtraArt
{
    public static void DrawAll(AssetWriter w)
    {
        for (var n = 1; n <= 5; n++)
        {
            // A for loop shares one variable among its lambdas; the copy pins the count, so the
            // callback draws the right hand even if it runs after n has moved on.
            var fingers = n;
            w.Png("finger-button-" + n, 180, 196, c => FingerButton(c, fingers));
        }
        w.Png("sitting-player", 300, 260, SittingPlayer);
        w.Png("ribbon", 720, 180, Ribbon);
        w.Png("toggle-on", 150, 84, c => Toggle(c, true));
        w.Png("toggle-off", 150, 84, c => Toggle(c, false));
        w.Png("tick-white", 72, 72, c =>
        {
            using var t = new SKPath();
            t.MoveTo(14, 38);
            t.LineTo(30, 54);
            t.LineTo(58, 20);
            // The shadow stroke is 5 px wider than the white one, so 2.5 px of soft dark edge
            // shows on each side of the tick.
            using var shadow = Stroke(P.Ink.WithAlpha(90), 16);
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
            c.Save();
            c.Translate(0, 2);
            c.DrawPath(t, shadow);
            c.Restore();
            using var tp = Stroke(SKColors.White, 11);
            c.DrawPath(t, tp);
        });
        w.Png("name-bg", 160, 64, c =>
        {
            var r = new SKRect(4, 4, 156, 60);
            using var path = RoundRect(r, 26);
            using var p = Fill(SKColors.White);
            c.DrawPath(path, p);
        }, (30, 28, 30, 28));
        w.Png("app-icon", 256, 256, AppIcon);
    }

    private static void FingerButton(SKCanvas c, int fingers)
    {
        // Counts start at 1 and indexes at 0, so 1 picks label 0 and 5 picks label 4; a count of 0
        // would give index -1.
        var color = P.Labels[(fingers - 1) % 5];
        UiArt.CandyButton(c, new SKRect(6, 6, 174, 174), 48, color, 12);
        c.Save();
        // Centres the scaled hand on x = 90: 240 * 0.44 = 105.6 wide, so it starts at 90 - 52.8 =
        // 37.2. The shift comes before Scale and is therefore in button pixels.
        c.Translate(90 - (HandArt.Width * 0.44f / 2), 22);
        c.Scale(0.44f);
        HandArt.Draw(c, fingers, P.White);
        c.Restore();
        using var badge = Circle(146, 146, 24);
        using var bp = Fill(P.Ink);
        c.DrawPath(badge, bp);
        using var be = Stroke(SKColors.White, 4);
        c.DrawPath(badge, be);
        Text(c, fingers.ToString(System.Globalization.CultureInfo.InvariantCulture), 146, 157, 32, SKColors.White);
    }

    private static void SittingPlayer(SKCanvas c)
    {
        // A round character seen from the front, sitting with the arms on the table edge.
        using var body = new SKPath();
        body.AddRoundRect(new SKRect(60, 120, 240, 260), 70, 70);
        Shadow(c, body, 8, 8, 100);
        using var bp = Vertical(body.Bounds, P.Lighter(P.Lilac, 0.2f), P.Violet);
        c.DrawPath(body, bp);
        using var outline = Stroke(P.Ink, 6);
        c.DrawPath(body, outline);
        using var zip = Stroke(SKColors.White.WithAlpha(150), 5);
        c.DrawLine(150, 170, 150, 258, zip);
        using var head = Circle(150, 92, 66);
        Shadow(c, head, 6, 6, 90);
        using var hp = Radial(new SKPoint(130, 70), 90, P.Lighter(P.Skin, 0.3f), P.SkinShade);
        c.DrawPath(head, hp);
        c.DrawPath(head, outline);
        using var hood = Stroke(P.Violet, 14);
        c.DrawArc(new SKRect(78, 20, 222, 164), 150, 240, false, hood);
        using var eye = Fill(P.Ink);
        c.DrawCircle(128, 92, 8, eye);
        c.DrawCircle(172, 92, 8, eye);
        using var smile = Stroke(P.Ink, 6);
        c.DrawArc(new SKRect(126, 96, 174, 130), 25, 130, false, smile);
        using var cheek = Fill(P.Pink.WithAlpha(100));
        c.DrawCircle(112, 112, 10, cheek);
        c.DrawCircle(188, 112, 10, cheek);
        foreach (var x in new[] { 40f, 260f })
        {
            using var arm = Circle(x, 226, 30);
            using var ap = Radial(new SKPoint(x - 8, 218), 40, P.Lighter(P.Skin, 0.3f), P.SkinShade);
            c.DrawPath(arm, ap);
            c.DrawPath(arm, outline);
        }
    }

    private static void Ribbon(SKCanvas c)
    {
        // Folded ends behind, then the main band.
        foreach (var left in new[] { true, false })
        {
            using var end = new SKPath();
            if (left)
            {
                end.MoveTo(70, 60);
                end.LineTo(6, 60);
                end.LineTo(40, 104);
                end.LineTo(6, 148);
                end.LineTo(110, 148);
                end.Close();
            }
            else
            {
                // Mirror of the left end about x = 360: each x becomes 720 - x, so 40 becomes 680.
                // Change both together.
                end.MoveTo(650, 60);
                end.LineTo(714, 60);
                end.LineTo(680, 104);
                end.LineTo(714, 148);
                end.LineTo(610, 148);
                end.Close();
            }
            Blob(c, end, P.Darker(P.Pink, 0.85f), P.Darker(P.Pink, 0.65f), P.Ink, 5);
        }
        using var band = new SKPath();
        band.MoveTo(70, 30);
        // A quadratic curve reaches only halfway to its control point here: the top edge peaks at
        // y = 15 and the lower edge at 115, which keeps the band 100 px high.
        band.QuadTo(360, 0, 650, 30);
        band.LineTo(650, 130);
        band.QuadTo(360, 100, 70, 130);
        band.Close();
        Blob(c, band, P.Lighter(P.Pink, 0.25f), P.Pink, P.Ink, 6);
        using var gloss = Stroke(SKColors.White.WithAlpha(110), 6);
        using var g = new SKPath();
        g.MoveTo(96, 44);
        g.QuadTo(360, 16, 624, 44);
        c.DrawPath(g, gloss);
    }

    private static void Toggle(SKCanvas c, bool on)
    {
        var track = new SKRect(6, 10, 144, 74);
        using var tp = RoundRect(track, 32);
        Shadow(c, tp, 3, 3, 70);
        using var fill = Vertical(track, on ? P.Lighter(P.Green, 0.1f) : SKColor.Parse("#9C86C9"), on ? P.Darker(P.Green, 0.85f) : SKColor.Parse("#7C68A8"));
        c.DrawPath(tp, fill);
        using var e = Stroke(SKColors.White, 4);
        c.DrawPath(tp, e);
        // Either position leaves 8 px between the knob, radius 26, and the track end: 144 - 136
        // when on, 14 - 6 when off.
        var kx = on ? 110f : 40f;
        using var knob = Circle(kx, 40, 26);
        Shadow(c, knob, 3, 3, 90);
        using var kp = Vertical(knob.Bounds, SKColors.White, P.Cream);
        c.DrawPath(knob, kp);
    }

    private static void AppIcon(SKCanvas c)
    {
        var r = new SKRect(8, 8, 248, 248);
        using var path = RoundRect(r, 56);
        using var bg = Radial(new SKPoint(128, 90), 220, P.Pink, P.Violet);
        c.DrawPath(path, bg);
        c.Save();
        c.ClipPath(path);
        for (var i = 0; i < 12; i++)
        {
            using var ray = new SKPath();
            ray.MoveTo(128, 128);
            // Starting 6 degrees early centres each 12 degree ray on a multiple of 30. The circle
            // radius of 228 lies beyond the tile, and the clip trims the excess.
            ray.ArcTo(new SKRect(-100, -100, 356, 356), (i * 30f) - 6, 12, false);
            ray.Close();
            using var rp = Fill(SKColors.White.WithAlpha(40));
            c.DrawPath(ray, rp);
        }
        c.Restore();
        c.Save();
        c.Translate(128 - (HandArt.Width * 0.72f / 2), 26);
        c.Scale(0.72f);
        HandArt.Draw(c, 5, P.Sun);
        c.Restore();
        // Inset by half the 6 px stroke, with the radius cut from 56 to 53, so the border's outer
        // edge matches the tile.
        using var e = Stroke(SKColors.White, 6);
        c.DrawRoundRect(new SKRect(11, 11, 245, 245), 53, 53, e);
    }
}
