namespace ZelmoBront.Backend.Realtime;

/// <summary>
/// Listeners indexed by the keys of their path, as a tree of keys: the listeners a change at a path
/// concerns (on it, above it or under it) are found by walking that path and gathering what lies under
/// its end, never by looking at every listener. Safe to use from several threads.
/// </summary>
internal sealed class ListenerPaths<T> where T : class
{
    private sealed class Node
    {
        public Dictionary<string, Node> Children { get; } = new(StringComparer.Ordinal);
        public HashSet<T> Here { get; } = [];
    }

    private readonly Node root = new();
    private readonly Lock gate = new();

    public void Add(IReadOnlyList<string> keys, T listener)
    {
        lock (gate)
        {
            var node = root;
            foreach (var key in keys)
            {
                if (!node.Children.TryGetValue(key, out var child))
                {
                    node.Children[key] = child = new Node();
                }
                node = child;
            }
            node.Here.Add(listener);
        }
    }

    public void Remove(IReadOnlyList<string> keys, T listener)
    {
        lock (gate)
        {
            // The nodes on the way, so that branches left empty are cut off.
            var path = new List<(Node Parent, string Key)>(keys.Count);
            var node = root;
            foreach (var key in keys)
            {
                if (!node.Children.TryGetValue(key, out var child))
                {
                    return;
                }
                path.Add((node, key));
                node = child;
            }
            node.Here.Remove(listener);
            for (var i = path.Count - 1; i >= 0 && node.Here.Count == 0 && node.Children.Count == 0; i--)
            {
                path[i].Parent.Children.Remove(path[i].Key);
                node = path[i].Parent;
            }
        }
    }

    /// <summary>Adds to found every listener whose path is changed's path, lies above it or under it.</summary>
    public void Find(IReadOnlyList<string> changed, HashSet<T> found)
    {
        lock (gate)
        {
            var node = root;
            found.UnionWith(node.Here);
            foreach (var key in changed)
            {
                if (!node.Children.TryGetValue(key, out var child))
                {
                    return;
                }
                node = child;
                found.UnionWith(node.Here);
            }
            AddUnder(node, found);
        }
    }

    private static void AddUnder(Node node, HashSet<T> found)
    {
        foreach (var child in node.Children.Values)
        {
            found.UnionWith(child.Here);
            AddUnder(child, found);
        }
    }
}
