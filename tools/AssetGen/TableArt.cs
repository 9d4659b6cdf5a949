/*
 * Draws the playing table with its floor and centre plate, the counting arrow, the spinner wheel
 * with pointer and missile, the timer rings and a ray burst. DrawAll hands each picture to the
 * AssetWriter, and for some of them it adds data such as a pivot to the JSON entry that Png
 * returns. That data repeats numbers from the drawing methods, so both must be changed together.
 * WheelTasks is the one source for the wheel's picture and for its segment data. The main program
 * calls DrawAll before it writes the manifest, so the additions are in place by then.
 */
using System.Text.Json.Nodes;
using SkiaSharp;
using static ZelmoBront.AssetGen.Art;
using P = ZelmoBront.AssetGen.Palette;

namespace ZelmoBront.AssetGen;

/// <summary>The table, its floor, the counting arrow, the spinner wheel with pointer and missile, the countdown ring.</summary>
internal static class TableArt
{
    /// <summary>Task order of the game's task enumeration, with the wheel text and colour of each.</summary>
    public static readonly (string Task, string Line1, string Line2, SKColor Color, float Angle)[] WheelTasks =
    [
        ("MimicVoice", "MIMIC", "A VOICE", P.Pink, 285),
        ("MimicPicture", "MIMIC", "A PICTURE", P.Sky, 345),
        ("BabaTarvelo", "BABA", "TARVELO", P.Sun, 45),
        ("SingASong", "SING", "A SONG", P.Orange, 105),
        ("TellAJoke", "TELL", "A JOKE", P.Green, 165),
        ("FilmiDialogue", "FILM", "DIALOGUE", P.Lilac, 225),
    ];

    public static void DrawAll(AssetWriter w)
    {
        w.Png("table-background", 1920, 1080, Floor);
        w.Png("table", 1600, 900, Table);
        var arrow = w.Png("arrow", 96, 124, Arrow);
        // The pivot is the arrow's tip, the first point of the path in Arrow. Preview subtracts
        // the same two numbers to place the tip on a finger.
        arrow["pivot"] = new JsonObject { ["x"] = 48, ["y"] = 118 };
        Wheel(w);
        var pointer = w.Png("wheel-pointer", 120, 150, Pointer);
        // Matches the tip at (60, 140) where the path in Pointer starts and ends.
        pointer["pivot"] = new JsonObject { ["x"] = 60, ["y"] = 140 };
        w.Png("missile", 320, 130, Missile);
        // These values describe the stroke in Ring: its box from 18 to 162 gives centre 90 and
        // radius 72, and the stroke is 20 wide.
        w.Png("timer-ring", 180, 180, c => Ring(c, true))["ring"] = new JsonObject { ["x"] = 90, ["y"] = 90, ["radius"] = 72, ["width"] = 20, ["fill"] = "meant to be shown with a radial fill" };
        w.Png("timer-ring-bg", 180, 180, c => Ring(c, false));
        w.Png("rays", 1024, 1024, Rays);
        w.Png("label-center", 560, 200, CenterPlate, (90, 90, 90, 100));
    }

    /// <summary>
    /// Paints a radial ground, a star pattern, loose confetti and last a vignette, which darkens
    /// the stars and confetti towards the edges as well.
    /// </summary>
    private static void Floor(SKCanvas c)
    {
        using var bg = Radial(new SKPoint(960, 500), 1150, P.Lilac, P.Night);
        c.DrawRect(0, 0, 1920, 1080, bg);
        var rng = new Rng(7);
        using var dot = Fill(SKColors.White.WithAlpha(18));
        for (var y = 30; y < 1080; y += 60)
        {
            // Shifts every second row by half a step. Integer division gives 0 for y = 30 and 1
            // for y = 90, so the rows start at x = 0 and x = 30 in turn.
            for (var x = ((y / 60) % 2) * 30; x < 1920; x += 60)
            {
                using var d = Star(x, y, 9, 4, 4, -90);
                c.DrawPath(d, dot);
            }
        }
        for (var i = 0; i < 70; i++)
        {
            using var conf = Fill(P.Labels[i % 5].WithAlpha(70));
            c.Save();
            // One piece takes five numbers from the generator: angle, pivot x, pivot y, then its
            // own x and y. The pivot is not the piece's centre, so the turn also moves the piece.
            // Adding or reordering a Range call changes the scatter of those that follow.
            c.RotateDegrees(rng.Range(0, 360), rng.Range(0, 1920), rng.Range(0, 1080));
            var x = rng.Range(0, 1920);
            var y = rng.Range(0, 1080);
            c.DrawRoundRect(new SKRect(x, y, x + 18, y + 8), 3, 3, conf);
            c.Restore();
        }
        using var vignette = Radial(new SKPoint(960, 540), 1200, SKColors.Transparent, P.Ink.WithAlpha(150));
        c.DrawRect(0, 0, 1920, 1080, vignette);
    }

