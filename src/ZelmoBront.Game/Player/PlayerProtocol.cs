/*
 * Defines the messages that carry a player's actions between devices and joins each to the method
 * that handles it. A command arrives at the host, which sends its broadcast from the same player
 * object; each device receiving that broadcast runs the handler on its own copy of the object. Two
 * broadcasts have no command, because the host alone decides on them. The descriptors are static
 * and hold no player state, so the object and its arguments are passed in at every call. Catalog
 * gathers them all, and depends on the fields above it being initialized first.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Tables.Networking;
using A = ZelmoBront.Game.Tables.Networking.ArgKind;

namespace ZelmoBront.Game.Player;

/// <summary>
/// The player object's messages. Every command's host work is to broadcast its twin with the same
/// arguments; the broadcast does the work on that player object's copy on every device.
/// </summary>
public static class PlayerProtocol
{
    /// <summary>
    /// Carries no arguments because the arrival itself is the news: PlayerPings sends it once a
    /// second from the local player and counts silence from the last one received.
    /// </summary>
    public static readonly MessagePair SendPingToAll = Pair("CmdSendPingToAll", "RpcTellAllClientsToHandleSendPingToAll", [],
        (rpc, _) => rpc.RpcTellAllClientsToHandleSendPingToAll());

    public static readonly MessagePair PlayerLeft = Pair("CmdPlayerLeft", "RpcTellAllClientsToHandlePlayerLeft", [A.String],
        (rpc, a) => rpc.RpcTellAllClientsToHandlePlayerLeft((string)a[0]));

    public static readonly MessagePair SetStateTo = Pair("CmdSetStateTo", "RpcTellAllClientsToSetStateTo", [A.Int32],
        (rpc, a) => rpc.RpcTellAllClientsToSetStateTo((int)a[0]));

    public static readonly MessagePair SetPlayerStateInitialized = Pair("CmdSetPlayerStateInitialized", "RpcTellAllClientsToSetPlayerStateInitialized", [A.Int32],
        (rpc, a) => rpc.RpcTellAllClientsToSetPlayerStateInitialized((int)a[0]));

    /// <summary>
    /// The whole profile travels as one argument with a kind of its own, not as separate fields.
    /// </summary>
    public static readonly MessagePair SetUserProfile = Pair("CmdSetUserProfile", "RpcTellAllClientsToSetUserProfile", [A.UserData],
        (rpc, a) => rpc.RpcTellAllClientsToSetUserProfile((UserData)a[0]));

    public static readonly MessagePair ZelmoBrontOption = Pair("CmdZelmoBrontOption", "RpcTellAllClientsToUpdateZelmoBront", [A.Int32, A.Int32],
        (rpc, a) => rpc.RpcTellAllClientsToUpdateZelmoBront((int)a[0], (int)a[1]));

    public static readonly MessagePair NumberOfFingersSelected = Pair("CmdServerNumberOfFingersSelected", "RpcTellAllClientsToUpdateNumberOfFingers", [A.Int32, A.Int32, A.Int32],
        (rpc, a) => rpc.RpcTellAllClientsToUpdateNumberOfFingers((int)a[0], (int)a[1], (int)a[2]));

    /// <summary>The host starts a game once every player present has confirmed it; sent on the host's own player object.</summary>
    public static readonly MessageDescriptor StartGame = new("RpcTellAllClientsToStartGame", MessageKind.Broadcast, [A.Int32],
        (o, a) => o.RequireComponent<PlayerClientRpc>().RpcTellAllClientsToStartGame((int)a[0]));

    /// <summary>The host's count of a round, which every device shows as it is; sent on the host's own player object.</summary>
    public static readonly MessageDescriptor RoundResult = new("RpcTellAllClientsToShowRoundResult", MessageKind.Broadcast,
        [A.Int32, A.Int32, A.Int32List, A.Int32List, A.Int32, A.Int32, A.Int32, A.Bool],
        (o, a) => o.RequireComponent<PlayerClientRpc>().RpcTellAllClientsToShowRoundResult(new Round.RoundResult(
            (int)a[0], (int)a[1], (int[])a[2], (int[])a[3], (int)a[4], unchecked((uint)(int)a[5]), (int)a[6], (bool)a[7])));

    /// <summary>
    /// The indexes are drawn on the loser's device and sent, so the other devices need no draw of
    /// their own. The handler sits on the component reached through rpc.Command, since Pair hands
    /// the work only a PlayerClientRpc.
    /// </summary>
    public static readonly MessagePair TaskIndexes = Pair("CmdSendTaskIndexesForAllTasksToAll", "RpcTellAllClientsToHandleSendTaskIndexesForAllTasksToAll", [A.Int32, A.Int32, A.Int32],
        (rpc, a) => rpc.Command.RpcTellAllClientsToHandleSendTaskIndexesForAllTasksToAll((int)a[0], (int)a[1], (int)a[2]));

    /// <summary>
    /// The drawn task travels as the number of its enum value, followed by the spins, 3 to 5,
    /// because the upper bound of Next(3, 6) is exclusive.
    /// </summary>
    public static readonly MessagePair TaskNumberOfSpins = Pair("CmdSendTaskNumberOfSpinsToAll", "RpcTellAllClientsToHandleSendTaskNumberOfSpinsToAll", [A.Int32, A.Int32],
        (rpc, a) => rpc.Command.RpcTellAllClientsToHandleSendTaskNumberOfSpinsToAll((int)a[0], (int)a[1]));

    /// <summary>
    /// Both values are Int64 and must be unboxed as long; a boxed int cast to long throws.
    /// </summary>
    public static readonly MessagePair LoseImageBytesUploaded = Pair("CmdLoseImageBytesUploaded", "RpcTellAllClientsToHandleLoseImageBytesUploaded", [A.Int64, A.Int64],
        (rpc, a) => rpc.Command.RpcTellAllClientsToHandleLoseImageBytesUploaded((long)a[0], (long)a[1]));

    /// <summary>
    /// In order: the amount, coinsGivenAsPenalty and isBabaTarvelo. The two flags share a type, so
    /// swapping them would still compile.
    /// </summary>
    public static readonly MessagePair CoinsAwardedOrDeducted = Pair("CmdCoinsAwardedOrDeducted", "RpcTellAllClientsToHandleCoinsAwardedOrDeducted", [A.Int32, A.Bool, A.Bool],
        (rpc, a) => rpc.RpcTellAllClientsToHandleCoinsAwardedOrDeducted((int)a[0], (bool)a[1], (bool)a[2]));

    public static readonly MessagePair LoserIsCurrentlyOnThisState = Pair("CmdLoserIsCurrentlyOnThisState", "RpcTellAllClientsToHandleLoserIsCurrentlyOnThisState", [A.Int32],
        (rpc, a) => rpc.RpcTellAllClientsToHandleLoserIsCurrentlyOnThisState((int)a[0]));

    public static readonly MessagePair LoseImageOrAudioUploaded = Pair("CmdLoseImageOrAudioUploaded", "RpcTellAllClientsToHandleLoseImageOrAudioUploaded", [A.String, A.Int32],
        (rpc, a) => rpc.RpcTellAllClientsToHandleLoseImageOrAudioUploaded((string)a[0], (int)a[1]));

    public static readonly MessagePair PlayerApprovedDisapprovedLoserTask = Pair("CmdPlayerApprovedDisapprovedLoserTask", "RpcTellAllClientsToHandlePlayerApprovedDisapprovedLoserTask", [A.Int32],
        (rpc, a) => rpc.Command.RpcTellAllClientsToHandlePlayerApprovedDisapprovedLoserTask((int)a[0]));

    public static readonly MessagePair SendMessageToAll = Pair("CmdSendMessageToAll", "RpcTellAllClientsToShowMessageSent", [A.String, A.String],
        (rpc, a) => rpc.RpcTellAllClientsToShowMessageSent((string)a[0], (string)a[1]));

    /// <summary>
    /// Static initializers run in textual order, so this list must stay below the pairs it names;
    /// one declared further down would still be null here. A new pair must also be added here to
    /// reach Catalog.
    /// </summary>
    public static IReadOnlyList<MessagePair> All { get; } =
    [
        SendPingToAll, PlayerLeft, SetStateTo, SetPlayerStateInitialized, SetUserProfile, ZelmoBrontOption,
        NumberOfFingersSelected, TaskIndexes, TaskNumberOfSpins, LoseImageBytesUploaded, CoinsAwardedOrDeducted,
        LoserIsCurrentlyOnThisState, LoseImageOrAudioUploaded, PlayerApprovedDisapprovedLoserTask, SendMessageToAll,
    ];

    /// <summary>The host's decisions, which have no command: nobody asks for them.</summary>
    public static IReadOnlyList<MessageDescriptor> HostDecisions { get; } = [StartGame, RoundResult];

    /// <summary>
    /// Takes two descriptors from each of the 15 pairs plus the 2 host decisions, 32 in all. It
    /// must stay below both lists, which would otherwise be null when read.
    /// </summary>
    public static MessageCatalog Catalog { get; } = new(All.SelectMany(p => new[] { p.Command, p.Broadcast }).Concat(HostDecisions));

    /// <summary>
    /// The kinds in args must match, in number, order and type, the casts made in work, as the
    /// compiler cannot check one against the other. For SetStateTo with the argument 2, the
    /// command's handler sends the broadcast with the same array, and the broadcast's handler then
    /// reads (int)a[0] as 2.
    /// </summary>
    private static MessagePair Pair(string command, string broadcast, ArgKind[] args, Action<PlayerClientRpc, object[]> work)
    {
        // Built before the command, whose handler captures it as the message to send on.
        var rpc = new MessageDescriptor(broadcast, MessageKind.Broadcast, args,
            (o, a) => work(o.RequireComponent<PlayerClientRpc>(), a));
        var cmd = new MessageDescriptor(command, MessageKind.Command, args, (o, a) => BroadcastFrom(o, rpc, a));
        return new MessagePair(cmd, rpc);
    }

    /// <summary>
    /// Runs as the command's handler. The identity is looked up on each call because one descriptor
    /// serves all player objects, and sending under it directs the broadcast to the copies of this
    /// same player.
    /// </summary>
    private static void BroadcastFrom(GameObject playerObject, MessageDescriptor rpc, object[] args)
    {
        var identity = playerObject.RequireComponent<NetworkIdentity>();
        identity.Session.SendBroadcast(identity, rpc, args);
    }
}

/// <summary>A command and the broadcast that the host sends for it.</summary>
public sealed record MessagePair(MessageDescriptor Command, MessageDescriptor Broadcast);
