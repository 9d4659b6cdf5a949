using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZelmoBront.Contracts.Cloud;

/// <summary>A value refused by the database: bad JSON, bad keys, too deep or too large.</summary>
public sealed class InvalidValueException(string message) : Exception(message);

/// <summary>
/// The database's JSON tree. Stored trees are canonical: objects hold their children in key order,
/// arrays are stored as objects keyed "0", "1", …, nulls and empty objects are absent.
/// Absent is represented by a null node.
/// </summary>
public static class JsonTree
{
    public const int MaxDepth = 32;

    public const string LoneSurrogate = "The value holds a string or key that is not text: an unpaired surrogate escape such as \\ud800.";

    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth + 2 };

    /// <summary>Parses and canonicalises a JSON text; "null" gives null.</summary>
    public static JsonNode? Parse(string json)
    {
        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(json, NodeOptions, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidValueException("The value is not valid JSON: " + e.Message);
        }
        catch (ArgumentException)
        {
            // A text holding an unpaired surrogate itself (not escaped) cannot be turned into UTF-8 to parse.
            throw new InvalidValueException(LoneSurrogate);
        }
        try
        {
            return Normalize(parsed);
        }
        catch (InvalidOperationException)
        {
            // The parser accepts an escaped lone surrogate and fails only when the text is read as a string.
            throw new InvalidValueException(LoneSurrogate);
        }
    }

    /// <summary>Returns a canonical copy of the node (never the node itself).</summary>
    public static JsonNode? Normalize(JsonNode? node) => Normalize(node, 0);

    private static JsonNode? Normalize(JsonNode? node, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new InvalidValueException($"The value is nested deeper than {MaxDepth} levels.");
        }
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
            {
                var children = new List<KeyValuePair<string, JsonNode?>>();
                foreach (var (key, child) in obj)
                {
                    if (!DbPath.IsValidKey(key, out var error))
                    {
                        throw new InvalidValueException(error);
                    }
                    var normalized = Normalize(child, depth + 1);
                    if (normalized is not null)
                    {
                        children.Add(new(key, normalized));
                    }
                }
                return children.Count == 0 ? null : Build(children);
            }
            case JsonArray array:
            {
                var children = new List<KeyValuePair<string, JsonNode?>>();
                for (var i = 0; i < array.Count; i++)
                {
                    var normalized = Normalize(array[i], depth + 1);
                    if (normalized is not null)
                    {
                        children.Add(new(i.ToString(CultureInfo.InvariantCulture), normalized));
                    }
                }
                return children.Count == 0 ? null : Build(children);
            }
            default:
            {
                var value = node.AsValue();
                switch (value.GetValueKind())
                {
                    case JsonValueKind.String:
                        return JsonValue.Create(value.GetValue<string>());
                    case JsonValueKind.True:
                        return JsonValue.Create(true);
                    case JsonValueKind.False:
                        return JsonValue.Create(false);
                    case JsonValueKind.Number:
                    {
                        var text = value.ToJsonString();
                        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
                        {
                            throw new InvalidValueException("A number in the value is out of range.");
                        }
                        return JsonNode.Parse(text);
                    }
                    default:
                        return null;
                }
            }
        }
    }

    private static JsonObject Build(List<KeyValuePair<string, JsonNode?>> children)
    {
        children.Sort((a, b) => KeyOrder.Instance.Compare(a.Key, b.Key));
        var result = new JsonObject(NodeOptions);
        foreach (var (key, child) in children)
        {
            result.Add(key, child);
        }
        return result;
    }

    /// <summary>The node at the keys under root, or null when absent. The result is part of root.</summary>
    public static JsonNode? Get(JsonNode? root, IReadOnlyList<string> keys, int start = 0)
    {
        var node = root;
        for (var i = start; i < keys.Count && node is not null; i++)
        {
            node = node is JsonObject obj && obj.TryGetPropertyValue(keys[i], out var child) ? child : null;
        }
        return node;
    }

    /// <summary>
    /// Puts value (already canonical and detached, or null to remove) at the keys under root and
    /// returns the new root. Empty parents are pruned; root may be changed in place.
    /// </summary>
    public static JsonNode? Set(JsonNode? root, IReadOnlyList<string> keys, JsonNode? value, int start = 0)
    {
        if (start >= keys.Count)
        {
            return value;
        }
        var obj = root as JsonObject;
        if (obj is null)
        {
            if (value is null)
            {
                return root;
            }
            obj = new JsonObject(NodeOptions);
        }
        var key = keys[start];
        obj.TryGetPropertyValue(key, out var existing);
        if (existing is not null)
        {
            obj.Remove(key);
        }
        var child = Set(existing, keys, value, start + 1);
        if (child is not null)
        {
            InsertInOrder(obj, key, child);
        }
        return obj.Count == 0 ? null : obj;
    }

    private static void InsertInOrder(JsonObject obj, string key, JsonNode child)
    {
        var index = 0;
        foreach (var (existingKey, _) in obj)
        {
            if (KeyOrder.Instance.Compare(existingKey, key) > 0)
            {
                break;
            }
            index++;
        }
        obj.Insert(index, key, child);
    }

    public static string ToJson(JsonNode? node) => node is null ? "null" : node.ToJsonString();

    public static JsonNode? Clone(JsonNode? node) => node?.DeepClone();

    public static bool TryGetNumber(JsonNode? node, out double value)
    {
        value = 0;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number)
        {
            return double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        }
        return false;
    }

    /// <summary>The size of the node's JSON text in UTF-8 bytes.</summary>
    public static int Utf8Size(JsonNode? node) => System.Text.Encoding.UTF8.GetByteCount(ToJson(node));
}