    /// <summary>
    /// Builds the table from the outside in: wooden rim, felt, stitching, emblem. All the ovals
    /// that matter share the centre (800, 440), so moving one means moving the others and the
    /// emblem's numbers too.
    /// </summary>
    private static void Table(SKCanvas c)
    {
        var outer = new SKRect(24, 20, 1576, 860);
        using var rimPath = new SKPath();
        rimPath.AddOval(outer);
        Shadow(c, rimPath, 22, 18, 130);
        using var rim = Vertical(outer, P.Lighter(P.Wood, 0.15f), P.WoodDark);
        c.DrawPath(rimPath, rim);

        // Wood grain.
        c.Save();
        c.ClipPath(rimPath);
        var rng = new Rng(11);
        using var grain = Stroke(P.WoodDark.WithAlpha(55), 3);
        for (var i = 0; i < 26; i++)
        {
            // The inset grows from 8 to 73, which is about the width of the rim (72 at the sides,
            // 68 at the top). Grain that runs further in is covered by the felt painted later.
            var inset = 8 + (i * 2.6f);
            c.DrawArc(new SKRect(outer.Left + inset, outer.Top + inset, outer.Right - inset, outer.Bottom - inset), rng.Range(0, 360), rng.Range(40, 120), false, grain);
        }
        c.Restore();
        using var rimEdge = Stroke(P.Darker(P.WoodDark, 0.7f), 6);
        c.DrawOval(outer, rimEdge);
        using var rimLight = Stroke(SKColors.White.WithAlpha(70), 4);
        // Angles run clockwise from the right, so 195 to 345 degrees is the upper part of the
        // oval, centred on the top at 270. The light therefore seems to come from above.
        c.DrawArc(new SKRect(outer.Left + 10, outer.Top + 8, outer.Right - 10, outer.Bottom - 12), 195, 150, false, rimLight);

        var felt = new SKRect(96, 88, 1504, 792);
        using var feltPath = new SKPath();
        feltPath.AddOval(felt);
        using var fp = Radial(new SKPoint(800, 400), 760, P.Lighter(P.Felt, 0.18f), P.FeltDark);
        c.DrawPath(feltPath, fp);
        using var inner = Stroke(P.Ink.WithAlpha(90), 10);
        // The blur turns the dark outline into a soft shade along the edge, which makes the felt
        // look sunk into the rim.
        inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
        c.DrawOval(felt, inner);

        // Felt texture and a stitched line.
        c.Save();
        c.ClipPath(feltPath);
        var tr = new Rng(23);
        using var speck = Fill(SKColors.White.WithAlpha(10));
        for (var i = 0; i < 2500; i++)
        {
            // The range is slightly larger than the felt, so specks reach its edge; the clip set
            // above cuts off those that land outside the oval.
            c.DrawCircle(tr.Range(90, 1510), tr.Range(80, 800), tr.Range(0.8f, 2.2f), speck);
        }
        c.Restore();
        using var stitch = Stroke(SKColors.White.WithAlpha(90), 4);
        // Stitches of 18 with gaps of 14 between them.
        stitch.PathEffect = SKPathEffect.CreateDash([18, 14], 0);
        c.DrawOval(new SKRect(felt.Left + 30, felt.Top + 26, felt.Right - 30, felt.Bottom - 26), stitch);

        // Centre emblem: a ring of the five label colours.
        using var ringBg = Fill(SKColors.White.WithAlpha(26));
        c.DrawOval(new SKRect(560, 290, 1040, 590), ringBg);
        for (var i = 0; i < 5; i++)
        {
            using var seg = Stroke(P.Labels[i].WithAlpha(200), 14);
            seg.StrokeCap = SKStrokeCap.Round;
            // Each label owns 72 degrees, starting at the top, but its arc begins 6 degrees late
            // and spans 60. The first runs from -84 to -24 and the second from -12 to 48, which
            // leaves 12 degrees for the round caps.
            c.DrawArc(new SKRect(560, 290, 1040, 590), -90 + (i * 72) + 6, 60, false, seg);
        }
        for (var i = 0; i < 5; i++)
        {
            // Adding 36 degrees puts a star at the middle of its label's arc. The radii 300 and
            // 190 lie outside the emblem's 240 and 150; the first star lands near (976, 286).
            var a = (-90 + (i * 72) + 36) * MathF.PI / 180;
            using var s = Star(800 + (300 * MathF.Cos(a)), 440 + (190 * MathF.Sin(a)), 16, 7);
            using var sp = Fill(SKColors.White.WithAlpha(60));
            c.DrawPath(s, sp);
        }
    }

