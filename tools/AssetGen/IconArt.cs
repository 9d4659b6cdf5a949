/*
 * Draws the icon set as PNGs. Badge paints the raised disc common to most icons and then runs a
 * glyph callback, which works in a 128 px square with its middle at (64, 64). The coins, the star
 * and the two 256 px pictures bypass Badge and are painted directly in DrawAll's callbacks, with
 * Coin and Mic reused at other sizes. Some glyphs fake a hole by painting in the badge colour, so
 * the colour given in DrawAll and the one in the glyph must agree.
 */
using SkiaSharp;
using static ZelmoBront.AssetGen.Art;
using P = ZelmoBront.AssetGen.Palette;

namespace ZelmoBront.AssetGen;

/// <summary>Round badge icons with white glyphs, plus the coin and the level star.</summary>
internal static class IconArt
{
    private const int S = 128;

    public static void DrawAll(AssetWriter w)
    {
        // Gear paints its hub in P.Lilac, the colour passed here, to look like a hole. Chat with
        // P.Teal, Camera with P.Sky and Video with P.Sun do the same, so change such a colour in
        // both places.
        Badge(w, "icon-settings", P.Lilac, Gear);
        Badge(w, "icon-chat", P.Teal, Chat);
        Badge(w, "icon-close", P.Red, Close);
        Badge(w, "icon-music-on", P.Pink, c => Note(c, false));
        Badge(w, "icon-music-off", SKColor.Parse("#9C86C9"), c => Note(c, true));
        Badge(w, "icon-mic", P.Orange, Mic);
        Badge(w, "icon-camera", P.Sky, Camera);
        Badge(w, "icon-friends", P.Green, Friends);
        Badge(w, "icon-share", P.Teal, Share);
        Badge(w, "icon-back", P.Orange, Back);
        Badge(w, "icon-play", P.Green, Play);
        Badge(w, "icon-pause", P.Orange, Pause);
        Badge(w, "icon-exit", P.Red, Exit);
        Badge(w, "icon-invite", P.Pink, Invite);
        Badge(w, "icon-video", P.Sun, Video);
        w.Png("icon-coin", S, S, c => Coin(c, 64, 62, 50));
        w.Png("icon-coins", S, S, c =>
        {
            Coin(c, 48, 78, 34);
            Coin(c, 82, 72, 34);
            // Painted last, so the largest coin lies on top of the other two.
            Coin(c, 62, 46, 38);
        });
        w.Png("icon-star", S, S, c =>
        {
            using var s = Star(64, 66, 56, 26);
            Blob(c, s, P.Lighter(P.Sun, 0.3f), P.Orange, P.Darker(P.Orange, 0.6f), 6);
            using var g = Star(58, 58, 22, 10);
            using var gp = Fill(SKColors.White.WithAlpha(110));
            c.DrawPath(g, gp);
        });
        w.Png("icon-mic-large", 256, 256, c =>
        {
            using var b = Circle(128, 124, 112);
            Shadow(c, b, 8, 8, 90);
            using var bp = Radial(new SKPoint(128, 90), 150, P.Lighter(P.Pink, 0.3f), P.Pink);
            c.DrawPath(b, bp);
            using var e = Stroke(P.White, 8);
            c.DrawPath(b, e);
            c.Save();
            // Doubling from the origin already takes the microphone's middle, about (64, 62), to
            // the disc centre (128, 124), so the shift works out at zero.
            c.Translate(128 - 128, 124 - 124);
            c.Scale(2f, 2f);
            Mic(c);
            c.Restore();
        });
        w.Png("playing-audio", 256, 256, c =>
        {
            using var b = Circle(128, 124, 112);
            Shadow(c, b, 8, 8, 90);
            using var bp = Radial(new SKPoint(128, 90), 150, P.Lighter(P.Teal, 0.3f), P.Teal);
            c.DrawPath(b, bp);
            using var e = Stroke(P.White, 8);
            c.DrawPath(b, e);
            using var sp = Fill(P.White);
            using var spk = new SKPath();
            spk.MoveTo(62, 104);
            spk.LineTo(88, 104);
            spk.LineTo(120, 76);
            spk.LineTo(120, 172);
            spk.LineTo(88, 144);
            spk.LineTo(62, 144);
            spk.Close();
            c.DrawPath(spk, sp);
            using var wave = Stroke(P.White, 10);
            foreach (var r in new[] { 26f, 50f, 74f })
            {
                // Concentric quarter arcs from -45 to 45 degrees open the waves to the right of
                // the speaker; the widest is centred on x = 194, within the disc.
                c.DrawArc(new SKRect(120 - r, 124 - r, 120 + r, 124 + r), -45, 90, false, wave);
            }
        });
    }

