/*
 * Draws the interface images with SkiaSharp, handing each to the AssetWriter as a name, a pixel
 * size and a drawing callback. DrawAll runs one method per group, and the groups share only the
 * writer, the palette and the drawing helpers. CandyButton, Bubble and SeatFrame hold shapes that
 * more than one image uses. Layers are painted back to front, so the order of draw calls is part
 * of the picture. Four numbers after a callback are the stretch borders (left, top, right, bottom)
 * and must be checked again when a shape moves.
 */
using SkiaSharp;
using static ZelmoBront.AssetGen.Art;
using P = ZelmoBront.AssetGen.Palette;

namespace ZelmoBront.AssetGen;

/// <summary>Buttons, panels, seat frames, bars and label chips: the 9-slice-friendly interface pieces.</summary>
internal static class UiArt
{
    public static void DrawAll(AssetWriter w)
    {
        Buttons(w);
        Panels(w);
        Seats(w);
        Bars(w);
        LabelChips(w);
    }

    /// <summary>A raised candy button: darker lip below a glossy face.</summary>
    public static void CandyButton(SKCanvas c, SKRect face, float radius, SKColor color, float lip = 10)
    {
        // The lip is the face's rectangle moved down, painted first so that the face hides all but
        // its bottom strip. The drawing therefore ends at face.Bottom + lip, and the canvas must
        // reach further still for the shadow.
        var lipRect = new SKRect(face.Left, face.Top + lip, face.Right, face.Bottom + lip);
        using (var lipPath = RoundRect(lipRect, radius))
        {
            Shadow(c, lipPath, 5, 5, 70);
            using var lp = Fill(P.Darker(color, 0.7f));
            c.DrawPath(lipPath, lp);
        }
        using var facePath = RoundRect(face, radius);
        using var fp = Vertical(face, P.Lighter(color, 0.25f), color);
        c.DrawPath(facePath, fp);
        Gloss(c, face, radius, 80);
        // The outline comes after the gloss so that the highlight does not tint it.
        using var edge = Stroke(P.Darker(color, 0.8f), 3);
        c.DrawPath(facePath, edge);
    }

    private static void Buttons(AssetWriter w)
    {
        // 208 x 120: face 200 x 96 at (4,4), lip 10 below, room for the shadow.
        var kinds = new (string Name, SKColor Color)[]
        {
            ("button-orange", P.Orange), ("button-green", P.Green), ("button-pink", P.Pink),
            ("button-teal", P.Teal), ("button-violet", P.Lilac), ("button-red", P.Red), ("button-sun", P.Sun),
        };
        foreach (var (name, color) in kinds)
        {
            // The face ends at 100 and the lip at 110, which leaves 14 of the 124 rows for the
            // shadow. The borders clear the 34-pixel corners (4 + 34 = 38, under 46 and 44), so
            // they keep their shape when the 116 by 24 middle stretches.
            w.Png(name, 208, 124, c => CandyButton(c, new SKRect(4, 4, 204, 100), 34, color), (46, 44, 46, 56));
        }
        w.Png("button-disabled", 208, 124, c => CandyButton(c, new SKRect(4, 4, 204, 100), 34, SKColor.Parse("#B9A7D9")), (46, 44, 46, 56));
        w.Png("button-round", 132, 140, c => RoundButton(c, P.Orange));
    }

    /// <summary>
    /// Paints CandyButton's layers from two circles, without the outline. The lip's centre is 8
    /// pixels below the face's, and the lip ends at row 130 of 140.
    /// </summary>
    private static void RoundButton(SKCanvas c, SKColor color)
    {
        using var lip = Circle(66, 70, 60);
        Shadow(c, lip, 6, 5, 70);
        using var lp = Fill(P.Darker(color, 0.7f));
        c.DrawPath(lip, lp);
        using var face = Circle(66, 62, 60);
        using var fp = Vertical(face.Bounds, P.Lighter(color, 0.25f), color);
        c.DrawPath(face, fp);
        Gloss(c, face.Bounds, 60, 80);
    }

