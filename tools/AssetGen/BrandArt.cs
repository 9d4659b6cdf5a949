/*
 * Draws four brand pictures, each a callback that AssetWriter.Png runs on a transparent canvas of
 * the stated size. All coordinates are pixels of that size, so a new size in DrawAll needs new
 * numbers in the method that draws it. The methods paint from back to front, and each Save must
 * meet its Restore, or a later shape inherits the shift, turn or clip. Logo sets its two lines
 * with Word, and Splash borrows its hands from HandArt.
 */
using SkiaSharp;
using static ZelmoBront.AssetGen.Art;
using P = ZelmoBront.AssetGen.Palette;

namespace ZelmoBront.AssetGen;

/// <summary>The logo, the splash background, the default avatar and the waiting-seat picture.</summary>
internal static class BrandArt
{
    public static void DrawAll(AssetWriter w)
    {
        w.Png("logo", 1200, 520, Logo);
        w.Png("splash-background", 1920, 1080, Splash);
        w.Png("avatar-default", 256, 256, Avatar);
        w.Png("waiting-player", 256, 256, Waiting);
    }

    /// <summary>Bubbly letters, each tilted a little, in the label colours.</summary>
    private static void Word(SKCanvas c, string word, float cx, float baseline, float size, int colourOffset)
    {
        using var font = Font(size);
        // Each letter gets 92% of its measured width, so neighbours sit closer than in normal
        // text. The sum of these widths centres the word on cx.
        var widths = word.Select(ch => font.MeasureText(ch.ToString()) * 0.92f).ToArray();
        var total = widths.Sum();
        var x = cx - (total / 2);
        for (var i = 0; i < word.Length; i++)
        {
            var ch = word[i].ToString();
            var mid = x + (widths[i] / 2);
            // Even letters lean 5 degrees left on the baseline; odd ones lean 5 degrees right and
            // sit 10 higher.
            var tilt = (i % 2 == 0 ? -1 : 1) * 5f;
            var lift = i % 2 == 0 ? 0 : -10;
            // The offset shifts the colours between words: offset 0 gives 0, 1, 2, 3, 4 and offset
            // 2 gives 2, 3, 4, 0, 1, so letters above each other differ.
            var col = P.Labels[(i + colourOffset) % 5];
            c.Save();
            // The pivot is 0.35 of the size above the baseline, 70 at size 200, so a letter turns
            // about its middle and not its foot.
            c.RotateDegrees(tilt, mid, baseline - (size * 0.35f));
            using var textPath = font.GetTextPath(ch, new SKPoint(mid - (font.MeasureText(ch) / 2), baseline + lift));
            using (var sh = Fill(P.Ink.WithAlpha(150)))
            {
                sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
                c.Save();
                c.Translate(0, 16);
                using var thick = Stroke(P.Ink.WithAlpha(150), 30);
                thick.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
                c.DrawPath(textPath, thick);
                c.Restore();
            }
            // The strokes are centred on the letter's edge and stack up: ink reaches 15 outwards,
            // white covers the inner 7, and the fill then hides the halves inside the letter.
            // Another order would bury the narrower layers.
            using (var outer = Stroke(P.Ink, 30))
            {
                c.DrawPath(textPath, outer);
            }
            using (var white = Stroke(SKColors.White, 14))
            {
                c.DrawPath(textPath, white);
            }
            var b = textPath.Bounds;
            using (var fill = Vertical(b, P.Lighter(col, 0.45f), P.Darker(col, 0.9f)))
            {
                c.DrawPath(textPath, fill);
            }
            // This inner Save holds only the clip that keeps the gloss inside the letter. The
            // first Restore below drops the clip, the second the tilt.
            c.Save();
            c.ClipPath(textPath);
            using (var gloss = Vertical(new SKRect(b.Left, b.Top, b.Right, b.MidY), SKColors.White.WithAlpha(120), SKColors.White.WithAlpha(0)))
            {
                c.DrawRect(new SKRect(b.Left, b.Top, b.Right, b.Top + (b.Height * 0.45f)), gloss);
            }
            c.Restore();
            c.Restore();
            x += widths[i];
        }
    }