    private static void CenterPlate(SKCanvas c)
    {
        var r = new SKRect(12, 10, 548, 182);
        using var path = RoundRect(r, 80);
        Shadow(c, path, 8, 8, 110);
        using var p = Vertical(r, P.Night.WithAlpha(230), P.Ink.WithAlpha(230));
        c.DrawPath(path, p);
        using var e = Stroke(P.Sun, 7);
        // Inset by 4 on all sides with the corner radius cut from 80 to 76, so the gold line runs
        // parallel to the edge of the plate.
        c.DrawRoundRect(new SKRect(16, 14, 544, 178), 76, 76, e);
        Gloss(c, r, 80, 40);
    }

    private static void Arrow(SKCanvas c)
    {
        using var a = new SKPath();
        // Starts at the tip, goes up the left side, rounds the two top corners and comes back down
        // the right. The dark outline is stroked after the fill so that it stays fully visible.
        a.MoveTo(48, 118);
        a.LineTo(8, 70);
        a.LineTo(30, 70);
        a.LineTo(30, 12);
        a.QuadTo(30, 4, 38, 4);
        a.LineTo(58, 4);
        a.QuadTo(66, 4, 66, 12);
        a.LineTo(66, 70);
        a.LineTo(88, 70);
        a.Close();
        Shadow(c, a, 4, 4, 110);
        using var fp = Vertical(a.Bounds, P.Lighter(P.Sun, 0.4f), P.Orange);
        c.DrawPath(a, fp);
        using var e = Stroke(P.Ink, 6);
        c.DrawPath(a, e);
        using var g = Fill(SKColors.White.WithAlpha(120));
        c.DrawRoundRect(new SKRect(37, 12, 45, 62), 4, 4, g);
    }

