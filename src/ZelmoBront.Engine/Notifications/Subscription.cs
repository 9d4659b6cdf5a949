namespace ZelmoBront.Engine.Notifications;

/// <summary>Undoes one subscription when disposed; disposing twice does nothing.</summary>
public sealed class Subscription(Action unsubscribe) : IDisposable
{
    private Action? unsubscribe = unsubscribe;

    public void Dispose()
    {
        unsubscribe?.Invoke();
        unsubscribe = null;
    }
}
