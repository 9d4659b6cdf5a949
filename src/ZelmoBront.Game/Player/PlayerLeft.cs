using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Player;

/// <summary>
/// What a device does when another player's object goes away there: the seat is freed, the leaver is
/// announced, the player list is rebuilt, and the table ends for this device when only its own player is left.
/// </summary>
public sealed class PlayerLeft : Component
{
    public const float LeaverMessageSeconds = 3;

    public PlayerData PlayerData { get; private set; } = null!;

    private TableNotifications? events;
    private PlayersManagerDataMultiPlayer? table;

    private TableNotifications Events => this.Required(events);

    private PlayersManagerDataMultiPlayer Table => this.Required(table);

    protected override void Awake() => PlayerData = GameObject.RequireComponent<PlayerData>();

    /// <param name="tableEvents">where the leaver is announced</param>
    /// <param name="roundEngine">the table's round engine, whose player list is rebuilt</param>
    public void Initialize(TableNotifications tableEvents, PlayersManagerDataMultiPlayer roundEngine)
    {
        events = tableEvents;
        table = roundEngine;
    }

    protected override void OnDestroy()
    {
        // A player object of a bare session never sat at a table: there is no seat to free and nobody to tell.
        if (PlayerData.IsLocalPlayer || !PlayerData.HasTable) return;
        // The table itself going away (its scene unloading, the window closing) takes every seat with it: nobody left.
        if (table is { IsDestroyed: true } or { GameObject.IsDestroyed: true }) return;
        HandlePlayerLeftScenenario();
    }

    public void HandlePlayerLeftScenenario()
    {
        var manager = Table.PlayersManager;
        var seat = PlayerData.PlayerUIManager;
        if (seat is not null)
        {
            if (manager.HaveAllPlayersJoined) seat.DisablePlayerUIManager();
            else seat.ResetPlayerNameAndImageToInitialState();
            if (LeaverMessage(seat.GetPlayerName()) is { } message)
                PlayerData.UiManager.ShowAndSetPlayerLeftMessageWithoutButtonPopup(message, LeaverMessageSeconds);
        }
        manager.FindAndHandlePlayerObjectsAgainInPlayerLeftCase();
        Events.OnPlayerLeft.Raise();
    }

    /// <summary>The message for this leaver by its flags on this copy, or none.</summary>
    public string? LeaverMessage(string name)
    {
        if (PlayerData.IsPlayerQuitting)
            return PlayerData.ThisIsTheServerPlayer ? name + " (Host) has left the match. Game is ending" : name + " has left the match. Game will continue";
        return PlayerData.IsPlayerAboutToBeKickedOut ? name + " has been removed from table for being in background for too long" : null;
    }
}
