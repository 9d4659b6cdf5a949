/*
 * Draws a hand with one to five raised fingers, saves a PNG for each count and writes hands.json
 * with the matching finger-tip points. The Digits table drives both results: Draw builds outlines
 * and nails from it, TipPoints computes the coordinates, and both place a digit through
 * DigitMatrix, so a change in the table moves picture and points together. Raised decides, by the
 * same index order, which digits stand. Draw restores the canvas state when it ends, so other art
 * can position and scale the hand.
 */
using System.Text.Json.Nodes;
using SkiaSharp;
using static ZelmoBront.AssetGen.Art;
using P = ZelmoBront.AssetGen.Palette;

namespace ZelmoBront.AssetGen;

/// <summary>
/// The five hand pictures (back of a right hand, fingers up) and their finger-tip points.
/// The count walks across a hand from left to right, so points are listed by x.
/// </summary>
internal static class HandArt
{
    public const int Width = 240;
    public const int Height = 300;

    /// <summary>
    /// A digit in its own upright frame: the base is the pivot, a negative Angle in degrees leans
    /// it left, and FoldedLength replaces Length when it is down.
    /// </summary>
    private readonly record struct Digit(float BaseX, float BaseY, float Angle, float Length, float Width, float FoldedLength);

    // Thumb, index, middle, ring, little finger.
    private static readonly Digit[] Digits =
    [
        new(68, 212, -50, 74, 34, 38),
        new(78, 168, -7, 104, 33, 44),
        new(112, 166, -1, 116, 35, 46),
        new(146, 168, 5, 104, 33, 44),
        new(178, 174, 12, 82, 29, 40),
    ];

    /// <summary>Which digits stand up for a number of fingers.</summary>
    private static bool[] Raised(int fingers) => fingers switch
    {
        1 => [false, true, false, false, false],
        2 => [false, true, true, false, false],
        3 => [false, true, true, true, false],
        4 => [false, true, true, true, true],
        _ => [true, true, true, true, true],
    };

    // The whole hand sits this far right of the drawing coordinates, leaving room for the thumb.
    private const float OffsetX = 10;

    /// <summary>
    /// Rotation applies first, about the digit's own origin, and the shift to the base second; the
    /// other way round would swing the digit about the picture corner.
    /// </summary>
    private static SKMatrix DigitMatrix(Digit d) =>
        SKMatrix.CreateRotationDegrees(d.Angle).PostConcat(SKMatrix.CreateTranslation(d.BaseX + OffsetX, d.BaseY));

    private static SKPath DigitPath(Digit d, float length)
    {
        var p = new SKPath();
        // The digit points up along negative y, and its 18 px below the base sink into the palm so
        // that the union has no gap.
        p.AddRoundRect(new SKRect(-d.Width / 2, -length, d.Width / 2, 18), d.Width / 2, d.Width / 2);
        p.Transform(DigitMatrix(d));
        return p;
    }

    public static void DrawAll(AssetWriter w)
    {
        var hands = new JsonArray();
        for (var n = 1; n <= 5; n++)
        {
            var fingers = n;
            var entry = w.Png("hand-" + n, Width, Height, c => Draw(c, fingers, P.Sky));
            var points = new JsonArray();
            foreach (var pt in TipPoints(fingers))
            {
                points.Add(new JsonObject { ["x"] = MathF.Round(pt.X, 1), ["y"] = MathF.Round(pt.Y, 1) });
            }
            // A JsonNode can have only one parent, and points itself goes into hands below, so the
            // entry gets a clone.
            entry["fingerPoints"] = points.DeepClone();
            hands.Add(new JsonObject
            {
                ["fingers"] = n,
                ["image"] = "hand-" + n,
                ["file"] = "images/hand-" + n + ".png",
                ["width"] = Width,
                ["height"] = Height,
                ["points"] = points,
            });
        }
        AssetWriter.WriteJson(Path.Combine(w.AssetsDir, "hands.json"), new JsonObject
        {
            ["coordinates"] = "pixels of the hand picture, origin at the top-left corner, x to the right, y down",
            ["order"] = "points are in counting order: left to right across the raised fingers of the hand",
            ["hands"] = hands,
        });
    }

    /// <summary>Finger-tip points, on the nail of each raised finger, left to right.</summary>
    public static List<SKPoint> TipPoints(int fingers)
    {
        var raised = Raised(fingers);
        var pts = new List<SKPoint>();
        for (var i = 0; i < Digits.Length; i++)
        {
            if (!raised[i])
            {
                continue;
            }
            var d = Digits[i];
            // The point lies 0.62 widths below the tip, near the nail's middle. For the index
            // finger that is (0, -83.5) in its own frame and about (77.8, 85.1) in the picture.
            pts.Add(DigitMatrix(d).MapPoint(new SKPoint(0, -d.Length + (d.Width * 0.62f))));
        }
        pts.Sort((a, b) => a.X.CompareTo(b.X));
        return pts;
    }

