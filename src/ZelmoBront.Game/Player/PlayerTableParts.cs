using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;

namespace ZelmoBront.Game.Player;

/// <summary>
/// What a player object needs of its device and of the table it sits at. The session creates player
/// objects bare; the table that seats them hands these over as each one appears
/// (<see cref="PlayerObjectBuilder.HandOverAsTheyAppear"/>).
/// </summary>
/// <param name="Events">the table's notifications: the menus' choices, the chat, the loser's states</param>
/// <param name="Labels">the table's free labels</param>
/// <param name="Inventory">the user's cached record, which the local player shares and pays from</param>
/// <param name="TaskDraw">how the loser's device draws the punishment</param>
/// <param name="Table">the table's round engine: its player list, screen and task catalogue</param>
/// <param name="Network">the device's table session, which leaving and removing players use; none on a table without one</param>
/// <param name="PushSender">the push messages the host sends to a removed player, or none on a device that sends none</param>
/// <param name="Counters">the local user's coins and game counters, which the local player pays from and is paid into</param>
public sealed record PlayerTableParts(
    TableNotifications Events,
    ZelmoBrontManager Labels,
    InventoryState Inventory,
    LoserTaskDraw TaskDraw,
    PlayersManagerDataMultiPlayer Table,
    CustomNetworkManager? Network,
    IPushNotificationSender? PushSender,
    ProfileCounters Counters);