    /// <summary>
    /// Draws the wheel and then describes its segments in the JSON entry, both from WheelTasks. The
    /// task angles lie 60 degrees apart, so six wedges of 60 fill the circle; a seventh task would
    /// need new angles and a new wedge width. R is the radius of the wedges, and the rim reaches 36
    /// beyond it.
    /// </summary>
    private static void Wheel(AssetWriter w)
    {
        const int S = 760;
        const float Cx = 380, Cy = 380, R = 330;
        var entry = w.Png("wheel", S, S, c =>
        {
            using var outer = Circle(Cx, Cy, R + 36);
            Shadow(c, outer, 10, 12, 130);
            using var rim = Vertical(outer.Bounds, P.Violet, P.Ink);
            c.DrawPath(outer, rim);
            using var rimEdge = Stroke(P.Sun, 6);
            c.DrawCircle(Cx, Cy, R + 33, rimEdge);

            var box = new SKRect(Cx - R, Cy - R, Cx + R, Cy + R);
            foreach (var t in WheelTasks)
            {
                // Centre of the segment, counter-clockwise from the top; a wheel turned
                // counter-clockwise by the task's start angle brings it under the top pointer.
                var centre = 360 - t.Angle;
                // Converts to Skia's angles, which start at the right and grow clockwise. For a
                // task angle of 45 the centre is 315 and the result is -405, the same direction as
                // -45, up and to the right. Turning the wheel 45 degrees counter-clockwise then
                // brings it to the top.
                var skiaAngle = -90 - centre;
                using var seg = new SKPath();
                seg.MoveTo(Cx, Cy);
                // Starts half a wedge before the centre line. Passing false joins the arc to the
                // centre point with a line instead of starting a new contour.
                seg.ArcTo(box, skiaAngle - 30, 60, false);
                seg.Close();
                using var sp = Radial(new SKPoint(Cx, Cy), R, P.Lighter(t.Color, 0.45f), t.Color);
                c.DrawPath(seg, sp);
                using var se = Stroke(SKColors.White, 6);
                c.DrawPath(seg, se);

                c.Save();
                // Turns the canvas so that the wedge's centre line points to the right. Text and
                // star can then be placed as if the wedge lay flat, with x offsets measured
                // outwards from the middle of the wheel.
                c.RotateDegrees(skiaAngle, Cx, Cy);
                var ink = P.Darker(t.Color, 0.45f);
                var size1 = FitSize(t.Line1, 150, 44);
                var size2 = FitSize(t.Line2, 200, 40);
                // Keeps the first line at most 4 larger than the second, so a short word above a
                // long one does not look oversized. With fitted sizes of 44 and 30, the first line
                // is drawn at 34.
                var size = MathF.Min(size1, size2 + 4);
                Text(c, t.Line1, Cx + 200, Cy - 6, size, SKColors.White, ink, 8);
                Text(c, t.Line2, Cx + 200, Cy + 38, size2, SKColors.White, ink, 8);
                // Compares the task name from WheelTasks; if that name is changed there, the star
                // disappears without an error.
                if (t.Task == "BabaTarvelo")
                {
                    // Off the text: right of the short first line, above the end of the second.
                    using var st = Star(Cx + 288, Cy - 42, 16, 7, 5, 0);
                    using var stp = Fill(SKColors.White);
                    c.DrawPath(st, stp);
                }
                c.Restore();
            }

            // Light bulbs around the rim.
            for (var i = 0; i < 24; i++)
            {
                // 24 bulbs at 15 degrees close the circle, and the even count keeps the two
                // colours alternating where the last meets the first. Their radius, R + 18, is the
                // middle of the 36 wide rim.
                var a = i * 15 * MathF.PI / 180;
                var x = Cx + ((R + 18) * MathF.Cos(a));
                var y = Cy + ((R + 18) * MathF.Sin(a));
                using var bulb = Radial(new SKPoint(x - 2, y - 2), 10, SKColors.White, i % 2 == 0 ? P.Sun : P.Pink);
                c.DrawCircle(x, y, 8.5f, bulb);
            }

            // Drawn after the wedges because it hides the point where their tips and white
            // outlines meet.
            using var hub = Circle(Cx, Cy, 64);
            Shadow(c, hub, 5, 6, 110);
            using var hp = Vertical(hub.Bounds, P.Lighter(P.Sun, 0.3f), P.Orange);
            c.DrawPath(hub, hp);
            using var he = Stroke(SKColors.White, 8);
            c.DrawPath(hub, he);
            using var hs = Star(Cx, Cy + 2, 34, 15);
            using var hsp = Fill(SKColors.White);
            c.DrawPath(hs, hsp);
        });
        var segs = new JsonArray();
        foreach (var t in WheelTasks)
        {
            segs.Add(new JsonObject
            {
                ["task"] = t.Task,
                ["text"] = t.Line1 + " " + t.Line2,
                ["centreDegreesCounterClockwiseFromTop"] = 360 - t.Angle,
                ["startAngle"] = t.Angle,
            });
        }
        entry["pivot"] = new JsonObject { ["x"] = Cx, ["y"] = Cy };
        entry["rotation"] = "counter-clockwise on screen by startAngle puts that segment under a pointer at the top";
        entry["segments"] = segs;
    }

    private static void Pointer(SKCanvas c)
    {
        using var p = new SKPath();
        p.MoveTo(60, 140);
        p.CubicTo(40, 100, 12, 78, 12, 52);
        // The curve before it ends at (12, 52), where this half circle starts; it passes over the
        // top to (108, 52). Its centre (60, 52) is also that of the two dots below.
        p.ArcTo(new SKRect(12, 4, 108, 100), 180, 180, false);
        p.CubicTo(108, 78, 80, 100, 60, 140);
        p.Close();
        Shadow(c, p, 5, 5, 110);
        using var fp = Vertical(p.Bounds, P.Lighter(P.Red, 0.3f), P.Red);
        c.DrawPath(p, fp);
        using var e = Stroke(P.White, 6);
        c.DrawPath(p, e);
        using var dot = Fill(SKColors.White);
        c.DrawCircle(60, 52, 18, dot);
        using var d2 = Fill(P.Sun);
        c.DrawCircle(60, 52, 10, d2);
    }

