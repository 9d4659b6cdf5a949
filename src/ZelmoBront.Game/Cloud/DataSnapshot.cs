using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// A node's value as read once or delivered to a listener. The value tree holds objects as maps from
/// key to value (in the snapshot's child order), strings, numbers (long when integral, else double)
/// and booleans. Children come in key order, or in the query's order for a query's result.
/// </summary>
public sealed class DataSnapshot
{
    private readonly JsonNode? node;

    private DataSnapshot(string? key, JsonNode? node)
    {
        Key = key;
        this.node = node;
    }

    /// <summary>Reads a JSON text as delivered by the service ("null" for an absent node).</summary>
    public static DataSnapshot FromJson(string? key, string json) => new(key, JsonNode.Parse(json));

    public static DataSnapshot FromNode(string? key, JsonNode? node) => new(key, node?.DeepClone());

    public string? Key { get; }

    public bool Exists => node is not null;

    public object? Value => ToValue(node);

    /// <summary>The node's JSON text; null when the node does not exist.</summary>
    public string? GetRawJsonValue() => node?.ToJsonString();

    public bool HasChildren => node is JsonObject { Count: > 0 };

    public long ChildrenCount => node is JsonObject obj ? obj.Count : 0;

    public IEnumerable<DataSnapshot> Children =>
        node is JsonObject obj ? obj.Select(p => new DataSnapshot(p.Key, p.Value)).ToList() : [];

    public bool HasChild(string path) => Child(path).Exists;

    public DataSnapshot Child(string path)
    {
        if (!DbPath.TryParse(path, out var keys, out _) || keys.Length == 0)
        {
            return new DataSnapshot(path, null);
        }
        return new DataSnapshot(keys[^1], JsonTree.Get(node, keys));
    }

    private static object? ToValue(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
            {
                var map = new Dictionary<string, object?>(obj.Count, StringComparer.Ordinal);
                foreach (var (key, child) in obj)
                {
                    map[key] = ToValue(child);
                }
                return map;
            }
            case JsonArray array:
                return array.Select(ToValue).ToList();
            default:
            {
                var value = node.AsValue();
                switch (value.GetValueKind())
                {
                    case JsonValueKind.String:
                        return value.GetValue<string>();
                    case JsonValueKind.True:
                        return true;
                    case JsonValueKind.False:
                        return false;
                    case JsonValueKind.Number:
                    {
                        var text = value.ToJsonString();
                        // Boxed apart: a conditional of long and double would make every number a double.
                        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
                        {
                            return l;
                        }
                        return double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
                    }
                    default:
                        return null;
                }
            }
        }
    }
}
