using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Player.Messages;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player;

/// <summary>
/// The player object's messages. Every command's host work is to broadcast its twin with the same
/// record; the broadcast does the work on that player object's copy on every device.
/// </summary>
public static class PlayerProtocol
{
    public static readonly MessagePair<SendPingToAllMessage> SendPingToAll = Pair<SendPingToAllMessage>(
        "CmdSendPingToAll", "RpcTellAllClientsToHandleSendPingToAll",
        (rpc, _) => rpc.RpcTellAllClientsToHandleSendPingToAll());

    public static readonly MessagePair<PlayerLeftMessage> PlayerLeft = Pair<PlayerLeftMessage>(
        "CmdPlayerLeft", "RpcTellAllClientsToHandlePlayerLeft",
        (rpc, m) => rpc.RpcTellAllClientsToHandlePlayerLeft(m.PlayerName));

    public static readonly MessagePair<SetStateToMessage> SetStateTo = Pair<SetStateToMessage>(
        "CmdSetStateTo", "RpcTellAllClientsToSetStateTo",
        (rpc, m) => rpc.RpcTellAllClientsToSetStateTo(m.PlayerStateInt));

    public static readonly MessagePair<SetPlayerStateInitializedMessage> SetPlayerStateInitialized = Pair<SetPlayerStateInitializedMessage>(
        "CmdSetPlayerStateInitialized", "RpcTellAllClientsToSetPlayerStateInitialized",
        (rpc, m) => rpc.RpcTellAllClientsToSetPlayerStateInitialized(m.Game));

    public static readonly MessagePair<SetUserProfileMessage> SetUserProfile = Pair<SetUserProfileMessage>(
        "CmdSetUserProfile", "RpcTellAllClientsToSetUserProfile",
        (rpc, m) => rpc.RpcTellAllClientsToSetUserProfile(m.MyUserData));

    public static readonly MessagePair<ZelmoBrontOptionMessage> ZelmoBrontOption = Pair<ZelmoBrontOptionMessage>(
        "CmdZelmoBrontOption", "RpcTellAllClientsToUpdateZelmoBront",
        (rpc, m) => rpc.RpcTellAllClientsToUpdateZelmoBront(m.Game, m.Option));

    public static readonly MessagePair<NumberOfFingersSelectedMessage> NumberOfFingersSelected = Pair<NumberOfFingersSelectedMessage>(
        "CmdServerNumberOfFingersSelected", "RpcTellAllClientsToUpdateNumberOfFingers",
        (rpc, m) => rpc.RpcTellAllClientsToUpdateNumberOfFingers(m.Game, m.Round, m.NewNumberOfFingers));

    /// <summary>The host starts a game once every player present has confirmed it; sent on the host's own player object.</summary>
    public static readonly MessageDescriptor<StartGameMessage> StartGame = new("RpcTellAllClientsToStartGame", MessageKind.Broadcast,
        (o, m) => o.RequireComponent<PlayerClientRpc>().RpcTellAllClientsToStartGame(m.Game));

    /// <summary>The host's count of a round, which every device shows as it is; sent on the host's own player object.</summary>
    public static readonly MessageDescriptor<RoundResult> RoundResult = new("RpcTellAllClientsToShowRoundResult", MessageKind.Broadcast,
        (o, m) => o.RequireComponent<PlayerClientRpc>().RpcTellAllClientsToShowRoundResult(m));

    public static readonly MessagePair<TaskIndexesMessage> TaskIndexes = Pair<TaskIndexesMessage>(
        "CmdSendTaskIndexesForAllTasksToAll", "RpcTellAllClientsToHandleSendTaskIndexesForAllTasksToAll",
        (rpc, m) => rpc.Command.RpcTellAllClientsToHandleSendTaskIndexesForAllTasksToAll(m.ImageTaskIndex, m.VideoTaskIndex, m.VoiceTaskIndex));

    public static readonly MessagePair<TaskNumberOfSpinsMessage> TaskNumberOfSpins = Pair<TaskNumberOfSpinsMessage>(
        "CmdSendTaskNumberOfSpinsToAll", "RpcTellAllClientsToHandleSendTaskNumberOfSpinsToAll",
        (rpc, m) => rpc.Command.RpcTellAllClientsToHandleSendTaskNumberOfSpinsToAll(m.TaskInt, m.NumberOfSpins));

