namespace ZelmoBront.Engine.Widgets;

/// <summary>Breaks text into lines that fit a width, given how wide a piece of text is.</summary>
public static class TextLayout
{
    /// <summary>
    /// Lines of <paramref name="text"/> no wider than <paramref name="width"/>: breaks at spaces, keeps the
    /// text's own line breaks, and breaks a word that alone is too wide between its characters.
    /// </summary>
    public static IReadOnlyList<string> Wrap(string text, float width, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        var lines = new List<string>();
        foreach (var paragraph in text.ReplaceLineEndings("\n").Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= width)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (line.Length > 1 && measure(line) > width)
                {
                    var fit = 1;
                    while (fit < line.Length && measure(line[..(fit + 1)]) <= width) fit++;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    public const string EllipsisMark = "\u2026";

    /// <summary>
    /// <paramref name="line"/> when it fits <paramref name="width"/>; otherwise its longest start that fits with
    /// <see cref="EllipsisMark"/> after it (trailing spaces dropped), or the mark alone when not even one character does.
    /// </summary>
    public static string Ellipsize(string line, float width, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(measure);
        if (measure(line) <= width) return line;
        var fit = 0;
        while (fit < line.Length && measure(line[..(fit + 1)].TrimEnd() + EllipsisMark) <= width) fit++;
        return line[..fit].TrimEnd() + EllipsisMark;
    }
}
