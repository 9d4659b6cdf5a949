/*
 * Draws the envelope, tab and row-mark pictures and hands them to the AssetWriter it is given.
 * DrawAll is the entry point: for each picture it passes a name and a drawing callback, with
 * Envelope shared by both request badges and the received mark. Nothing is kept between pictures.
 * The coordinates are fixed numbers laid out for one picture size, so a size and its numbers must
 * change together.
 */
using SkiaSharp;
using static ZelmoBront.AssetGen.Art;
using P = ZelmoBront.AssetGen.Palette;

namespace ZelmoBront.AssetGen;

/// <summary>The social panels' pieces: the lobby's request buttons, the tabs, the online mark and the state marks of a row.</summary>
internal static class ListArt
{
    public static void DrawAll(AssetWriter w)
    {
        IconArt.Badge(w, "icon-friend-requests", P.Orange, c => Envelope(c, heart: true));
        IconArt.Badge(w, "icon-play-requests", P.Sky, c => Envelope(c, heart: false));
        // White, so that a tint colours it: the selected tab and the others differ only by their tint.
        w.Png("tab-button", 208, 124, c => UiArt.CandyButton(c, new SKRect(4, 4, 204, 100), 34, SKColor.Parse("#F4F0FF")), (46, 44, 46, 56));
        w.Png("social-mark", 160, 64, c =>
        {
            using var path = RoundRect(new SKRect(4, 4, 156, 60), 28);
            using var p = Fill(SKColors.White);
            c.DrawPath(path, p);
        }, (30, 28, 30, 28));
        w.Png("badge-online", 48, 48, c =>
        {
            // The white disc of radius 20 lies under the green one of radius 14, which leaves a
            // white border 6 wide around the dot.
            using var ring = Circle(24, 24, 20);
            Shadow(c, ring, 2, 2, 90);
            using var rp = Fill(SKColors.White);
            c.DrawPath(ring, rp);
            using var dot = Circle(24, 24, 14);
            using var dp = Radial(new SKPoint(20, 19), 18, P.Lighter(P.Green, 0.45f), P.Green);
            c.DrawPath(dot, dp);
        });
        w.Png("mark-sent", 96, 96, PaperPlane);
        w.Png("mark-received", 96, 96, c =>
        {
            c.Save();
            // Envelope is laid out around x = 64. Moving it by -16 puts its body at 10 to 86
            // instead of 26 to 102, centred on 48, the middle of this 96 wide picture.
            c.Translate(-16, -16);
            Envelope(c, heart: false);
            c.Restore();
        });
        w.Png("mark-friends", 96, 96, c =>
        {
            using var p = Fill(SKColors.White);
            // The rear figure is half transparent and drawn first, so the solid front figure stays
            // readable where the two overlap.
            using var back = Fill(SKColors.White.WithAlpha(150));
            c.DrawCircle(62, 28, 13, back);
            c.DrawRoundRect(new SKRect(44, 46, 84, 78), 16, 16, back);
            c.DrawCircle(36, 32, 15, p);
            c.DrawRoundRect(new SKRect(14, 52, 60, 84), 18, 18, p);
        });
    }

    private static void Envelope(SKCanvas c, bool heart)
    {
        using var p = Fill(SKColors.White);
        var body = new SKRect(26, 40, 102, 92);
        c.DrawRoundRect(body, 10, 10, p);
        using var flap = Stroke(P.Ink.WithAlpha(70), 5);
        using var f = new SKPath();
        f.MoveTo(30, 46);
        f.LineTo(64, 70);
        f.LineTo(98, 46);
        c.DrawPath(f, flap);
        if (heart)
        {
            using var h = new SKPath();
            // Starts at the bottom point, climbs the left lobe to the notch at (64, 68) and
            // mirrors it about x = 64. It is filled after the flap because it covers the flap's
            // tip at (64, 70).
            h.MoveTo(64, 88);
            h.CubicTo(44, 76, 46, 62, 56, 62);
            h.CubicTo(60, 62, 63, 65, 64, 68);
            h.CubicTo(65, 65, 68, 62, 72, 62);
            h.CubicTo(82, 62, 84, 76, 64, 88);
            using var hp = Fill(P.Pink);
            c.DrawPath(h, hp);
        }
        else
        {
            using var t = new SKPath();
            // The corners average to x = (58 + 76 + 58) / 3 = 64, so the triangle looks centred on
            // the envelope although its box is not.
            t.MoveTo(58, 60);
            t.LineTo(76, 71);
            t.LineTo(58, 82);
            t.Close();
            using var tp = Fill(P.Sky);
            c.DrawPath(t, tp);
        }
    }

    private static void PaperPlane(SKCanvas c)
    {
        using var p = Fill(SKColors.White);
        using var plane = new SKPath();
        plane.MoveTo(12, 46);
        plane.LineTo(84, 14);
        plane.LineTo(62, 82);
        plane.LineTo(46, 58);
        plane.Close();
        c.DrawPath(plane, p);
        using var fold = Stroke(SKColors.White.WithAlpha(150), 5);
        c.DrawLine(46, 58, 84, 14, fold);
    }
}
