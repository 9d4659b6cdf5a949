using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Player;

/// <summary>
/// What a device does when another player's object goes away there: the seat is freed, the leaver is
/// announced, the player list is rebuilt, and the table ends for this device when only its own player is left.
/// </summary>
public sealed class PlayerLeft : Component
{
    public const float LeaverMessageSeconds = 3;

    public PlayerData playerData { get; private set; } = null!;

    protected override void Awake() => playerData = GameObject.RequireComponent<PlayerData>();

    protected override void OnDestroy()
    {
        if (playerData.IsLocalPlayer) return;
        HandlePlayerLeftScenenario();
    }

    public void HandlePlayerLeftScenenario()
    {
        var engine = PlayersManagerDataMultiPlayer.Of(Device);
        var manager = engine?.playersManager;
        var seat = playerData.playerUIManager;
        if (seat is not null)
        {
            if (manager is { haveAllPlayersJoined: true }) seat.DisablePlayerUIManager();
            else seat.ResetPlayerNameAndImageToInitialState();
            if (LeaverMessage(seat.GetPlayerName()) is { } message)
                playerData.uiManager?.ShowAndSetPlayerLeftMessageWithoutButtonPopup(message, LeaverMessageSeconds);
        }
        manager?.FindAndHandlePlayerObjectsAgainInPlayerLeftCase();
        TableNotifications.Of(Device).OnPlayerLeft.Raise();
    }

    /// <summary>The message for this leaver by its flags on this copy, or none.</summary>
    public string? LeaverMessage(string name)
    {
        if (playerData.isPlayerQuitting)
            return playerData.ThisIsTheServerPlayer ? name + " (Host) has left the match. Game is ending" : name + " has left the match. Game will continue";
        return playerData.isPlayerAboutToBeKickedOut ? name + " has been removed from table for being in background for too long" : null;
    }
}
