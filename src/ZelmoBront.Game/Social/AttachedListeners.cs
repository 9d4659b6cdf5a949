using ZelmoBront.Engine.Logging;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Social;

/// <summary>The value listeners a component attached for the signed-in account, detached together.</summary>
internal sealed class AttachedListeners
{
    private readonly List<(DatabaseQuery Query, EventHandler<ValueChangedEventArgs> Handler)> attached = [];

    public void Attach(DatabaseQuery query, EventHandler<ValueChangedEventArgs> handler)
    {
        query.ValueChanged += handler;
        attached.Add((query, handler));
    }

    public void DetachAll()
    {
        foreach (var (query, handler) in attached) query.ValueChanged -= handler;
        attached.Clear();
    }

    /// <summary>
    /// Takes a list's delivery into its cache: an error is logged with the list's code and keeps the cache, as does a
    /// delivery without a snapshot; otherwise the cache becomes the value as a map (none when it is not one) and is announced.
    /// </summary>
    public static void Deliver(ValueChangedEventArgs args, CachedList list, int errorCode, string noSnapshotLine, IEngineLog log, CrashReportLog crashLog)
    {
        if (args.DatabaseError is { } error)
        {
            log.Error(error.Message);
            crashLog.LogException($"error {errorCode}: {error.Message}");
            return;
        }
        if (args.Snapshot is not { } snapshot)
        {
            crashLog.LogException(noSnapshotLine);
            return;
        }
        list.Set(snapshot.Value as IReadOnlyDictionary<string, object?>);
    }
}
