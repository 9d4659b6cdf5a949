using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Player.Messages;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Player;

/// <summary>The commands a player object's owner sends to the host, and the broadcasts about the loser's task.</summary>
public sealed class PlayerCommand : Component
{
    private NetworkIdentity identity = null!;

    private TableNotifications? events;

    private TableNotifications Events => this.Required(events);

    protected override void Awake() => identity = GameObject.RequireComponent<NetworkIdentity>();

    /// <param name="tableEvents">where the broadcasts about the loser's task are announced on this device</param>
    public void Initialize(TableNotifications tableEvents) => events = tableEvents;

    public void CmdSendPingToAll() => Send(PlayerProtocol.SendPingToAll, new SendPingToAllMessage());

    public void CmdPlayerLeft(string playerName) => Send(PlayerProtocol.PlayerLeft, new PlayerLeftMessage(playerName));

    public void CmdSetStateTo(int playerStateInt) => Send(PlayerProtocol.SetStateTo, new SetStateToMessage(playerStateInt));

    public void CmdSetPlayerStateInitialized(int game) => Send(PlayerProtocol.SetPlayerStateInitialized, new SetPlayerStateInitializedMessage(game));

    public void CmdSetUserProfile(UserData myUserData) => Send(PlayerProtocol.SetUserProfile, new SetUserProfileMessage(myUserData));

    public void CmdZelmoBrontOption(int game, int option) => Send(PlayerProtocol.ZelmoBrontOption, new ZelmoBrontOptionMessage(game, option));

    public void CmdServerNumberOfFingersSelected(int game, int round, int newNumberOfFingers) =>
        Send(PlayerProtocol.NumberOfFingersSelected, new NumberOfFingersSelectedMessage(game, round, newNumberOfFingers));

    public void CmdSendTaskIndexesForAllTasksToAll(int game, int imageTaskIndex, int videoTaskIndex, int voiceTaskIndex) =>
        Send(PlayerProtocol.TaskIndexes, new TaskIndexesMessage(game, imageTaskIndex, videoTaskIndex, voiceTaskIndex));

    public void CmdSendTaskNumberOfSpinsToAll(int game, int taskInt, int numberOfSpins) =>
        Send(PlayerProtocol.TaskNumberOfSpins, new TaskNumberOfSpinsMessage(game, taskInt, numberOfSpins));

    public void CmdLoseImageBytesUploaded(int game, long bytesTransferred, long totalByteCount) =>
        Send(PlayerProtocol.LoseImageBytesUploaded, new LoseImageBytesUploadedMessage(game, bytesTransferred, totalByteCount));

    public void CmdCoinsAwardedOrDeducted(int game, int coinsAmount, bool coinsGivenAsPenalty, bool isBabaTarvelo) =>
        Send(PlayerProtocol.CoinsAwardedOrDeducted, new CoinsAwardedOrDeductedMessage(game, coinsAmount, coinsGivenAsPenalty, isBabaTarvelo));

    public void CmdLoserIsCurrentlyOnThisState(int game, int loserStateInt) =>
        Send(PlayerProtocol.LoserIsCurrentlyOnThisState, new LoserIsCurrentlyOnThisStateMessage(game, loserStateInt));

    public void CmdLoseImageOrAudioUploaded(int game, string url, int loserUploadedInt) =>
        Send(PlayerProtocol.LoseImageOrAudioUploaded, new LoseImageOrAudioUploadedMessage(game, url, loserUploadedInt));

    public void CmdPlayerApprovedDisapprovedLoserTask(int game, int loserTaskStatusInt) =>
        Send(PlayerProtocol.PlayerApprovedDisapprovedLoserTask, new PlayerApprovedDisapprovedLoserTaskMessage(game, loserTaskStatusInt));

    public void CmdSendMessageToAll(string message, string playerName) =>
        Send(PlayerProtocol.SendMessageToAll, new SendMessageToAllMessage(message, playerName));

    public void RpcTellAllClientsToHandleSendTaskIndexesForAllTasksToAll(int imageTaskIndex, int videoTaskIndex, int voiceTaskIndex) =>
        Events.OnReceivedTaskIndexesForAllTasks.Raise(imageTaskIndex, videoTaskIndex, voiceTaskIndex);

    public void RpcTellAllClientsToHandleSendTaskNumberOfSpinsToAll(int taskInt, int numberOfSpins) =>
        Events.OnReceivedTaskNumberOfSpins.Raise((LoserTask)taskInt, numberOfSpins);

    public void RpcTellAllClientsToHandleLoseImageBytesUploaded(long bytesTransferred, long totalByteCount) =>
        Events.OnLoseImageBytesUploaded.Raise(bytesTransferred, totalByteCount);

    public void RpcTellAllClientsToHandlePlayerApprovedDisapprovedLoserTask(int loserTaskStatusInt)
    {
        var verdict = (LoserTaskStatus)loserTaskStatusInt;
        var sender = GameObject.RequireComponent<PlayerData>();
        // The model tallies the verdict for the loser and marks the sender as having given it.
        sender.Table.State.RecordVerdict(sender.Identity.NetId, verdict);
        Events.OnLoserShouldHandleApproveDisapprove.Raise(verdict);
    }

    private void Send<T>(MessagePair<T> message, T payload) where T : ITableMessage<T> => identity.Session.SendCommand(identity, message.Command, payload);
}
