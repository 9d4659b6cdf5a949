using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player;

/// <summary>Puts the parts of a player object onto a freshly spawned networked object.</summary>
public static class PlayerObjectBuilder
{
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
