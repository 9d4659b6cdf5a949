using ZelmoBront.Engine.Notifications;
using ZelmoBront.Engine.Scenes;

namespace ZelmoBront.Game.Tables.Networking;

/// <summary>The networked side of an object: its id at the table, who owns it and its one synchronised boolean.</summary>
public sealed class NetworkIdentity : Component
{
    private bool syncBool;

    internal NetworkIdentity(NetworkSession session, uint netId, bool isLocalPlayer, int connectionId, bool syncBool)
    {
        Session = session;
        NetId = netId;
        IsLocalPlayer = isLocalPlayer;
        ConnectionId = connectionId;
        this.syncBool = syncBool;
    }

    public NetworkSession Session { get; }

    public uint NetId { get; }

    /// <summary>This device owns the object.</summary>
    public bool IsLocalPlayer { get; }

    /// <summary>On the host: the connection that owns the object (0 for the host's own). Elsewhere -1.</summary>
    public int ConnectionId { get; }

    /// <summary>This device hosts the table.</summary>
    public bool IsServer => Session.IsHostActive;

    /// <summary>The one value the layer keeps equal on every device; only the host writes it.</summary>
    public bool SyncBool => syncBool;

    public Notification<bool> SyncBoolChanged { get; } = new();

    /// <summary>Sets the synchronised boolean on the host and sends it to every client; ignored elsewhere.</summary>
    public void SetSyncBool(bool value) => Session.SetSyncBool(this, value);

    /// <summary>Lets the session forget the object however it is destroyed.</summary>
    internal Action? Removed { get; set; }

    protected override void OnDestroy() => Removed?.Invoke();

    internal void ApplySyncBool(bool value)
    {
        if (syncBool == value) return;
        syncBool = value;
        SyncBoolChanged.Raise(value);
    }

    public override string ToString() => $"net {NetId}{(IsLocalPlayer ? " (local)" : "")}";
}
