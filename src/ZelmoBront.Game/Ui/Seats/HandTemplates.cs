using System.Text.Json;

namespace ZelmoBront.Game.Ui.Seats;

/// <summary>
/// Where the finger tips of each hand picture lie, in the order the counting arrow visits them:
/// entry n-1 holds the n points of the n-finger hand, in the hand picture's own units.
/// </summary>
public sealed class HandTemplates
{
    public HandTemplates(IReadOnlyList<IReadOnlyList<(float X, float Y)>> fingerTips, float width, float height)
    {
        if (fingerTips.Count != 5) throw new ArgumentException("there must be five hands", nameof(fingerTips));
        for (var n = 1; n <= 5; n++)
            if (fingerTips[n - 1].Count != n) throw new ArgumentException($"the {n}-finger hand must have {n} points", nameof(fingerTips));
        FingerTips = fingerTips;
        Width = width;
        Height = height;
    }

    public IReadOnlyList<IReadOnlyList<(float X, float Y)>> FingerTips { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>Reads the hands file written by the asset generator (hands.json); throws on a file that does not fit.</summary>
    public static HandTemplates Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var hands = doc.RootElement.GetProperty("hands").EnumerateArray()
            .OrderBy(h => h.GetProperty("fingers").GetInt32())
            .ToList();
        var tips = hands.Select(h => (IReadOnlyList<(float X, float Y)>)h.GetProperty("points").EnumerateArray()
            .Select(p => (p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle())).ToList()).ToList();
        return new HandTemplates(tips, hands[0].GetProperty("width").GetSingle(), hands[0].GetProperty("height").GetSingle());
    }

    /// <summary>Tips spread evenly along a shallow arc: used when no picture data is present.</summary>
    public static HandTemplates Default { get; } = new(
        Enumerable.Range(1, 5).Select(n => (IReadOnlyList<(float X, float Y)>)Enumerable.Range(0, n).Select(i => ArcPoint(i, n)).ToList()).ToList(),
        240, 260);

    private static (float X, float Y) ArcPoint(int i, int count)
    {
        var x = count == 1 ? 120f : 40f + i * 160f / (count - 1);
        var y = 30f + Math.Abs(i - (count - 1) / 2f) * 12f;
        return (x, y);
    }
}