    /// <summary>Draws a hand with the given number of raised fingers and a sleeve cuff colour.</summary>
    public static void Draw(SKCanvas c, int fingers, SKColor sleeve)
    {
        // The clip matters when the hand is drawn on a larger canvas: it cuts off the cuff, which
        // runs on below the frame.
        c.Save();
        c.ClipRect(new SKRect(0, 0, Width, Height));
        var raised = Raised(fingers);
        var palmRect = new SKRect(50 + OffsetX, 132, 196 + OffsetX, 262);
        var shape = RoundRect(palmRect, 46);
        for (var i = 0; i < Digits.Length; i++)
        {
            using var dp = DigitPath(Digits[i], raised[i] ? Digits[i].Length : Digits[i].FoldedLength);
            // One union gives one outline, with no lines where digits meet the palm. Op returns a
            // new path, so the previous one is disposed each round.
            var u = shape.Op(dp, SKPathOp.Union);
            shape.Dispose();
            shape = u;
        }

        Shadow(c, shape, 8, 7, 90);
        using (var skin = Vertical(new SKRect(0, 40, Width, Height), P.Lighter(P.Skin, 0.2f), P.SkinShade))
        {
            c.DrawPath(shape, skin);
        }

        // Soft light on the back of the hand.
        using (var light = Radial(new SKPoint(112 + OffsetX, 180), 80, SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0)))
        {
            // The clip keeps the glow on the skin and out of the gaps between fingers.
            c.Save();
            c.ClipPath(shape);
            c.DrawCircle(112 + OffsetX, 180, 80, light);
            c.Restore();
        }

        using (var outline = Stroke(P.SkinLine, 6))
        {
            c.DrawPath(shape, outline);
        }

        using var crease = Stroke(P.SkinLine.WithAlpha(150), 3.5f);
        using var nail = Fill(P.Lighter(P.Skin, 0.55f));
        using var nailLine = Stroke(P.SkinLine.WithAlpha(120), 2.5f);
        for (var i = 0; i < Digits.Length; i++)
        {
            var d = Digits[i];
            c.Save();
            // Prepending the digit's matrix keeps the caller's shift and scale, so nails and
            // creases can use the digit's upright frame.
            c.SetMatrix(c.TotalMatrix.PreConcat(DigitMatrix(d)));
            if (raised[i])
            {
                var len = d.Length;
                var nr = new SKRect(-d.Width * 0.3f, -len + (d.Width * 0.22f), d.Width * 0.3f, -len + (d.Width * 0.95f));
                c.DrawRoundRect(nr, d.Width * 0.25f, d.Width * 0.25f, nail);
                c.DrawRoundRect(nr, d.Width * 0.25f, d.Width * 0.25f, nailLine);
                if (i > 0)
                {
                    c.DrawLine(-d.Width * 0.22f, -len * 0.48f, d.Width * 0.22f, -len * 0.48f, crease);
                }
            }
            else if (i > 0)
            {
                // A folded finger shows its knuckle as a small arc.
                c.DrawArc(new SKRect(-d.Width * 0.32f, -d.FoldedLength + 8, d.Width * 0.32f, -d.FoldedLength + 26), 200, 140, false, crease);
            }
            c.Restore();
        }

        // Knuckle line across the back of the hand.
        c.DrawArc(new SKRect(70 + OffsetX, 150, 176 + OffsetX, 200), 200, 140, false, crease);

        // Sleeve cuff over the wrist.
        var cuff = new SKRect(60 + OffsetX, 240, 186 + OffsetX, 300);
        // The extra 30 px push the rounded lower corners below y = 300, where the clip removes
        // them and the sleeve seems to run on.
        using (var cuffPath = RoundRect(new SKRect(cuff.Left, cuff.Top, cuff.Right, cuff.Bottom + 30), 22))
        {
            using var cp = Vertical(cuff, P.Lighter(sleeve, 0.2f), P.Darker(sleeve, 0.85f));
            c.DrawPath(cuffPath, cp);
            using var stripe = Fill(P.White.WithAlpha(230));
            c.DrawRect(new SKRect(cuff.Left + 3, cuff.Top + 16, cuff.Right - 3, cuff.Top + 26), stripe);
            using var co = Stroke(P.Darker(sleeve, 0.55f), 6);
            c.DrawPath(cuffPath, co);
        }
        shape.Dispose();
        c.Restore();
    }
}
