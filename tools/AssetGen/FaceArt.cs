/*
 * Paints four comic faces on square canvases and hands them to the AssetWriter as JPEGs. Face lays
 * down everything the pictures share, from the coloured backdrop to the hair, and then calls the
 * features delegate for the expression. The expression methods rely on that order and on the fixed
 * head position: they paint over the finished head, largely mirrored about x = 256, and draw on
 * the helpers Eye and Cheeks.
 */
using SkiaSharp;
using static ZelmoBront.AssetGen.Art;
using P = ZelmoBront.AssetGen.Palette;

namespace ZelmoBront.AssetGen;

/// <summary>Funny faces for the "mimic this picture" task, written as JPEG seed media.</summary>
internal static class FaceArt
{
    /// <summary>
    /// Side of the square canvas. The drawing coordinates assume 512 and do not scale with this
    /// constant.
    /// </summary>
    private const int S = 512;

    public static void DrawAll(AssetWriter w)
    {
        w.Jpeg("seed/media/image-task-1.jpg", S, S, c => Face(c, P.Orange, TongueOut));
        w.Jpeg("seed/media/image-task-2.jpg", S, S, c => Face(c, P.Teal, Surprised));
        w.Jpeg("seed/media/image-task-3.jpg", S, S, c => Face(c, P.Pink, Puffed));
        w.Jpeg("seed/media/image-task-4.jpg", S, S, c => Face(c, P.Lilac, WinkGrin));
    }

    private static void Face(SKCanvas c, SKColor bg, Action<SKCanvas> features)
    {
        using var b = Radial(new SKPoint(256, 220), 420, P.Lighter(bg, 0.4f), P.Darker(bg, 0.85f));
        c.DrawRect(0, 0, S, S, b);
        for (var i = 0; i < 12; i++)
        {
            using var ray = new SKPath();
            ray.MoveTo(256, 256);
            // Twelve rays of 14 degrees every 30 leave 16 degree gaps; the radius of 556 passes
            // the corners, which lie about 362 px from the centre.
            ray.ArcTo(new SKRect(-300, -300, 812, 812), i * 30f, 14, false);
            ray.Close();
            using var rp = Fill(SKColors.White.WithAlpha(30));
            c.DrawPath(ray, rp);
        }
        using var head = new SKPath();
        head.AddOval(new SKRect(86, 70, 426, 450));
        Shadow(c, head, 12, 12, 110);
        using var hp = Radial(new SKPoint(220, 200), 300, P.Lighter(P.Skin, 0.3f), P.SkinShade);
        c.DrawPath(head, hp);
        using var he = Stroke(P.SkinLine, 9);
        c.DrawPath(head, he);
        using var ear = Fill(P.SkinShade);
        c.DrawOval(new SKRect(62, 230, 100, 300), ear);
        c.DrawOval(new SKRect(412, 230, 450, 300), ear);
        c.DrawOval(new SKRect(62, 230, 100, 300), he);
        c.DrawOval(new SKRect(412, 230, 450, 300), he);
        // Painting the head again covers the inner part of the ears: the left ear spans x 62 to
        // 100, while the head begins at 86.
        c.DrawPath(head, hp);
        c.DrawPath(head, he);
        using var hair = Fill(P.Ink);
        using var hairPath = new SKPath();
        hairPath.MoveTo(110, 180);
        hairPath.CubicTo(120, 60, 390, 50, 404, 180);
        hairPath.CubicTo(360, 120, 300, 150, 256, 118);
        hairPath.CubicTo(210, 150, 150, 120, 110, 180);
        hairPath.Close();
        c.DrawPath(hairPath, hair);
        features(c);
    }

    /// <summary>
    /// px and py move the pupil away from the eye centre. It stays within the white while the shift
    /// is below 0.58 r, about 22 px for r = 38.
    /// </summary>
    private static void Eye(SKCanvas c, float x, float y, float r, float px, float py)
    {
        using var white = Fill(SKColors.White);
        c.DrawCircle(x, y, r, white);
        using var e = Stroke(P.Ink, 6);
        c.DrawCircle(x, y, r, e);
        using var pupil = Fill(P.Ink);
        c.DrawCircle(x + px, y + py, r * 0.42f, pupil);
        using var glint = Fill(SKColors.White);
        c.DrawCircle(x + px - (r * 0.15f), y + py - (r * 0.15f), r * 0.12f, glint);
    }

    private static void Cheeks(SKCanvas c, byte alpha = 90)
    {
        using var cheek = Fill(P.Red.WithAlpha(alpha));
        cheek.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
        c.DrawCircle(150, 320, 30, cheek);
        c.DrawCircle(362, 320, 30, cheek);
    }