    private static void Logo(SKCanvas c)
    {
        // A soft badge behind the words.
        using var glow = Radial(new SKPoint(600, 260), 250, P.Sun.WithAlpha(120), P.Sun.WithAlpha(0));
        c.Save();
        // Stretching about the centre turns the circle of radius 250 into an ellipse 550 to each
        // side, from x = 50 to 1150.
        c.Scale(2.2f, 1f, 600, 260);
        c.DrawCircle(600, 260, 250, glow);
        c.Restore();
        Word(c, "ZELMO", 600, 225, 200, 0);
        Word(c, "BRONT", 600, 445, 200, 2);
        foreach (var (x, y, r) in new[] { (110f, 110f, 34f), (1090f, 140f, 28f), (1110f, 400f, 38f), (90f, 420f, 24f) })
        {
            using var s = Star(x, y, r, r * 0.45f);
            Blob(c, s, P.Lighter(P.Sun, 0.4f), P.Orange, P.Ink, 5);
        }
    }

    private static void Splash(SKCanvas c)
    {
        using var bg = Radial(new SKPoint(960, 460), 1200, P.Pink, P.Night);
        c.DrawRect(0, 0, 1920, 1080, bg);
        for (var i = 0; i < 24; i++)
        {
            using var ray = new SKPath();
            ray.MoveTo(960, 460);
            // The 24 rays start 15 degrees apart and are 8 wide; the shift of -4 centres the first
            // on the horizontal. The radius of 1800 passes every corner, so the ends of the rays
            // stay out of sight.
            ray.ArcTo(new SKRect(960 - 1800, 460 - 1800, 960 + 1800, 460 + 1800), (i * 15f) - 4f, 8, false);
            ray.Close();
            using var p = Radial(new SKPoint(960, 460), 1300, SKColors.White.WithAlpha(60), SKColors.White.WithAlpha(0));
            c.DrawPath(ray, p);
        }
        // The seed is fixed, so the confetti repeats on each run. Round pieces draw one number
        // more than the strips, so a change to the choice of shape also moves all the later
        // pieces.
        var rng = new Rng(5);
        for (var i = 0; i < 160; i++)
        {
            var col = P.Labels[i % 5];
            using var conf = Fill(i % 7 == 0 ? SKColors.White : col);
            var x = rng.Range(0, 1920);
            var y = rng.Range(0, 1080);
            c.Save();
            c.RotateDegrees(rng.Range(0, 360), x, y);
            if (i % 3 == 0)
            {
                c.DrawCircle(x, y, rng.Range(5, 10), conf);
            }
            else
            {
                c.DrawRoundRect(new SKRect(x - 12, y - 5, x + 12, y + 5), 3, 3, conf);
            }
            c.Restore();
        }

        // Two big hands reaching up from the bottom corners.
        c.Save();
        // The calls act on the hand in reverse: it is scaled, then turned about (120, 300), then
        // moved. The pivot is in canvas pixels, not in the hand's own units, and lands on (240,
        // 910) here and on (1510, 910) for the other hand.
        c.Translate(120, 610);
        c.RotateDegrees(16, 120, 300);
        c.Scale(1.7f);
        HandArt.Draw(c, 5, P.Teal);
        c.Restore();
        c.Save();
        c.Translate(1390, 610);
        c.RotateDegrees(-16, 120, 300);
        c.Scale(1.7f);
        HandArt.Draw(c, 2, P.Orange);
        c.Restore();

        // Drawn last, so the darkening of the lowest 180 pixels also covers the hands.
        using var floor = Vertical(new SKRect(0, 900, 1920, 1080), P.Ink.WithAlpha(0), P.Ink.WithAlpha(200));
        c.DrawRect(0, 900, 1920, 180, floor);
    }

