namespace ZelmoBront.Engine.Scenes;

/// <summary>A named holder of components, belonging to one scene of one device (or kept across scenes).</summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];

    internal GameObject(Device device, string name, Scene? scene)
    {
        Device = device;
        Name = name;
        Scene = scene;
    }

    public Device Device { get; }

    public string Name { get; }

    /// <summary>The scene the object belongs to; none once it survives scene changes.</summary>
    public Scene? Scene { get; internal set; }

    public bool SurvivesSceneChanges => Scene is null;

    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Adds a component; its <see cref="Component.Awake"/> runs at once, its Start before its first update.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.Attach(this);
        components.Add(component);
        Device.Objects.Track(component);
        component.RunAwake();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // A loop rather than a query: game code looks its parts up in every message it handles, and a query allocates.
        foreach (var c in components)
            if (c is T found && !c.IsDestroyed) return found;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}");

    /// <summary>Keeps this object when the scene changes.</summary>
    public void DontDestroyOnLoad() => Device.Objects.MakePersistent(this);

    /// <summary>Destroys every component (each cancels what it owns and unsubscribes) and the object.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        foreach (var component in components.ToArray())
            component.RunDestroy();
        Device.Objects.Forget(this);
    }

    public override string ToString() => Name;
}
