namespace ZelmoBront.Engine.Scenes;

/// <summary>
/// Per-device state keyed by type: the caches and notification hubs that would be static in a single-player
/// runtime. One registry per device keeps devices in one process apart.
/// </summary>
public sealed class StateRegistry
{
    private readonly Dictionary<Type, object> items = [];

    public T? Get<T>() where T : class => items.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"The device has no {typeof(T).Name}");

    public void Set<T>(T value) where T : class => items[typeof(T)] = value;

    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (Get<T>() is { } existing) return existing;
        var made = create();
        Set(made);
        return made;
    }

    public void Remove<T>() where T : class => items.Remove(typeof(T));

    /// <summary>Disposes the state that holds resources (connections, files), once, when the device ends.</summary>
    internal void DisposeAll()
    {
        foreach (var item in items.Values.Distinct().OfType<IDisposable>().ToList()) item.Dispose();
        items.Clear();
    }
}