    internal static void Badge(AssetWriter w, string name, SKColor color, Action<SKCanvas> glyph)
    {
        w.Png(name, S, S, c =>
        {
            // The darker disc lies 6 px below the face, so a crescent of it stays visible as the
            // button's thickness.
            using var lip = Circle(64, 67, 56);
            Shadow(c, lip, 4, 4, 80);
            using var lp = Fill(P.Darker(color, 0.68f));
            c.DrawPath(lip, lp);
            using var face = Circle(64, 61, 56);
            using var fp = Vertical(face.Bounds, P.Lighter(color, 0.3f), color);
            c.DrawPath(face, fp);
            Gloss(c, face.Bounds, 56, 70);
            using var e = Stroke(P.White, 4);
            c.DrawCircle(64, 61, 54, e);
            c.Save();
            // Lifts the glyph's middle from y = 64 to 61, the centre of the face; Restore then
            // drops the shift.
            c.Translate(0, -3);
            glyph(c);
            c.Restore();
        });
    }

    private static SKPaint GlyphFill() => Fill(P.White);

    /// <summary>
    /// Each call makes a new paint that the caller disposes, so a glyph may alter it, as Note does
    /// with the stroke cap.
    /// </summary>
    private static SKPaint GlyphLine(float w) => Stroke(P.White, w);

    private static void Gear(SKCanvas c)
    {
        using var p = GlyphFill();
        using var path = new SKPath();
        for (var i = 0; i < 8; i++)
        {
            c.Save();
            c.RotateDegrees(i * 45, 64, 64);
            // A tooth reaches from 40 px to 20 px from the centre, so its inner end merges with
            // the body of radius 28 drawn next.
            c.DrawRoundRect(new SKRect(56, 24, 72, 44), 4, 4, p);
            c.Restore();
        }
        c.DrawCircle(64, 64, 28, p);
        using var hole = Fill(P.Lilac);
        c.DrawCircle(64, 64, 11, hole);
    }

    private static void Chat(SKCanvas c)
    {
        using var p = GlyphFill();
        c.DrawRoundRect(new SKRect(28, 34, 100, 84), 18, 18, p);
        using var t = new SKPath();
        // The tail starts inside the bubble, whose lower edge is y = 84, so the two white shapes
        // join without a seam.
        t.MoveTo(42, 80);
        t.LineTo(36, 100);
        t.LineTo(62, 82);
        t.Close();
        c.DrawPath(t, p);
        using var d = Fill(P.Teal);
        foreach (var x in new[] { 46f, 64f, 82f })
        {
            c.DrawCircle(x, 59, 6, d);
        }
    }

    private static void Close(SKCanvas c)
    {
        using var l = GlyphLine(14);
        c.DrawLine(44, 44, 84, 84, l);
        c.DrawLine(84, 44, 44, 84, l);
    }

    private static void Note(SKCanvas c, bool off)
    {
        using var p = GlyphFill();
        c.DrawOval(new SKRect(34, 72, 60, 92), p);
        c.DrawOval(new SKRect(70, 64, 96, 84), p);
        using var l = GlyphLine(8);
        // Flat ends stop the stems at y = 38 and 30, inside the slanted beam, with no cap poking
        // out above it.
        l.StrokeCap = SKStrokeCap.Butt;
        c.DrawLine(56, 82, 56, 38, l);
        c.DrawLine(92, 74, 92, 30, l);
        using var beam = new SKPath();
        beam.MoveTo(52, 36);
        beam.LineTo(96, 26);
        beam.LineTo(96, 40);
        beam.LineTo(52, 50);
        beam.Close();
        c.DrawPath(beam, p);
        if (off)
        {
            using var s = Stroke(P.Red, 10);
            c.DrawLine(30, 30, 98, 98, s);
            // A 3 px white core on the 10 px red slash leaves 3.5 px of red on each side, which
            // keeps it readable against the white note.
            using var s2 = GlyphLine(3);
            c.DrawLine(30, 30, 98, 98, s2);
        }
    }

    private static void Mic(SKCanvas c)
    {
        using var p = GlyphFill();
        c.DrawRoundRect(new SKRect(50, 26, 78, 72), 14, 14, p);
        using var l = GlyphLine(7);
        // Sweeping from 0 to 180 degrees draws the lower half only: a cradle whose lowest point, y
        // = 86, is where the stand begins.
        c.DrawArc(new SKRect(38, 42, 90, 86), 0, 180, false, l);
        c.DrawLine(64, 86, 64, 100, l);
        c.DrawLine(50, 100, 78, 100, l);
    }

    private static void Camera(SKCanvas c)
    {
        using var p = GlyphFill();
        c.DrawRoundRect(new SKRect(26, 44, 102, 94), 12, 12, p);
        c.DrawRoundRect(new SKRect(48, 34, 80, 50), 6, 6, p);
        using var lens = Fill(P.Sky);
        c.DrawCircle(64, 69, 17, lens);
        c.DrawCircle(64, 69, 8, p);
    }

    private static void Friends(SKCanvas c)
    {
        using var p = GlyphFill();
        // The second person is paler and painted first, so the white one in front stands out where
        // they overlap from x = 62 to 76.
        using var back = Fill(P.Lighter(P.Green, 0.6f));
        c.DrawCircle(82, 44, 14, back);
        c.DrawRoundRect(new SKRect(62, 62, 104, 96), 18, 18, back);
        c.DrawCircle(52, 48, 16, p);
        c.DrawRoundRect(new SKRect(28, 68, 76, 100), 20, 20, p);
    }

