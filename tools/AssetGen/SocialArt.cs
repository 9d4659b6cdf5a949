/*
 * Draws five round badges of 256 by 256, four for sharing and one bell. DrawAll pairs a name and a
 * colour with a glyph method, and BigBadge paints the common disc before it calls that method
 * through a delegate. The glyph methods share one coordinate system centred on x = 128 and receive
 * the badge colour for details that must stand out on white. No state is carried from one badge to
 * the next.
 */
using SkiaSharp;
using static ZelmoBront.AssetGen.Art;
using P = ZelmoBront.AssetGen.Palette;

namespace ZelmoBront.AssetGen;

/// <summary>
/// The share targets (large round badges with our own white glyphs, coloured after each service) and the bell of
/// the push notice, in the look of the lobby's round icons.
/// </summary>
internal static class SocialArt
{
    /// <summary>
    /// Sets only the picture size. The coordinates below are absolute numbers made for 256, so
    /// changing this alone does not scale the drawing.
    /// </summary>
    private const int S = 256;

    /// <summary>
    /// These three colours are kept out of Palette.Named and so do not reach the exported palette.
    /// </summary>
    private static readonly SKColor ChatGreen = SKColor.Parse("#2FBF5B");
    private static readonly SKColor MessengerBlue = SKColor.Parse("#2F7CF6");
    private static readonly SKColor FeedBlue = SKColor.Parse("#3560C8");

    public static void DrawAll(AssetWriter w)
    {
        BigBadge(w, "share-whatsapp", ChatGreen, PhoneBubble);
        BigBadge(w, "share-messenger", MessengerBlue, BoltBubble);
        BigBadge(w, "share-gmail", P.Red, Envelope);
        BigBadge(w, "share-facebook", FeedBlue, LetterF);
        BigBadge(w, "icon-bell", P.Orange, Bell);
    }

    private static void BigBadge(AssetWriter w, string name, SKColor color, Action<SKCanvas, SKColor> glyph)
    {
        w.Png(name, S, S, c =>
        {
            // The lip has the same radius as the face but sits 12 lower (134 against 122), so a
            // dark crescent shows below and gives the badge thickness. It has to be drawn before
            // the face.
            using var lip = Circle(128, 134, 112);
            Shadow(c, lip, 8, 8, 90);
            using var lp = Fill(P.Darker(color, 0.68f));
            c.DrawPath(lip, lp);
            using var face = Circle(128, 122, 112);
            using var fp = Vertical(face.Bounds, P.Lighter(color, 0.3f), color);
            c.DrawPath(face, fp);
            Gloss(c, face.Bounds, 112, 60);
            using var e = Stroke(P.White, 8);
            // A stroke of 8 on radius 108 covers 104 to 112 and so ends exactly at the edge of the
            // face.
            c.DrawCircle(128, 122, 108, e);
            c.Save();
            // Glyphs are laid out around y = 128, while the face is centred on 122; the shift of
            // -6 lines them up. Save and Restore keep it to the glyph.
            c.Translate(0, -6);
            glyph(c, color);
            c.Restore();
        });
    }

    /// <summary>
    /// Returns one outline of a circle with a pointed tail, which the caller must dispose. Both
    /// base points of the tail lie inside the circle and only the tip lies outside, so the union
    /// has no gap. For centre (128, 126), radius 66 and a left tail, the tip is near (65, 197).
    /// </summary>
    private static SKPath Bubble(float cx, float cy, float r, bool tailLeft)
    {
        var path = new SKPath();
        path.AddCircle(cx, cy, r);
        var tail = new SKPath();
        var sx = tailLeft ? -1 : 1;
        tail.MoveTo(cx + sx * r * 0.45f, cy + r * 0.7f);
        tail.LineTo(cx + sx * r * 0.95f, cy + r * 1.08f);
        tail.LineTo(cx + sx * r * 0.85f, cy + r * 0.35f);
        tail.Close();
        using (tail)
        {
            // Op returns null when the union fails; the plain circle is then used without a tail.
            return path.Op(tail, SKPathOp.Union) ?? path;
        }
    }

