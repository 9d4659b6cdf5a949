using System.Globalization;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Player;

/// <summary>
/// Presence of this player: its own device pings the table every second once the table is full, and every
/// copy checks every second how long the player has been silent. Silent players are shown paused; from
/// 15 s the table is warned; at 20 s the host removes the player and tells it by push message. A silent
/// host pauses the table and is never removed.
/// </summary>
public sealed class PlayerPings : Component
{
    /// <summary>Seconds of silence after which a player is removed.</summary>
    public const int TimeAfterWhichKickOut = 20;

    /// <summary>Seconds of silence from which the table is warned.</summary>
    public const int WarnFrom = 15;

    /// <summary>More seconds of silence than this and the player is in the background.</summary>
    public const int BackgroundAfter = 4;

    public const float MessageSeconds = 1.5f;

    public const string RemovedPushBody = "You have been removed from table for being in background for too long";

    private const string PingName = "SendPing";

    // Engine time adds up frame lengths; a silence of exactly 5 s must not read as 4.
    private const double Tolerance = 1e-6;

    public PlayerData PlayerData { get; private set; } = null!;

    public bool KickedOut { get; private set; }

    public int Interval { get; } = 1;

    public double NextTime { get; private set; }

    public bool IsSendingPings => IsInvoking(PingName);

    private PlayersManagerDataMultiPlayer? table;
    private CustomNetworkManager? network;
    private InventoryState? inventory;
    private IPushNotificationSender? pushSender;
    private bool initialized;

    private PlayersManagerDataMultiPlayer Table => this.Required(table);

    private CustomNetworkManager? Network => this.Optional(initialized, network);

    private InventoryState Inventory => this.Required(inventory);

    private IPushNotificationSender? PushSender => this.Optional(initialized, pushSender);

    protected override void Awake() => PlayerData = GameObject.RequireComponent<PlayerData>();

    /// <param name="roundEngine">the table's round engine, which knows whether the host is in the background</param>
    /// <param name="tableNetwork">the device's table session, through which the host removes a silent player; none on a table without one</param>
    /// <param name="userInventory">the user's cached record: the host's id goes with the push message</param>
    /// <param name="removedPlayerPush">the push message to a removed player, or none on a device that sends none</param>
    public void Initialize(PlayersManagerDataMultiPlayer roundEngine, CustomNetworkManager? tableNetwork, InventoryState userInventory,
        IPushNotificationSender? removedPlayerPush)
    {
        table = roundEngine;
        network = tableNetwork;
        inventory = userInventory;
        pushSender = removedPlayerPush;
        initialized = true;
    }

    /// <summary>On the local player: a ping every second, the first one second from now, until the object goes.</summary>
    public void StartSendingPings()
    {
        if (!PlayerData.IsLocalPlayer || IsSendingPings) return;
        InvokeRepeating(PingName, Interval, Interval, () => PlayerData.PlayerCommand.CmdSendPingToAll());
    }

    /// <summary>Whole seconds since the last ping from this player arrived here.</summary>
    public int SecondsOfSilence() => (int)(Math.Abs(Device.Time - PlayerData.LastPingReceivedTime) + Tolerance);

    protected override void Update()
    {
        if (PlayerData.LastPingReceivedTime == 0) return;
        if (Device.Time + Tolerance < NextTime) return;
        var t = SecondsOfSilence();
        if (t > BackgroundAfter) PlayerIsInBackground(t);
        else PlayerIsNotInBackground();
        NextTime = Device.Time + Interval;
    }

    public void PlayerIsInBackground(int t)
    {
        if (PlayerData.PlayerUIManager is not { } seat) return;
        var name = seat.GetPlayerName();
        if (PlayerData.ThisIsTheServerPlayer)
        {
            PlayerData.UiManager.ShowAndSetPlayerInBackgroundMessageWithoutButtonPopup(
                "Host user " + name + " is in background, game is paused ...", MessageSeconds);
        }
        else if (!Table.PlayersStateManager.IsTheHostInBackground())
        {
            CheckAndHandlePlayerIsInBackgroundForTooLong(t);
        }
        seat.SetApplicationPausedStatus(true);
    }

    public void PlayerIsNotInBackground()
    {
        if (PlayerData.PlayerUIManager is not { } seat) return;
        PlayerData.IsPlayerAboutToBeKickedOut = false;
        seat.SetApplicationPausedStatus(false);
    }

    public void CheckAndHandlePlayerIsInBackgroundForTooLong(int t)
    {
        var name = PlayerData.PlayerUIManager?.GetPlayerName() ?? "";
        if (t is >= WarnFrom and < TimeAfterWhichKickOut)
        {
            PlayerData.IsPlayerAboutToBeKickedOut = true;
            PlayerData.UiManager.ShowAndSetPlayerInBackgroundMessageWithoutButtonPopup(
                name + " is in background for " + t.ToString(CultureInfo.InvariantCulture)
                + " seconds, he/she will be removed from table if not respond in next "
                + (TimeAfterWhichKickOut - t).ToString(CultureInfo.InvariantCulture) + " seconds", MessageSeconds);
            return;
        }
        if (t < TimeAfterWhichKickOut || KickedOut) return;
        KickedOut = true;
        PlayerData.UiManager.ShowAndSetPlayerInBackgroundMessageWithoutButtonPopup(
            name + " has been removed from table for being in background for too long", MessageSeconds);
        if (Network?.Network is not { IsHostActive: true } network) return;
        network.DisconnectConnection(PlayerData.Identity.ConnectionId);
        SendRemovedPush();
    }

    private void SendRemovedPush()
    {
        if (PlayerData.PlayerUIManager is not { } seat) return;
        var token = seat.GetPlayerPushToken();
        if (string.IsNullOrWhiteSpace(token)) return;
        if (Inventory.MyUserData is not { UserId: { Length: > 0 } hostUserId }) return;
        PushSender?.SendPushNotificationWithBodyToUser(token, RemovedPushBody, hostUserId);
    }
}
