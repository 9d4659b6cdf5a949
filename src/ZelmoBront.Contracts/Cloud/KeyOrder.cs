namespace ZelmoBront.Contracts.Cloud;

/// <summary>
/// The order of children by key: keys that read as 32-bit integers come first, by number; every
/// other key follows, by ordinal string comparison.
/// </summary>
public sealed class KeyOrder : IComparer<string>
{
    public static readonly KeyOrder Instance = new();

    private KeyOrder() { }

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y))
        {
            return 0;
        }
        if (x is null)
        {
            return -1;
        }
        if (y is null)
        {
            return 1;
        }
        var xInt = TryInt(x, out var xi);
        var yInt = TryInt(y, out var yi);
        if (xInt && yInt)
        {
            return xi.CompareTo(yi);
        }
        if (xInt != yInt)
        {
            return xInt ? -1 : 1;
        }
        return string.CompareOrdinal(x, y);
    }

    /// <summary>A key is an integer key only in its canonical decimal form (no sign but '-', no leading zeros).</summary>
    public static bool TryInt(string key, out int value)
    {
        value = 0;
        if (key.Length == 0 || key.Length > 11)
        {
            return false;
        }
        var start = key[0] == '-' ? 1 : 0;
        if (start == key.Length || (key[start] == '0' && key.Length > start + 1) || (start == 1 && key == "-0"))
        {
            return false;
        }
        for (var i = start; i < key.Length; i++)
        {
            if (key[i] is < '0' or > '9')
            {
                return false;
            }
        }
        return int.TryParse(key, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);
    }
}
