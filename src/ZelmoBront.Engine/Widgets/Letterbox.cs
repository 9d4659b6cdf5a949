namespace ZelmoBront.Engine.Widgets;

/// <summary>
/// Where the 1920×1080 canvas lies in a window of another size: scaled to fit whole and centred, with bars
/// on the two sides that are left over.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var scale = Math.Min(w / Canvas.Width, h / Canvas.Height);
        return new Letterbox(scale, (w - Canvas.Width * scale) / 2, (h - Canvas.Height * scale) / 2);
    }

    /// <summary>The canvas area in window pixels.</summary>
    public (float X, float Y, float Width, float Height) Area => (OffsetX, OffsetY, Canvas.Width * Scale, Canvas.Height * Scale);

    /// <summary>A window point in canvas units; points on the bars fall outside 0..1920 × 0..1080.</summary>
    public (float X, float Y) ToCanvas(float windowX, float windowY) => ((windowX - OffsetX) / Scale, (windowY - OffsetY) / Scale);
}