    private static void Panels(AssetWriter w)
    {
        // Cream popup card with a violet rim.
        w.Png("panel-popup", 320, 320, c =>
        {
            var r = new SKRect(12, 8, 308, 300);
            using var path = RoundRect(r, 52);
            Shadow(c, path, 8, 8, 110);
            using var rim = Vertical(r, P.Lilac, P.Violet);
            c.DrawPath(path, rim);
            // The rim is not stroked: it is the 12 pixels of violet that the smaller cream body
            // leaves uncovered, so this inset sets its width.
            var inner = new SKRect(r.Left + 12, r.Top + 12, r.Right - 12, r.Bottom - 12);
            using var ip = RoundRect(inner, 42);
            using var body = Vertical(inner, P.White, P.Cream);
            c.DrawPath(ip, body);
        }, (72, 72, 72, 80));

        // Deep violet glass panel for overlays on the table.
        w.Png("panel-dark", 320, 320, c =>
        {
            var r = new SKRect(12, 8, 308, 300);
            using var path = RoundRect(r, 52);
            Shadow(c, path, 8, 8, 110);
            using var body = Vertical(r, P.Violet.WithAlpha(240), P.Night.WithAlpha(240));
            c.DrawPath(path, body);
            using var edge = Stroke(P.Lilac, 6);
            // A stroke straddles its path, so the path moves in by 3, half the stroke, and the
            // radius drops from 52 to 49. The rim's outside then meets the body's edge.
            var er = new SKRect(r.Left + 3, r.Top + 3, r.Right - 3, r.Bottom - 3);
            c.DrawRoundRect(er, 49, 49, edge);
            Gloss(c, new SKRect(r.Left, r.Top, r.Right, r.Top + 110), 52, 40);
        }, (72, 72, 72, 80));

        // Title ribbon for the top of a popup.
        w.Png("panel-title", 300, 116, c => CandyButton(c, new SKRect(6, 6, 294, 94), 40, P.Pink, 8), (52, 44, 52, 60));

        // Dark pill for the short self-hiding messages.
        w.Png("panel-toast", 200, 96, c =>
        {
            var r = new SKRect(6, 6, 194, 86);
            using var path = RoundRect(r, 40);
            Shadow(c, path, 5, 6, 90);
            using var p = Fill(P.Ink.WithAlpha(225));
            c.DrawPath(path, p);
            using var e = Stroke(P.Sun, 4);
            c.DrawRoundRect(new SKRect(8, 8, 192, 84), 38, 38, e);
        }, (48, 44, 48, 50));

        // Chat bubbles (own and others'), 9-slice with the tail in the bottom border.
        w.Png("chat-bubble", 180, 130, c => Bubble(c, P.White, false), (66, 36, 66, 62));
        w.Png("chat-bubble-own", 180, 130, c => Bubble(c, P.Lighter(P.Teal, 0.55f), true), (66, 36, 66, 62));

        // Full-screen dim behind popups (stretched).
        w.Png("overlay-dim", 16, 16, c => c.Clear(P.Ink.WithAlpha(170)));

        // Row background for lists (friends, tables, requests).
        w.Png("row", 300, 110, c =>
        {
            var r = new SKRect(6, 4, 294, 98);
            using var path = RoundRect(r, 28);
            Shadow(c, path, 4, 4, 60);
            using var p = Vertical(r, P.White, SKColor.Parse("#F3ECFF"));
            c.DrawPath(path, p);
            using var e = Stroke(P.Lighter(P.Lilac, 0.4f), 4);
            c.DrawPath(path, e);
        }, (40, 36, 40, 42));

        // Text input field.
        w.Png("input-field", 240, 100, c =>
        {
            var r = new SKRect(6, 6, 234, 90);
            using var path = RoundRect(r, 26);
            using var p = Fill(P.White);
            c.DrawPath(path, p);
            using var inner = Vertical(new SKRect(6, 6, 234, 30), P.Ink.WithAlpha(40), P.Ink.WithAlpha(0));
            // The clip keeps the square shade strip inside the rounded top corners. It must be
            // lifted before the border is stroked, or the outer half of that 5-pixel stroke would
            // be cut off.
            c.Save();
            c.ClipPath(path);
            c.DrawRect(new SKRect(6, 6, 234, 30), inner);
            c.Restore();
            using var e = Stroke(P.Lilac, 5);
            c.DrawPath(path, e);
        }, (36, 36, 36, 40));
    }

