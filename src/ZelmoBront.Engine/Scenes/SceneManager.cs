using ZelmoBront.Engine.Notifications;

namespace ZelmoBront.Engine.Scenes;

/// <summary>
/// Loads scenes by name. A load asked for during a frame happens at the start of the next frame:
/// the old scene's objects are destroyed, the new scene is built, then <see cref="SceneLoaded"/> is raised.
/// </summary>
public sealed class SceneManager
{
    private readonly Device device;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneManager(Device device) => this.device = device;

    public Scene? Current { get; private set; }

    /// <summary>Raised with the scene's name once it is built.</summary>
    public Notification<string> SceneLoaded { get; } = new();

    /// <summary>Tells the manager how to lay out the scene of that name.</summary>
    public void Register(string name, Action<Scene> build) => builders[name] = build;

    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"No scene named '{name}'", nameof(name));
        pending = name;
    }

    public bool IsLoading => pending is not null;

    internal void ApplyPending()
    {
        if (pending is not { } name) return;
        pending = null;
        if (Current is { } old)
        {
            device.Objects.DestroySceneObjects(old);
            foreach (var d in old.Owned) d.Dispose();
        }
        var scene = new Scene(name);
        Current = scene;
        builders[name](scene);
        SceneLoaded.Raise(name);
    }
}