    private static void TongueOut(SKCanvas c)
    {
        Eye(c, 196, 240, 38, 16, 4);
        Eye(c, 316, 240, 38, -16, 4);
        Cheeks(c);
        using var mouth = Fill(P.Darker(P.Red, 0.55f));
        // Half an oval, closed along its flat top at y = 340, where the lip line is drawn last to
        // cover the edge.
        c.DrawArc(new SKRect(186, 300, 326, 380), 0, 180, true, mouth);
        using var tongue = Fill(P.Pink);
        c.DrawRoundRect(new SKRect(226, 330, 286, 420), 30, 30, tongue);
        using var tl = Stroke(P.Darker(P.Pink, 0.6f), 5);
        c.DrawRoundRect(new SKRect(226, 330, 286, 420), 30, 30, tl);
        c.DrawLine(256, 350, 256, 395, tl);
        using var ml = Stroke(P.Ink, 7);
        c.DrawLine(180, 340, 332, 340, ml);
    }

    private static void Surprised(SKCanvas c)
    {
        Eye(c, 196, 236, 46, 0, 0);
        Eye(c, 316, 236, 46, 0, 0);
        using var brow = Stroke(P.Ink, 12);
        // From 200 degrees over 140 the arc is centred on 270, the top of the oval, so it arches
        // upwards.
        c.DrawArc(new SKRect(150, 150, 240, 200), 200, 140, false, brow);
        c.DrawArc(new SKRect(272, 150, 362, 200), 200, 140, false, brow);
        using var mouth = Fill(P.Darker(P.Red, 0.5f));
        c.DrawOval(new SKRect(222, 320, 290, 410), mouth);
        using var ml = Stroke(P.Ink, 7);
        c.DrawOval(new SKRect(222, 320, 290, 410), ml);
        // Hands on the cheeks.
        foreach (var x in new[] { 120f, 392f })
        {
            using var hand = new SKPath();
            hand.AddRoundRect(new SKRect(x - 40, 300, x + 40, 440), 36, 36);
            using var hp = Vertical(hand.Bounds, P.Lighter(P.Skin, 0.2f), P.SkinShade);
            c.DrawPath(hand, hp);
            using var he = Stroke(P.SkinLine, 7);
            c.DrawPath(hand, he);
            using var fl = Stroke(P.SkinLine.WithAlpha(140), 4);
            c.DrawLine(x - 14, 310, x - 14, 360, fl);
            c.DrawLine(x + 14, 310, x + 14, 360, fl);
        }
    }

    private static void Puffed(SKCanvas c)
    {
        using var cheekBall = Fill(P.Lighter(P.Skin, 0.1f));
        using var cl = Stroke(P.SkinLine, 7);
        // Radius 62 takes the left cheek to x = 88, about 10 px outside the head's edge at this
        // height, which makes the bulge.
        c.DrawCircle(150, 330, 62, cheekBall);
        c.DrawCircle(362, 330, 62, cheekBall);
        // Only the outer side is outlined, 100 to 260 degrees on the left and -80 to 80 on the
        // right, so the cheeks blend into the face towards the mouth.
        c.DrawArc(new SKRect(88, 268, 212, 392), 100, 160, false, cl);
        c.DrawArc(new SKRect(300, 268, 424, 392), -80, 160, false, cl);
        Cheeks(c, 130);
        using var squint = Stroke(P.Ink, 10);
        using var l = new SKPath();
        l.MoveTo(160, 220);
        l.LineTo(212, 240);
        l.LineTo(160, 258);
        c.DrawPath(l, squint);
        using var r = new SKPath();
        r.MoveTo(352, 220);
        r.LineTo(300, 240);
        r.LineTo(352, 258);
        c.DrawPath(r, squint);
        using var lips = Fill(P.Red);
        c.DrawOval(new SKRect(236, 332, 276, 372), lips);
        using var le = Stroke(P.Ink, 6);
        c.DrawOval(new SKRect(236, 332, 276, 372), le);
    }

    private static void WinkGrin(SKCanvas c)
    {
        Eye(c, 196, 236, 40, 6, -4);
        using var wink = Stroke(P.Ink, 11);
        c.DrawArc(new SKRect(280, 210, 352, 262), 200, 140, false, wink);
        using var brow = Stroke(P.Ink, 12);
        c.DrawLine(160, 176, 226, 168, brow);
        c.DrawLine(286, 196, 350, 186, brow);
        Cheeks(c);
        using var mouth = new SKPath();
        mouth.MoveTo(160, 310);
        mouth.QuadTo(256, 440, 352, 310);
        mouth.Close();
        using var mp = Fill(P.Darker(P.Red, 0.5f));
        c.DrawPath(mouth, mp);
        using var teeth = Fill(SKColors.White);
        c.Save();
        // The clip trims teeth and tongue to the mouth: the tongue circle reaches y = 444, but the
        // curve bottoms out at 375.
        c.ClipPath(mouth);
        c.DrawRect(new SKRect(150, 300, 362, 336), teeth);
        using var tongue = Fill(P.Pink);
        c.DrawCircle(256, 400, 44, tongue);
        c.Restore();
        // Drawn after Restore, because inside the clip only the inner half of the 7 px line would
        // survive.
        using var me = Stroke(P.Ink, 7);
        c.DrawPath(mouth, me);
    }
}
