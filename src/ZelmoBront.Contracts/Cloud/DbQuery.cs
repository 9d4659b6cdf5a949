using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZelmoBront.Contracts.Cloud;

public enum DbOrderBy
{
    Key = 0,
    Child = 1,
}

/// <summary>
/// A query on the children of a node: order by key or by the value of a child key, an optional
/// numeric start, and a limit on the first or the last children.
/// </summary>
public sealed record DbQuery(DbOrderBy OrderBy, string? ChildKey = null, double? StartAt = null, int? LimitToFirst = null, int? LimitToLast = null)
{
    public const int MaxLimit = 1000;

    public static DbQuery FirstByKey(int count) => new(DbOrderBy.Key, LimitToFirst: count);

    public static DbQuery ByChild(string childKey, double? startAt, int? limitToLast) =>
        new(DbOrderBy.Child, childKey, startAt, LimitToLast: limitToLast);

    public bool IsValid(out string error)
    {
        if (OrderBy == DbOrderBy.Child && (ChildKey is null || !DbPath.IsValidKey(ChildKey, out error)))
        {
            error = ChildKey is null ? "An order-by-child query names no child key." : "The query's child key is not a valid key.";
            return false;
        }
        if (OrderBy is not (DbOrderBy.Key or DbOrderBy.Child))
        {
            error = "Unknown query order.";
            return false;
        }
        if (LimitToFirst is not null && LimitToLast is not null)
        {
            error = "A query limits either its first or its last children, not both.";
            return false;
        }
        if (LimitToFirst is < 1 or > MaxLimit || LimitToLast is < 1 or > MaxLimit)
        {
            error = $"A query limit must be between 1 and {MaxLimit}.";
            return false;
        }
        if (StartAt is { } s && !double.IsFinite(s))
        {
            error = "The query's start is not a finite number.";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>A stable text that tells two queries apart (listener identity).</summary>
    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{OrderBy}|{ChildKey}|{StartAt?.ToString("R", CultureInfo.InvariantCulture)}|{LimitToFirst}|{LimitToLast}");

    /// <summary>
    /// The children of node that the query selects, as an object in query order; null when none.
    /// A leaf node has no children and selects nothing.
    /// </summary>
    public JsonObject? Apply(JsonNode? node)
    {
        if (node is not JsonObject obj)
        {
            return null;
        }
        var children = obj.Select(p => (Key: p.Key, Value: p.Value)).ToList();
        if (OrderBy == DbOrderBy.Key)
        {
            children.Sort((a, b) => KeyOrder.Instance.Compare(a.Key, b.Key));
            if (StartAt is { } start)
            {
                // A numeric start on keys keeps the integer keys from that number on and all others.
                children = children.Where(c => !KeyOrder.TryInt(c.Key, out var k) || k >= start).ToList();
            }
        }
        else
        {
            children.Sort((a, b) => CompareByChild(a.Key, a.Value, b.Key, b.Value, ChildKey!));
            if (StartAt is { } start)
            {
                children = children.Where(c => AtOrAfter(JsonTree.Get(c.Value, [ChildKey!]), start)).ToList();
            }
        }
        if (LimitToFirst is { } first && children.Count > first)
        {
            children = children.Take(first).ToList();
        }
        if (LimitToLast is { } last && children.Count > last)
        {
            children = children.Skip(children.Count - last).ToList();
        }
        if (children.Count == 0)
        {
            return null;
        }
        var result = new JsonObject();
        foreach (var (key, value) in children)
        {
            result.Add(key, value?.DeepClone());
        }
        return result;
    }

    /// <summary>Children ordered by the value of childKey: absent, false, true, numbers, strings, objects; ties by key.</summary>
    public static int CompareByChild(string keyA, JsonNode? a, string keyB, JsonNode? b, string childKey)
    {
        var va = JsonTree.Get(a, [childKey]);
        var vb = JsonTree.Get(b, [childKey]);
        var c = CompareValues(va, vb);
        return c != 0 ? c : KeyOrder.Instance.Compare(keyA, keyB);
    }

    public static int CompareValues(JsonNode? a, JsonNode? b)
    {
        var ra = Rank(a);
        var rb = Rank(b);
        if (ra != rb)
        {
            return ra.CompareTo(rb);
        }
        return ra switch
        {
            3 => Number(a).CompareTo(Number(b)),
            4 => string.CompareOrdinal(a!.GetValue<string>(), b!.GetValue<string>()),
            _ => 0,
        };
    }

    private static bool AtOrAfter(JsonNode? value, double start)
    {
        var rank = Rank(value);
        return rank > 3 || (rank == 3 && Number(value) >= start);
    }

    private static int Rank(JsonNode? node) => node switch
    {
        null => 0,
        JsonObject => 5,
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.False => 1,
            JsonValueKind.True => 2,
            JsonValueKind.Number => 3,
            JsonValueKind.String => 4,
            _ => 0,
        },
        _ => 5,
    };

    private static double Number(JsonNode? node) => JsonTree.TryGetNumber(node, out var d) ? d : 0;
}
