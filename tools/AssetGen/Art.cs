/*
 * Supplies the paints, paths, text and random numbers that the picture classes build on. Fill,
 * Stroke, Vertical, Radial, Font and the path makers return new native objects that the caller
 * must dispose. Shadow, Text, Gloss and Blob draw straight onto the canvas and dispose what they
 * create. Gradients use canvas coordinates, not coordinates relative to the shape, so a paint has
 * to be made for the place where it is used.
 */
using SkiaSharp;

namespace ZelmoBront.AssetGen;

/// <summary>Small drawing helpers shared by all pictures: fills, gradients, soft shadows and outlined text.</summary>
internal static class Art
{
    private const string FontDir = "/usr/share/fonts/truetype/dejavu/";

    /// <summary>
    /// Both typefaces are loaded once and shared by all fonts, so a caller disposes its SKFont but
    /// not the typeface. The machine that draws needs the DejaVu fonts in this folder.
    /// </summary>
    public static readonly SKTypeface Bold = SKTypeface.FromFile(FontDir + "DejaVuSans-Bold.ttf");
    public static readonly SKTypeface CondensedBold = SKTypeface.FromFile(FontDir + "DejaVuSansCondensed-Bold.ttf");

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>
    /// The colours run from the top to the bottom of the rectangle, and clamping continues the end
    /// colours beyond it.
    /// </summary>
    public static SKPaint Vertical(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), [top, bottom], SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint c, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(c, radius, [inner, outer], SKShaderTileMode.Clamp),
    };

    /// <summary>A soft drop shadow under a path, drawn before the path itself.</summary>
    public static void Shadow(SKCanvas c, SKPath path, float dy = 6, float blur = 6, byte alpha = 90)
    {
        using var p = Fill(Palette.Ink.WithAlpha(alpha));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        // Save and Restore keep the offset to the shadow, so the caller draws the path itself in
        // its old place.
        c.Save();
        c.Translate(0, dy);
        c.DrawPath(path, p);
        c.Restore();
    }

    public static SKPath RoundRect(SKRect r, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        return p;
    }

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    public static SKFont Font(float size, bool condensed = false) => new(condensed ? CondensedBold : Bold, size) { Edging = SKFontEdging.Antialias };

    /// <summary>Centred text with a dark outline, the game's readable label style.</summary>
    public static void Text(SKCanvas c, string text, float x, float baseline, float size, SKColor fill, SKColor? outline = null, float outlineWidth = 0, bool condensed = false, SKShader? shader = null)
    {
        using var font = Font(size, condensed);
        // The outline goes first and the fill covers its inner half, so only half the width shows
        // around the letters: a width of 22 gives a rim of 11.
        if (outline is { } o && outlineWidth > 0)
        {
            using var sp = Stroke(o, outlineWidth);
            c.DrawText(text, x, baseline, SKTextAlign.Center, font, sp);
        }
        using var fp = Fill(fill);
        if (shader != null)
        {
            // The shader takes the place of the fill colour.
            fp.Shader = shader;
        }
        c.DrawText(text, x, baseline, SKTextAlign.Center, font, fp);
    }

    /// <summary>Largest size up to <paramref name="max"/> at which the text fits the width.</summary>
    public static float FitSize(string text, float width, float max, bool condensed = false)
    {
        // Tries sizes one step at a time and measures each. The search stops at 8 even if the text
        // is still too wide, and a maximum of 8 or less comes back unmeasured.
        var size = max;
        while (size > 8)
        {
            using var f = Font(size, condensed);
            if (f.MeasureText(text) <= width)
            {
                break;
            }
            size -= 1;
        }
        return size;
    }

    /// <summary>A glossy white highlight across the top of a shape.</summary>
    public static void Gloss(SKCanvas c, SKRect r, float radius, byte alpha = 70)
    {
        // The highlight covers 8% to 48% of the height, so a shape 100 high is lit from 8 to 48,
        // and it is inset at the sides to stay clear of the round corners.
        var g = new SKRect(r.Left + (radius * 0.35f), r.Top + (r.Height * 0.08f), r.Right - (radius * 0.35f), r.Top + (r.Height * 0.48f));
        using var p = Vertical(g, SKColors.White.WithAlpha(alpha), SKColors.White.WithAlpha(0));
        c.DrawRoundRect(g, radius * 0.6f, radius * 0.6f, p);
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = -90)
    {
        var p = new SKPath();
        // Outer and inner corners alternate, so five points give ten corners 36 degrees apart.
        // With y pointing down, the start at -90 degrees puts the first tip at the top.
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (rotationDeg + (i * 180f / points)) * MathF.PI / 180f;
            var pt = new SKPoint(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
            if (i == 0)
            {
                p.MoveTo(pt);
            }
            else
            {
                p.LineTo(pt);
            }
        }
        p.Close();
        return p;
    }

    /// <summary>Fills a path with a vertical gradient, then outlines it.</summary>
    public static void Blob(SKCanvas c, SKPath path, SKColor top, SKColor bottom, SKColor line, float lineWidth, bool shadow = true)
    {
        // The order is shadow, fill, outline: the shadow must lie beneath, and the outline must
        // cover the edge of the fill.
        if (shadow)
        {
            Shadow(c, path, 5, 5, 80);
        }
        using var fp = Vertical(path.Bounds, top, bottom);
        c.DrawPath(path, fp);
        if (lineWidth > 0)
        {
            using var sp = Stroke(line, lineWidth);
            c.DrawPath(path, sp);
        }
    }

    /// <summary>Deterministic pseudo-random numbers so every run draws the same pictures.</summary>
    public sealed class Rng(uint seed)
    {
        /// <summary>
        /// Zero would stay zero through every shift and xor, so a zero seed becomes 1.
        /// </summary>
        private uint state = seed == 0 ? 1u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // The low 24 bits over 2 to the 24th give a value from 0 up to but not including 1. A
            // float holds 24 bits exactly, so rounding cannot reach 1.
            return (state & 0xFFFFFF) / (float)0x1000000;
        }

        public float Range(float a, float b) => a + ((b - a) * Next());
    }
}
