namespace ZelmoBront.Engine.Widgets;

/// <summary>
/// The outline of a radial fill of a rectangle (a countdown ring): it starts at the top centre and runs
/// clockwise, so a fill of 0.25 covers the top-right quarter.
/// </summary>
public static class RadialFill
{
    /// <summary>
    /// Points of the filled fan in unit coordinates (0..1, y down): the centre first, then the rim from the
    /// start angle to the end angle, with every corner passed on the way. Empty for a fill of 0 or less.
    /// </summary>
    public static IReadOnlyList<(float X, float Y)> Fan(float fillAmount, int segments = 64)
    {
        var fill = Math.Clamp(fillAmount, 0f, 1f);
        if (fill <= 0) return [];
        var points = new List<(float, float)> { (0.5f, 0.5f) };
        var steps = Math.Max(1, (int)Math.Ceiling(segments * fill));
        for (var i = 0; i <= steps; i++)
        {
            var angle = fill * 2 * Math.PI * i / steps;
            points.Add(OnRim(angle));
            // Put in the corners the segment passes, so the outline follows the square exactly.
            if (i < steps)
            {
                var next = fill * 2 * Math.PI * (i + 1) / steps;
                foreach (var corner in new[] { 0.25, 0.75, 1.25, 1.75 })
                    if (corner * Math.PI > angle && corner * Math.PI < next) points.Add(OnRim(corner * Math.PI));
            }
        }
        return points;
    }

    /// <summary>Where a ray from the centre at this angle (0 = up, clockwise) meets the unit square.</summary>
    public static (float X, float Y) OnRim(double angle)
    {
        var dx = Math.Sin(angle);
        var dy = -Math.Cos(angle);
        var t = 0.5 / Math.Max(Math.Abs(dx), Math.Abs(dy));
        return ((float)(0.5 + dx * t), (float)(0.5 + dy * t));
    }
}
