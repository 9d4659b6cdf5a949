/*
 * Tracks a device's live objects and components in two lists. GameObject.Destroy removes an object
 * from its list at once, while destroyed components stay in theirs until the next UpdateAll, so
 * type lookups filter on IsDestroyed.
 */
namespace ZelmoBront.Engine.Scenes;

/// <summary>The game objects and components alive on a device, in creation order.</summary>
public sealed class ObjectRegistry
{
    private readonly List<GameObject> objects = [];
    private readonly List<Component> components = [];

    public IReadOnlyList<GameObject> All => objects;

    internal void Add(GameObject gameObject) => objects.Add(gameObject);

    internal void Track(Component component) => components.Add(component);

    internal void Forget(GameObject gameObject) => objects.Remove(gameObject);

    internal void MakePersistent(GameObject gameObject) => gameObject.Scene = null;

    /// <summary>The first live component of that type, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class =>
        components.FirstOrDefault(c => c is T && !c.IsDestroyed) as T;

    public IEnumerable<T> FindObjectsOfType<T>() where T : class =>
        components.Where(c => c is T && !c.IsDestroyed).Cast<T>().ToList();

    public GameObject? Find(string name) => objects.FirstOrDefault(o => o.Name == name);

    internal void UpdateAll()
    {
        components.RemoveAll(c => c.IsDestroyed);
        // Walks a copy because Start and Update may add components; those join the next pass.
        foreach (var component in components.ToArray())
        {
            if (component.IsDestroyed) continue;
            if (!component.HasStarted) component.RunStart();
            // Start may have destroyed the component, so the flag is read again.
            if (!component.IsDestroyed) component.RunUpdate();
        }
    }

    internal void DestroySceneObjects(Scene scene)
    {
        // Destroy calls Forget, which shrinks this list, hence the copy; persistent objects have a
        // null Scene and never match.
        foreach (var o in objects.Where(o => o.Scene == scene).ToArray())
            o.Destroy();
    }

    internal void DestroyAll()
    {
        foreach (var o in objects.ToArray())
            o.Destroy();
    }
}
