using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player;

/// <summary>
/// Puts the parts of a player object onto a freshly spawned networked object, and hands them their table
/// once a table seats them. A player object of a bare session (no table) keeps only its networked record.
/// </summary>
public static class PlayerObjectBuilder
{
    /// <summary>Hands every part of a player object what it needs of its device and table.</summary>
    public static void Initialize(GameObject playerObject, PlayerTableParts parts)
    {
        // In the order the parts were added, so that their subscriptions keep that order too.
        playerObject.RequireComponent<PlayerData>().Initialize(parts.Inventory, parts.Table);
        playerObject.RequireComponent<PlayerCommand>().Initialize(parts.Events);
        playerObject.RequireComponent<Player>().Initialize(parts.Events, parts.Labels, parts.Network);
        playerObject.RequireComponent<PlayerClientRpc>().Initialize(parts.Labels, parts.Table, parts.Network);
        playerObject.RequireComponent<PlayerWinAndCoins>().Initialize(parts.Events, parts.Table, parts.TaskDraw, parts.Counters);
        playerObject.RequireComponent<PlayerPings>().Initialize(parts.Table, parts.Network, parts.Inventory, parts.PushSender);
        playerObject.RequireComponent<PlayerLeft>().Initialize(parts.Events, parts.Table);
    }

    /// <summary>
    /// Hands the table's parts to the session's player objects: those already there and each one that
    /// appears from now on, until the returned subscription ends (with the table).
    /// </summary>
    public static IDisposable HandOverAsTheyAppear(NetworkSession session, PlayerTableParts parts)
    {
        foreach (var identity in session.Players)
            if (identity.GameObject.GetComponent<PlayerData>() is { HasTable: false }) Initialize(identity.GameObject, parts);
        return session.PlayerSpawned.Subscribe(identity => Initialize(identity.GameObject, parts));
    }

    public static void Build(GameObject playerObject, NetworkIdentity identity)
    {
        var data = playerObject.AddComponent<PlayerData>();
        playerObject.AddComponent<PlayerCommand>();
        playerObject.AddComponent<Player>();
        playerObject.AddComponent<PlayerClientRpc>();
        playerObject.AddComponent<PlayerWinAndCoins>();
        playerObject.AddComponent<PlayerPings>();
        playerObject.AddComponent<PlayerLeft>();
        data.Link();
    }
}
