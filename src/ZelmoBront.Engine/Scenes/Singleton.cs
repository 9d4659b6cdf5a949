namespace ZelmoBront.Engine.Scenes;

/// <summary>
/// One instance per device of a long-lived component. Persistent: a later copy destroys its own object
/// and the first keeps its state; non-persistent: the newest replaces the earlier one. Either way the
/// object survives scene changes.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>Whether the first instance is kept (true) or replaced by newer ones (false).</summary>
    public bool IsPersistent { get; init; } = true;

    public static T? Instance(Device device) => device.Singletons.Get<T>();

    protected override void Awake()
    {
        var existing = Device.Singletons.Get<T>();
        GameObject.DontDestroyOnLoad();
        if (IsPersistent && existing is not null && !ReferenceEquals(existing, this))
        {
            GameObject.Destroy();
            return;
        }
        Device.Singletons.Set((T)this);
        SingletonAwake();
    }

    /// <summary>Awake of the instance that was kept.</summary>
    protected virtual void SingletonAwake() { }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Device.Singletons.Get<T>(), this))
            Device.Singletons.Remove<T>();
    }

}