    public static readonly MessagePair<LoseImageBytesUploadedMessage> LoseImageBytesUploaded = Pair<LoseImageBytesUploadedMessage>(
        "CmdLoseImageBytesUploaded", "RpcTellAllClientsToHandleLoseImageBytesUploaded",
        (rpc, m) => rpc.Command.RpcTellAllClientsToHandleLoseImageBytesUploaded(m.BytesTransferred, m.TotalByteCount));

    public static readonly MessagePair<CoinsAwardedOrDeductedMessage> CoinsAwardedOrDeducted = Pair<CoinsAwardedOrDeductedMessage>(
        "CmdCoinsAwardedOrDeducted", "RpcTellAllClientsToHandleCoinsAwardedOrDeducted",
        (rpc, m) => rpc.RpcTellAllClientsToHandleCoinsAwardedOrDeducted(m.CoinsAmount, m.CoinsGivenAsPenalty, m.IsBabaTarvelo));

    public static readonly MessagePair<LoserIsCurrentlyOnThisStateMessage> LoserIsCurrentlyOnThisState = Pair<LoserIsCurrentlyOnThisStateMessage>(
        "CmdLoserIsCurrentlyOnThisState", "RpcTellAllClientsToHandleLoserIsCurrentlyOnThisState",
        (rpc, m) => rpc.RpcTellAllClientsToHandleLoserIsCurrentlyOnThisState(m.LoserStateInt));

    public static readonly MessagePair<LoseImageOrAudioUploadedMessage> LoseImageOrAudioUploaded = Pair<LoseImageOrAudioUploadedMessage>(
        "CmdLoseImageOrAudioUploaded", "RpcTellAllClientsToHandleLoseImageOrAudioUploaded",
        (rpc, m) => rpc.RpcTellAllClientsToHandleLoseImageOrAudioUploaded(m.Url, m.LoserUploadedInt));

    public static readonly MessagePair<PlayerApprovedDisapprovedLoserTaskMessage> PlayerApprovedDisapprovedLoserTask = Pair<PlayerApprovedDisapprovedLoserTaskMessage>(
        "CmdPlayerApprovedDisapprovedLoserTask", "RpcTellAllClientsToHandlePlayerApprovedDisapprovedLoserTask",
        (rpc, m) => rpc.Command.RpcTellAllClientsToHandlePlayerApprovedDisapprovedLoserTask(m.LoserTaskStatusInt));

    public static readonly MessagePair<SendMessageToAllMessage> SendMessageToAll = Pair<SendMessageToAllMessage>(
        "CmdSendMessageToAll", "RpcTellAllClientsToShowMessageSent",
        (rpc, m) => rpc.RpcTellAllClientsToShowMessageSent(m.Message, m.PlayerName));

    public static IReadOnlyList<MessagePair> All { get; } =
    [
        SendPingToAll, PlayerLeft, SetStateTo, SetPlayerStateInitialized, SetUserProfile, ZelmoBrontOption,
        NumberOfFingersSelected, TaskIndexes, TaskNumberOfSpins, LoseImageBytesUploaded, CoinsAwardedOrDeducted,
        LoserIsCurrentlyOnThisState, LoseImageOrAudioUploaded, PlayerApprovedDisapprovedLoserTask, SendMessageToAll,
    ];

    /// <summary>The host's decisions, which have no command: nobody asks for them.</summary>
    public static IReadOnlyList<MessageDescriptor> HostDecisions { get; } = [StartGame, RoundResult];

    public static MessageCatalog Catalog { get; } = new(All.SelectMany(p => new[] { p.CommandMessage, p.BroadcastMessage }).Concat(HostDecisions));

    private static MessagePair<T> Pair<T>(string command, string broadcast, Action<PlayerClientRpc, T> work) where T : ITableMessage<T>
    {
        MessageDescriptor<T> rpc = null!;
        rpc = new MessageDescriptor<T>(broadcast, MessageKind.Broadcast, (o, m) =>
        {
            var copy = o.RequireComponent<PlayerClientRpc>();
            // A message about a loser runs only in its own game on this device.
            if (m is IPunishmentMessage about && !copy.IsOfThisGame(about.Game, rpc, m)) return;
            work(copy, m);
        });
        var cmd = new MessageDescriptor<T>(command, MessageKind.Command, (o, m) => BroadcastFrom(o, rpc, m));
        return new MessagePair<T>(cmd, rpc);
    }

    private static void BroadcastFrom<T>(GameObject playerObject, MessageDescriptor<T> rpc, T message) where T : ITableMessage<T>
    {
        var identity = playerObject.RequireComponent<NetworkIdentity>();
        identity.Session.SendBroadcast(identity, rpc, message);
    }
}