    private static void Bubble(SKCanvas c, SKColor color, bool tailRight)
    {
        var r = new SKRect(8, 6, 172, 100);
        using var path = RoundRect(r, 30);
        using var tail = new SKPath();
        var tx = tailRight ? 140f : 40f;
        // The tail starts at 96, inside a body that ends at 100, so the union below gives one
        // contour and the stroke draws no line across the join. Its x range, 18 to 56 or 124 to
        // 162, stays within the 66-pixel side borders, so stretching the bubble does not distort
        // it.
        tail.MoveTo(tx - 16, 96);
        tail.LineTo(tailRight ? tx + 22 : tx - 22, 122);
        tail.LineTo(tx + 16, 96);
        tail.Close();
        using var all = path.Op(tail, SKPathOp.Union);
        Shadow(c, all, 4, 4, 70);
        using var p = Fill(color);
        c.DrawPath(all, p);
        using var e = Stroke(P.Darker(color, 0.75f), 3);
        c.DrawPath(all, e);
    }

    private static void Seats(AssetWriter w)
    {
        const int W = 420, H = 156;
        // One rectangle and one set of borders serve the four seat images, so a seat can change
        // state without its outline moving. The 44-pixel corners end at 10 + 44 = 54, inside the
        // side border of 60.
        var r = new SKRect(10, 8, W - 10, H - 16);
        (int, int, int, int) slice = (60, 56, 60, 64);

        w.Png("seat-normal", W, H, c => SeatFrame(c, r, P.Violet, P.Night, P.Lilac, 5), slice);
        w.Png("seat-highlight", W, H, c =>
        {
            // The glow goes under the seat, so only what spills past the frame shows: the stroke
            // reaches 7 pixels from a path inset by 2, thus 5 pixels outside, before the blur.
            using var glow = RoundRect(new SKRect(r.Left + 2, r.Top + 2, r.Right - 2, r.Bottom - 2), 44);
            using var gp = Stroke(P.Sun.WithAlpha(200), 14);
            gp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
            c.DrawPath(glow, gp);
            SeatFrame(c, r, P.Orange, P.Pink, P.Sun, 8);
        }, slice);
        w.Png("seat-safe", W, H, c => SeatFrame(c, r, P.Lighter(P.Green, 0.2f), P.Darker(P.Green, 0.8f), P.White, 6), slice);
        w.Png("seat-waiting", W, H, c =>
        {
            using var path = RoundRect(r, 44);
            using var p = Fill(P.Night.WithAlpha(150));
            c.DrawPath(path, p);
            using var dash = Stroke(P.Lilac, 5);
            dash.PathEffect = SKPathEffect.CreateDash([22, 14], 0);
            c.DrawRoundRect(new SKRect(r.Left + 4, r.Top + 4, r.Right - 4, r.Bottom - 4), 40, 40, dash);
        }, slice);

        // The photo frame, the round mask and the safe tick that sit on a seat.
        var photoCircle = new System.Text.Json.Nodes.JsonObject { ["x"] = 74, ["y"] = 72, ["radius"] = 56 };
        // The coloured ring is what the dark disc of radius 56 leaves of the disc of 66.
        // photoCircle records that inner disc's centre and radius, and photo-mask is twice 56
        // wide, so these numbers must change together. Each image gets a clone because a JsonNode
        // can have only one parent.
        w.Png("photo-frame", 148, 148, c =>
        {
            using var ring = Circle(74, 72, 66);
            Shadow(c, ring, 4, 4, 80);
            using var rp = Vertical(ring.Bounds, P.Sun, P.Orange);
            c.DrawPath(ring, rp);
            using var inner = Circle(74, 72, 56);
            using var ip = Fill(P.Night);
            c.DrawPath(inner, ip);
            using var e = Stroke(P.White, 3);
            c.DrawCircle(74, 72, 64, e);
        })["photoCircle"] = photoCircle.DeepClone();
        w.Png("photo-frame-safe", 148, 148, c =>
        {
            using var ring = Circle(74, 72, 66);
            Shadow(c, ring, 4, 4, 80);
            using var rp = Vertical(ring.Bounds, P.Lighter(P.Green, 0.3f), P.Green);
            c.DrawPath(ring, rp);
            using var inner = Circle(74, 72, 56);
            using var ip = Fill(P.Night);
            c.DrawPath(inner, ip);
            using var e = Stroke(P.White, 3);
            c.DrawCircle(74, 72, 64, e);
        })["photoCircle"] = photoCircle.DeepClone();
        w.Png("photo-mask", 112, 112, c =>
        {
            using var p = Fill(P.White);
            c.DrawCircle(56, 56, 56, p);
        });
        w.Png("safe-tick", 104, 104, c =>
        {
            using var b = Circle(52, 50, 44);
            Shadow(c, b, 4, 4, 90);
            using var bp = Vertical(b.Bounds, P.Lighter(P.Green, 0.25f), P.Green);
            c.DrawPath(b, bp);
            using var e = Stroke(P.White, 6);
            c.DrawPath(b, e);
            // The tick stays an open path; closing it would stroke a third side.
            using var t = new SKPath();
            t.MoveTo(30, 52);
            t.LineTo(46, 68);
            t.LineTo(74, 36);
            using var tp = Stroke(P.White, 11);
            c.DrawPath(t, tp);
        });
    }

