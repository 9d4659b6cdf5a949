/*
 * Holds the fixed colours shared by the drawing classes, the colour and name of the five hand
 * labels, and the arithmetic for shades. Drawing code reads the fields directly, while the main
 * program walks Named to export the colours and then looks up the Labels entries in it by value.
 */
using SkiaSharp;

namespace ZelmoBront.AssetGen;

/// <summary>The one palette every picture of the game is drawn from.</summary>
internal static class Palette
{
    /// <summary>
    /// Static fields are initialised from top to bottom, so these colours must stay above Labels
    /// and Named, which copy their values.
    /// </summary>
    public static readonly SKColor Ink = SKColor.Parse("#2A1746");
    public static readonly SKColor Night = SKColor.Parse("#3B1C6E");
    public static readonly SKColor Violet = SKColor.Parse("#5B2A9E");
    public static readonly SKColor Lilac = SKColor.Parse("#8C5CFF");
    public static readonly SKColor Pink = SKColor.Parse("#FF4F8B");
    public static readonly SKColor Orange = SKColor.Parse("#FF8A1F");
    public static readonly SKColor Sun = SKColor.Parse("#FFC93C");
    public static readonly SKColor Teal = SKColor.Parse("#1EC8C8");
    public static readonly SKColor Sky = SKColor.Parse("#3FA9F5");
    public static readonly SKColor Green = SKColor.Parse("#4BAE53");
    public static readonly SKColor Red = SKColor.Parse("#F0413C");
    public static readonly SKColor Cream = SKColor.Parse("#FFF7E8");
    public static readonly SKColor White = SKColors.White;
    public static readonly SKColor Felt = SKColor.Parse("#17A37A");
    public static readonly SKColor FeltDark = SKColor.Parse("#0C6E55");
    public static readonly SKColor Wood = SKColor.Parse("#C27A3A");
    public static readonly SKColor WoodDark = SKColor.Parse("#7E4620");
    public static readonly SKColor Skin = SKColor.Parse("#FFCFA6");
    public static readonly SKColor SkinShade = SKColor.Parse("#F2A878");
    public static readonly SKColor SkinLine = SKColor.Parse("#8A4A26");

    /// <summary>One colour per hand label, in counting order.</summary>
    public static readonly SKColor[] Labels = [Pink, Orange, Sun, Teal, Lilac];

    /// <summary>
    /// Runs parallel to Labels: the same index gives the name and colour of one label, so both must
    /// keep the same order and length.
    /// </summary>
    public static readonly string[] LabelNames = ["ZELMO", "BRONT", "HAAR", "KABOOTAR", "DOLI"];

    /// <summary>
    /// Scales the three channels, drops the fraction and keeps alpha. Orange (255, 138, 31) at 0.72
    /// gives (183, 99, 22). Keep f between 0 and 1, or a channel can leave the byte range.
    /// </summary>
    public static SKColor Darker(SKColor c, float f = 0.72f) =>
        new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    /// <summary>
    /// Moves each channel the share f of its way to 255: a red of 42 at 0.35 becomes 42 + 74.55,
    /// cut to 116. With f = 1 the result is white.
    /// </summary>
    public static SKColor Lighter(SKColor c, float f = 0.35f) =>
        new((byte)(c.Red + ((255 - c.Red) * f)), (byte)(c.Green + ((255 - c.Green) * f)), (byte)(c.Blue + ((255 - c.Blue) * f)), c.Alpha);

    public static SKColor WithAlpha(SKColor c, byte a) => c.WithAlpha(a);

    /// <summary>
    /// These names become keys in the exported palette. A colour used in Labels must be listed
    /// here, because the lookup with First throws when there is no match.
    /// </summary>
    public static readonly (string Name, SKColor Color)[] Named =
    [
        ("ink", Ink), ("night", Night), ("violet", Violet), ("lilac", Lilac), ("pink", Pink),
        ("orange", Orange), ("sun", Sun), ("teal", Teal), ("sky", Sky), ("green", Green), ("red", Red),
        ("cream", Cream), ("felt", Felt), ("feltDark", FeltDark), ("wood", Wood), ("woodDark", WoodDark),
        ("skin", Skin), ("skinShade", SkinShade), ("skinLine", SkinLine),
    ];
}
