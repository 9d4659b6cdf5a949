namespace ZelmoBront.Engine.Notifications;

/// <summary>A typed notification with any number of subscribers; raising it with none does nothing.</summary>
public sealed class Notification
{
    private readonly List<Action> handlers = [];

    public int SubscriberCount => handlers.Count;

    /// <summary>Adds a handler; disposing the result removes it again.</summary>
    public IDisposable Subscribe(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
        return new Subscription(() => Unsubscribe(handler));
    }

    public void Unsubscribe(Action handler) => handlers.Remove(handler);

    /// <summary>Calls every handler subscribed when the raise began, in subscription order.</summary>
    public void Raise()
    {
        if (handlers.Count == 0) return;
        foreach (var handler in handlers.ToArray())
            handler();
    }
}

/// <summary>A typed notification with any number of subscribers; raising it with none does nothing.</summary>
public sealed class Notification<T1>
{
    private readonly List<Action<T1>> handlers = [];

    public int SubscriberCount => handlers.Count;

    /// <summary>Adds a handler; disposing the result removes it again.</summary>
    public IDisposable Subscribe(Action<T1> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
        return new Subscription(() => Unsubscribe(handler));
    }

    public void Unsubscribe(Action<T1> handler) => handlers.Remove(handler);

    /// <summary>Calls every handler subscribed when the raise began, in subscription order.</summary>
    public void Raise(T1 arg1)
    {
        if (handlers.Count == 0) return;
        foreach (var handler in handlers.ToArray())
            handler(arg1);
    }
}

/// <summary>A typed notification with any number of subscribers; raising it with none does nothing.</summary>
public sealed class Notification<T1, T2>
{
    private readonly List<Action<T1, T2>> handlers = [];

    public int SubscriberCount => handlers.Count;

    /// <summary>Adds a handler; disposing the result removes it again.</summary>
    public IDisposable Subscribe(Action<T1, T2> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
        return new Subscription(() => Unsubscribe(handler));
    }

    public void Unsubscribe(Action<T1, T2> handler) => handlers.Remove(handler);

    /// <summary>Calls every handler subscribed when the raise began, in subscription order.</summary>
    public void Raise(T1 arg1, T2 arg2)
    {
        if (handlers.Count == 0) return;
        foreach (var handler in handlers.ToArray())
            handler(arg1, arg2);
    }
}

/// <summary>A typed notification with any number of subscribers; raising it with none does nothing.</summary>
public sealed class Notification<T1, T2, T3>
{
    private readonly List<Action<T1, T2, T3>> handlers = [];

    public int SubscriberCount => handlers.Count;

    /// <summary>Adds a handler; disposing the result removes it again.</summary>
    public IDisposable Subscribe(Action<T1, T2, T3> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
        return new Subscription(() => Unsubscribe(handler));
    }

    public void Unsubscribe(Action<T1, T2, T3> handler) => handlers.Remove(handler);

    /// <summary>Calls every handler subscribed when the raise began, in subscription order.</summary>
    public void Raise(T1 arg1, T2 arg2, T3 arg3)
    {
        if (handlers.Count == 0) return;
        foreach (var handler in handlers.ToArray())
            handler(arg1, arg2, arg3);
    }
}
