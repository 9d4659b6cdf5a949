/*
 * Supplies immutable value types for placing and colouring widgets; Offset and WithAlpha return
 * changed copies and leave the source value as it was.
 */
using System.Globalization;

namespace ZelmoBront.Engine.Widgets;

/// <summary>A rectangle in canvas units (the canvas is 1920×1080, y grows downwards).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public (float X, float Y) Center => (X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Left and top edges count as inside, right and bottom do not, so a point on the border two
    /// adjacent rectangles share hits only one.
    /// </summary>
    public bool Contains(float x, float y) => x >= X && x < Right && y >= Y && y < Bottom;

    public Rect Offset(float dx, float dy) => this with { X = X + dx, Y = Y + dy };

    /// <summary>A rectangle of the given size centred on a point.</summary>
    public static Rect Centered(float cx, float cy, float width, float height) => new(cx - width / 2, cy - height / 2, width, height);
}

/// <summary>A colour with alpha.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    /// <summary>
    /// Equals default(Rgba), because the alpha default of 255 applies only when the constructor
    /// runs.
    /// </summary>
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Parse(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8)) throw new FormatException($"Not a colour: {hex}");
        // Reads two hex digits from i: for "#FF8000", At(2) takes "80" and gives 128; non-hex
        // characters throw FormatException.
        byte At(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba(At(0), At(2), At(4), s.Length == 8 ? At(6) : (byte)255);
    }

    public Rgba WithAlpha(byte alpha) => this with { A = alpha };
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}