    private static void SeatFrame(SKCanvas c, SKRect r, SKColor top, SKColor bottom, SKColor rim, float rimWidth)
    {
        using var path = RoundRect(r, 44);
        Shadow(c, path, 7, 7, 110);
        using var p = Vertical(r, top, bottom);
        c.DrawPath(path, p);
        Gloss(c, r, 44, 55);
        using var e = Stroke(rim, rimWidth);
        // Moving the path in by half the rim width keeps the rim inside r, so thick and thin rims
        // share one outer edge. A rim of 8 gives an inset of 4 and a radius of 40.
        var er = new SKRect(r.Left + (rimWidth / 2), r.Top + (rimWidth / 2), r.Right - (rimWidth / 2), r.Bottom - (rimWidth / 2));
        c.DrawRoundRect(er, 44 - (rimWidth / 2), 44 - (rimWidth / 2), e);
    }

    private static void Bars(AssetWriter w)
    {
        w.Png("bar-bg", 120, 44, c =>
        {
            var r = new SKRect(4, 4, 116, 40);
            using var path = RoundRect(r, 18);
            using var p = Fill(P.Ink.WithAlpha(200));
            c.DrawPath(path, p);
            using var e = Stroke(P.Lilac, 3);
            c.DrawPath(path, e);
        }, (22, 20, 22, 20));
        w.Png("bar-fill", 120, 44, c =>
        {
            // Same canvas and borders as bar-bg, but 4 pixels further in on each side, with the
            // radius down from 18 to 14. Laid over the background at equal size, the fill keeps an
            // even gap around it.
            var r = new SKRect(8, 8, 112, 36);
            using var path = RoundRect(r, 14);
            using var p = Vertical(r, P.Sun, P.Orange);
            c.DrawPath(path, p);
            Gloss(c, r, 14, 110);
        }, (22, 20, 22, 20));
        w.Png("badge-dot", 48, 48, c =>
        {
            using var b = Circle(24, 24, 20);
            using var p = Vertical(b.Bounds, P.Lighter(P.Red, 0.2f), P.Red);
            c.DrawPath(b, p);
            using var e = Stroke(P.White, 4);
            c.DrawPath(b, e);
        });
    }

    private static void LabelChips(AssetWriter w)
    {
        // Names and colours are paired by index, so both lists need at least five entries in
        // matching order.
        for (var i = 0; i < 5; i++)
        {
            var name = P.LabelNames[i];
            var color = P.Labels[i];
            w.Png("label-" + name.ToLowerInvariant(), 320, 124, c =>
            {
                CandyButton(c, new SKRect(6, 6, 314, 100), 40, color);
                var size = FitSize(name, 260, 52);
                // 53 is the middle of the face, (6 + 100) / 2, and 0.36 of the text size moves the
                // baseline below it so that the letters look centred. At size 52 the baseline is
                // 71.72.
                Text(c, name, 160, 53 + (size * 0.36f), size, P.White, P.Darker(color, 0.5f), 9);
            });
        }
    }
}