    /// <summary>
    /// The missile points right along y = 65, with its nose at x = 314 and its flame reaching back
    /// to x = 4. Parts are painted from back to front, so the body hides the roots of the fins.
    /// </summary>
    private static void Missile(SKCanvas c)
    {
        // Flame.
        using var flame = new SKPath();
        flame.MoveTo(70, 48);
        flame.CubicTo(40, 40, 20, 30, 4, 65);
        flame.CubicTo(20, 100, 40, 90, 70, 82);
        flame.Close();
        // Needs its own paint for a horizontal gradient with three colours; the last has alpha 0,
        // so the flame fades out towards its left tip.
        using var flp = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(70, 65), new SKPoint(4, 65), [P.Sun, P.Orange, P.Red.WithAlpha(0)], SKShaderTileMode.Clamp),
        };
        c.DrawPath(flame, flp);
        using var core = new SKPath();
        core.MoveTo(72, 56);
        core.CubicTo(52, 54, 40, 58, 30, 65);
        core.CubicTo(40, 72, 52, 76, 72, 74);
        core.Close();
        using var cp = Fill(SKColors.White.WithAlpha(220));
        c.DrawPath(core, cp);

        // Fins behind the body.
        using var fins = new SKPath();
        fins.MoveTo(86, 42);
        fins.LineTo(66, 10);
        fins.LineTo(112, 10);
        fins.LineTo(140, 42);
        fins.Close();
        // A second closed contour in the same path mirrors the first about y = 65, so one Blob
        // call draws both fins.
        fins.MoveTo(86, 88);
        fins.LineTo(66, 120);
        fins.LineTo(112, 120);
        fins.LineTo(140, 88);
        fins.Close();
        Blob(c, fins, P.Lighter(P.Pink, 0.2f), P.Pink, P.Ink, 5);

        // Body and nose.
        using var body = new SKPath();
        body.MoveTo(76, 40);
        body.LineTo(236, 40);
        body.CubicTo(280, 40, 306, 56, 314, 65);
        body.CubicTo(306, 74, 280, 90, 236, 90);
        body.LineTo(76, 90);
        body.QuadTo(66, 65, 76, 40);
        body.Close();
        Shadow(c, body, 5, 5, 90);
        using var bp = Vertical(body.Bounds, P.White, P.Lighter(P.Lilac, 0.55f));
        c.DrawPath(body, bp);
        c.Save();
        // The nose and the band are plain rectangles; the clip gives them the curved outline of
        // the body. It is lifted before the outline is stroked, since it would cut off the outer
        // half of that line.
        c.ClipPath(body);
        using var nose = Fill(P.Red);
        c.DrawRect(new SKRect(240, 30, 320, 100), nose);
        using var band = Fill(P.Sun);
        c.DrawRect(new SKRect(100, 30, 116, 100), band);
        c.Restore();
        using var be = Stroke(P.Ink, 5);
        c.DrawPath(body, be);
        using var win = Fill(P.Sky);
        c.DrawCircle(190, 65, 13, win);
        using var we = Stroke(P.Ink, 4);
        c.DrawCircle(190, 65, 13, we);
        using var glint = Fill(SKColors.White.WithAlpha(180));
        c.DrawCircle(186, 61, 4, glint);
        using var fin = new SKPath();
        fin.MoveTo(120, 65);
        fin.LineTo(160, 65);
        using var fl = Stroke(P.Pink, 8);
        c.DrawPath(fin, fl);
    }

    private static void Ring(SKCanvas c, bool filled)
    {
        var rect = new SKRect(18, 18, 162, 162);
        if (filled)
        {
            using var p = new SKPaint
            {
                IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 20, StrokeCap = SKStrokeCap.Butt,
                Shader = SKShader.CreateSweepGradient(new SKPoint(90, 90), [P.Sun, P.Orange, P.Pink, P.Sun]),
            };
            c.DrawOval(rect, p);
            using var e = Stroke(SKColors.White.WithAlpha(140), 3);
            // Radius 82 is the outer edge of the coloured stroke (72 + 10), so this thin line
            // highlights the rim.
            c.DrawOval(new SKRect(8, 8, 172, 172), e);
        }
        else
        {
            // At 26 wide against 20, the background ring shows 3 on either side of the coloured
            // one when both are stacked.
            using var p = Stroke(P.Ink.WithAlpha(150), 26);
            c.DrawOval(rect, p);
        }
    }

    private static void Rays(SKCanvas c)
    {
        const float C = 512;
        c.Save();
        for (var i = 0; i < 16; i++)
        {
            using var ray = new SKPath();
            ray.MoveTo(C, C);
            // The 16 rays stand 22.5 degrees apart and are 11 wide, centred by the -5.5: the first
            // spans -5.5 to 5.5, the second 17 to 28.
            ray.ArcTo(new SKRect(0, 0, 1024, 1024), (i * 22.5f) - 5.5f, 11, false);
            ray.Close();
            // Fades to the same yellow with alpha 0 at radius 512, so the rays vanish at the
            // picture's edge without a visible cut.
            using var p = Radial(new SKPoint(C, C), 512, P.Sun.WithAlpha(170), P.Sun.WithAlpha(0));
            c.DrawPath(ray, p);
        }
        c.Restore();
        // Painted over the rays so that the crowded point where they meet turns into a soft light.
        using var glow = Radial(new SKPoint(C, C), 300, SKColors.White.WithAlpha(110), SKColors.White.WithAlpha(0));
        c.DrawCircle(C, C, 300, glow);
    }
}