    private static void Share(SKCanvas c)
    {
        using var l = GlyphLine(7);
        // The links go first and end inside the dots, which then hide the line ends.
        c.DrawLine(44, 64, 84, 40, l);
        c.DrawLine(44, 64, 84, 88, l);
        using var p = GlyphFill();
        c.DrawCircle(42, 64, 13, p);
        c.DrawCircle(86, 38, 13, p);
        c.DrawCircle(86, 90, 13, p);
    }

    private static void Back(SKCanvas c)
    {
        using var l = GlyphLine(13);
        c.DrawLine(40, 64, 90, 64, l);
        using var h = new SKPath();
        h.MoveTo(66, 40);
        h.LineTo(40, 64);
        h.LineTo(66, 88);
        c.DrawPath(h, l);
    }

    private static void Play(SKCanvas c)
    {
        using var p = GlyphFill();
        using var t = new SKPath();
        // The corners average to about x = 65, so the triangle's weight sits in the middle
        // although its box runs from 50 to 94.
        t.MoveTo(50, 36);
        t.LineTo(94, 64);
        t.LineTo(50, 92);
        t.Close();
        using var r = Stroke(P.White, 8);
        c.DrawPath(t, p);
        c.DrawPath(t, r);
    }

    private static void Pause(SKCanvas c)
    {
        using var p = GlyphFill();
        c.DrawRoundRect(new SKRect(42, 36, 58, 92), 5, 5, p);
        c.DrawRoundRect(new SKRect(70, 36, 86, 92), 5, 5, p);
    }

    private static void Exit(SKCanvas c)
    {
        using var l = GlyphLine(9);
        c.DrawRoundRect(new SKRect(34, 34, 74, 94), 6, 6, l);
        using var a = GlyphLine(10);
        c.DrawLine(58, 64, 98, 64, a);
        using var h = new SKPath();
        h.MoveTo(84, 50);
        h.LineTo(98, 64);
        h.LineTo(84, 78);
        c.DrawPath(h, a);
    }

    private static void Invite(SKCanvas c)
    {
        using var p = GlyphFill();
        c.DrawCircle(54, 48, 16, p);
        c.DrawRoundRect(new SKRect(30, 68, 78, 100), 20, 20, p);
        using var l = GlyphLine(8);
        c.DrawLine(92, 44, 92, 76, l);
        c.DrawLine(76, 60, 108, 60, l);
    }

    private static void Video(SKCanvas c)
    {
        using var p = GlyphFill();
        c.DrawRoundRect(new SKRect(28, 40, 80, 88), 10, 10, p);
        using var t = new SKPath();
        // The wedge starts 2 px right of the body, which leaves a thin gap between lens and
        // housing.
        t.MoveTo(82, 64);
        t.LineTo(102, 46);
        t.LineTo(102, 82);
        t.Close();
        c.DrawPath(t, p);
        using var d = Fill(P.Sun);
        using var tri = new SKPath();
        tri.MoveTo(46, 52);
        tri.LineTo(66, 64);
        tri.LineTo(46, 76);
        tri.Close();
        c.DrawPath(tri, d);
    }

    /// <summary>A gold coin with a rim and a star stamp.</summary>
    public static void Coin(SKCanvas c, float x, float y, float r)
    {
        // Offsets and widths are fractions of r, so coins of different sizes keep their
        // proportions; here r = 50 puts the rim 6 px lower. The shadow alone uses fixed values.
        using var edge = Circle(x, y + (r * 0.12f), r);
        Shadow(c, edge, 3, 3, 80);
        using var ep = Fill(P.Darker(P.Orange, 0.85f));
        c.DrawPath(edge, ep);
        using var face = Circle(x, y, r);
        // The gradient reaches 1.4 r from a highlight shifted up and left, nearly the 1.42 r to
        // the opposite rim, so the full orange appears only at the lower right.
        using var fp = Radial(new SKPoint(x - (r * 0.3f), y - (r * 0.3f)), r * 1.4f, P.Lighter(P.Sun, 0.5f), P.Orange);
        c.DrawPath(face, fp);
        using var ring = Stroke(P.Darker(P.Orange, 0.8f), r * 0.08f);
        c.DrawCircle(x, y, r * 0.78f, ring);
        using var star = Star(x, y + (r * 0.03f), r * 0.45f, r * 0.2f);
        using var sp = Fill(P.Lighter(P.Sun, 0.6f));
        c.DrawPath(star, sp);
        using var st = Stroke(P.Darker(P.Orange, 0.8f), r * 0.06f);
        c.DrawPath(star, st);
        using var outline = Stroke(P.Darker(P.Orange, 0.6f), r * 0.07f);
        c.DrawCircle(x, y, r, outline);
    }
}