    private static void PhoneBubble(SKCanvas c, SKColor color)
    {
        using var bubble = Bubble(128, 126, 66, tailLeft: true);
        using var ring = Stroke(P.White, 14);
        // The bubble is stroked, not filled, so the badge face shows inside it. This needs the
        // merged outline, as separate shapes would show lines where the tail meets the circle.
        c.DrawPath(bubble, ring);
        // A handset: two rounded ends joined by a curved grip.
        using var handset = new SKPath();
        handset.MoveTo(100, 96);
        handset.CubicTo(94, 132, 118, 160, 156, 158);
        using var grip = Stroke(P.White, 18);
        c.DrawPath(handset, grip);
        using var ends = Fill(P.White);
        c.DrawRoundRect(new SKRect(90, 86, 112, 112), 8, 8, ends);
        c.DrawRoundRect(new SKRect(142, 146, 168, 168), 8, 8, ends);
    }

    private static void BoltBubble(SKCanvas c, SKColor color)
    {
        using var bubble = new SKPath();
        bubble.AddOval(new SKRect(52, 58, 204, 186));
        using var tail = new SKPath();
        tail.MoveTo(74, 160);
        tail.LineTo(66, 206);
        tail.LineTo(108, 180);
        tail.Close();
        // Falls back to the oval alone if the union fails, so there is still a white ground for
        // the bolt.
        using var whole = bubble.Op(tail, SKPathOp.Union) ?? bubble;
        using var fill = Fill(P.White);
        c.DrawPath(whole, fill);
        using var bolt = new SKPath();
        bolt.MoveTo(78, 144);
        bolt.LineTo(114, 104);
        bolt.LineTo(136, 126);
        bolt.LineTo(178, 100);
        bolt.LineTo(142, 140);
        bolt.LineTo(120, 118);
        bolt.Close();
        // The bolt takes the badge colour because it lies on the white bubble.
        using var bp = Fill(color);
        c.DrawPath(bolt, bp);
    }

    private static void Envelope(SKCanvas c, SKColor color)
    {
        var body = new SKRect(56, 76, 200, 176);
        using var fill = Fill(P.White);
        c.DrawRoundRect(body, 14, 14, fill);
        using var flap = new SKPath();
        flap.MoveTo(body.Left + 10, body.Top + 10);
        flap.LineTo(128, 134);
        flap.LineTo(body.Right - 10, body.Top + 10);
        using var line = Stroke(color, 14);
        // The flap is one line with a bend at (128, 134); the round join keeps that bend from
        // ending in a sharp spike.
        line.StrokeJoin = SKStrokeJoin.Round;
        c.DrawPath(flap, line);
    }

    private static void LetterF(SKCanvas c, SKColor color)
    {
        using var f = new SKPath();
        // The stem with its hooked top, then the cross bar.
        f.MoveTo(118, 196);
        f.LineTo(118, 96);
        f.CubicTo(118, 70, 136, 60, 166, 62);
        using var stem = Stroke(P.White, 30);
        // Flat ends stop the stem exactly at y = 196. With a width of 30, a round cap would add
        // another 15 below.
        stem.StrokeCap = SKStrokeCap.Butt;
        c.DrawPath(f, stem);
        using var bar = Fill(P.White);
        c.DrawRoundRect(new SKRect(90, 110, 160, 136), 6, 6, bar);
    }

    private static void Bell(SKCanvas c, SKColor color)
    {
        using var bell = new SKPath();
        bell.MoveTo(70, 166);
        bell.CubicTo(86, 150, 84, 128, 86, 110);
        bell.CubicTo(88, 80, 106, 64, 128, 64);
        bell.CubicTo(150, 64, 168, 80, 170, 110);
        bell.CubicTo(172, 128, 170, 150, 186, 166);
        bell.Close();
        using var fill = Fill(P.White);
        c.DrawPath(bell, fill);
        c.DrawCircle(128, 180, 16, fill);
        c.DrawCircle(128, 58, 10, fill);
        // Drawn last and see-through, so it marks the rim across the bell and tints the top of the
        // clapper, which begins at y = 164.
        using var band = Fill(P.Darker(color, 0.85f).WithAlpha(120));
        c.DrawRoundRect(new SKRect(66, 158, 190, 170), 6, 6, band);
    }
}