    private static void Avatar(SKCanvas c)
    {
        using var circle = Circle(128, 128, 120);
        using var bg = Radial(new SKPoint(128, 80), 180, P.Lighter(P.Teal, 0.4f), P.Darker(P.Teal, 0.8f));
        c.DrawPath(circle, bg);
        c.Save();
        // The body's oval reaches down to 330, past the 256 of the picture, and the clip cuts it
        // along the rim of the badge.
        c.ClipPath(circle);
        using var body = Vertical(new SKRect(40, 160, 216, 260), P.Cream, P.Lighter(P.Lilac, 0.6f));
        c.DrawOval(new SKRect(36, 166, 220, 330), body);
        using var head = Vertical(new SKRect(80, 50, 176, 160), P.White, P.Cream);
        c.DrawCircle(128, 110, 52, head);
        c.Restore();
        using var face = Fill(P.Darker(P.Teal, 0.6f));
        c.DrawCircle(110, 104, 6, face);
        c.DrawCircle(146, 104, 6, face);
        using var smile = Stroke(P.Darker(P.Teal, 0.6f), 6);
        // Angles grow clockwise from the right, so 140 degrees from 20 pass through the bottom of
        // the oval and make a smile.
        c.DrawArc(new SKRect(106, 106, 150, 136), 20, 140, false, smile);
        using var cheek = Fill(P.Pink.WithAlpha(90));
        c.DrawCircle(98, 122, 8, cheek);
        c.DrawCircle(158, 122, 8, cheek);
    }

    private static void Waiting(SKCanvas c)
    {
        using var circle = Circle(128, 128, 120);
        using var bg = Radial(new SKPoint(128, 80), 180, P.Lilac, P.Night);
        c.DrawPath(circle, bg);
        using var ring = Stroke(P.Lilac, 6);
        ring.PathEffect = SKPathEffect.CreateDash([20, 12], 0);
        c.DrawCircle(128, 128, 112, ring);

        // Hourglass.
        using var glass = new SKPath();
        // The outline narrows from 88 wide at the ends to a neck 16 wide, from x = 120 to 136, at
        // half height.
        glass.MoveTo(84, 62);
        glass.LineTo(172, 62);
        glass.CubicTo(172, 110, 136, 118, 136, 128);
        glass.CubicTo(136, 138, 172, 146, 172, 194);
        glass.LineTo(84, 194);
        glass.CubicTo(84, 146, 120, 138, 120, 128);
        glass.CubicTo(120, 118, 84, 110, 84, 62);
        glass.Close();
        using var gp = Fill(SKColors.White.WithAlpha(60));
        c.DrawPath(glass, gp);
        // The gradient spans only the lower pile. The upper sand uses the same paint but lies
        // above y = 150, where clamping gives it the plain top colour.
        using var sand = Vertical(new SKRect(84, 150, 172, 194), P.Sun, P.Orange);
        using var pile = new SKPath();
        pile.MoveTo(92, 190);
        pile.QuadTo(128, 140, 164, 190);
        pile.Close();
        c.DrawPath(pile, sand);
        using var topSand = new SKPath();
        topSand.MoveTo(100, 88);
        topSand.LineTo(156, 88);
        topSand.QuadTo(140, 112, 128, 120);
        topSand.QuadTo(116, 112, 100, 88);
        topSand.Close();
        c.DrawPath(topSand, sand);
        // The glass outline follows the sand so that its line stays whole, and the caps come last
        // to cover its flat ends at 62 and 194.
        using var ge = Stroke(SKColors.White, 6);
        c.DrawPath(glass, ge);
        using var cap = Fill(P.Sun);
        c.DrawRoundRect(new SKRect(72, 50, 184, 64), 6, 6, cap);
        c.DrawRoundRect(new SKRect(72, 192, 184, 206), 6, 6, cap);
    }
}
