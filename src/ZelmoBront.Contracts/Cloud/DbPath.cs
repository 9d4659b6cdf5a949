namespace ZelmoBront.Contracts.Cloud;

/// <summary>
/// Slash-separated database paths. A path is split into keys; leading and trailing slashes are
/// ignored, the empty path is the root. Keys may not be empty, hold control characters or any of
/// <c>. $ # [ ] /</c>, and the whole path is bounded in length.
/// </summary>
public static class DbPath
{
    public const int MaxPathLength = 768;
    public const int MaxKeyLength = 256;

    public static bool TryParse(string? path, out string[] keys, out string error)
    {
        keys = [];
        if (path is null)
        {
            error = "The path is missing.";
            return false;
        }
        if (path.Length > MaxPathLength)
        {
            error = $"The path is longer than {MaxPathLength} characters.";
            return false;
        }
        var trimmed = path.Trim('/');
        if (trimmed.Length == 0)
        {
            error = "";
            return true;
        }
        var parts = trimmed.Split('/');
        foreach (var part in parts)
        {
            if (!IsValidKey(part, out error))
            {
                return false;
            }
        }
        keys = parts;
        error = "";
        return true;
    }

    public static string[] Parse(string path) =>
        TryParse(path, out var keys, out var error) ? keys : throw new ArgumentException(error, nameof(path));

    public static bool IsValidKey(string key, out string error)
    {
        if (key.Length == 0)
        {
            error = "A path holds an empty key.";
            return false;
        }
        if (key.Length > MaxKeyLength)
        {
            error = $"A key is longer than {MaxKeyLength} characters.";
            return false;
        }
        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c))
            {
                error = $"The key \"{Printable(key)}\" holds a character that keys may not hold (. $ # [ ] / or a control character).";
                return false;
            }
        }
        error = "";
        return true;
    }

    public static bool IsValidKey(string key) => IsValidKey(key, out _);

    public static string Join(IEnumerable<string> keys) => string.Join('/', keys);

    /// <summary>True when one path lies on or under the other: a change at either can change the other's value.</summary>
    public static bool Related(IReadOnlyList<string> a, IReadOnlyList<string> b)
    {
        var n = Math.Min(a.Count, b.Count);
        for (var i = 0; i < n; i++)
        {
            if (!string.Equals(a[i], b[i], StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    private static string Printable(string key)
    {
        var chars = key.Select(c => char.IsControl(c) ? '?' : c).Take(64).ToArray();
        return new string(chars);
    }
}
