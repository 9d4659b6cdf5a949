/*
 * Gives the player object its outgoing commands and turns the broadcasts about the loser's task
 * into local events. The Cmd methods pass their values to Send, which hands them to the session of
 * the sibling NetworkIdentity. The Rpc methods raise events on the TableNotifications given to
 * Initialize, so that call must precede them, while commands need only Awake. Enums arrive as
 * integers and are cast back before listeners see them.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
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

    /// <summary>
    /// The NetworkIdentity must already be on the object when this runs, since every command goes
    /// out through it.
    /// </summary>
    protected override void Awake() => identity = GameObject.RequireComponent<NetworkIdentity>();

    /// <param name="tableEvents">where the broadcasts about the loser's task are announced on this device</param>
    public void Initialize(TableNotifications tableEvents) => events = tableEvents;

    public void CmdSendPingToAll() => Send(PlayerProtocol.SendPingToAll);

    /// <summary>
    /// The name is empty when the leaving player has no seat on this device.
    /// </summary>
    public void CmdPlayerLeft(string playerName) => Send(PlayerProtocol.PlayerLeft, playerName);

    public void CmdSetStateTo(int playerStateInt) => Send(PlayerProtocol.SetStateTo, playerStateInt);

    public void CmdSetPlayerStateInitialized(int game) => Send(PlayerProtocol.SetPlayerStateInitialized, game);

    public void CmdSetUserProfile(UserData myUserData) => Send(PlayerProtocol.SetUserProfile, myUserData);

    /// <summary>
    /// The receiver sorts claims by game: a device in game 3 drops one for game 2, holds one for
    /// game 4 and applies one for game 3.
    /// </summary>
    public void CmdZelmoBrontOption(int game, int option) => Send(PlayerProtocol.ZelmoBrontOption, game, option);

    /// <summary>
    /// Round is needed besides game, because fingers for a round the receiver has not reached are
    /// recorded there and not shown yet.
    /// </summary>
    public void CmdServerNumberOfFingersSelected(int game, int round, int newNumberOfFingers) =>
        Send(PlayerProtocol.NumberOfFingersSelected, game, round, newNumberOfFingers);

    public void CmdSendTaskIndexesForAllTasksToAll(int imageTaskIndex, int videoTaskIndex, int voiceTaskIndex) =>
        Send(PlayerProtocol.TaskIndexes, imageTaskIndex, videoTaskIndex, voiceTaskIndex);

    public void CmdSendTaskNumberOfSpinsToAll(int taskInt, int numberOfSpins) => Send(PlayerProtocol.TaskNumberOfSpins, taskInt, numberOfSpins);

    public void CmdLoseImageBytesUploaded(long bytesTransferred, long totalByteCount) =>
        Send(PlayerProtocol.LoseImageBytesUploaded, bytesTransferred, totalByteCount);

    public void CmdCoinsAwardedOrDeducted(int coinsAmount, bool coinsGivenAsPenalty, bool isBabaTarvelo) =>
        Send(PlayerProtocol.CoinsAwardedOrDeducted, coinsAmount, coinsGivenAsPenalty, isBabaTarvelo);

    public void CmdLoserIsCurrentlyOnThisState(int loserStateInt) => Send(PlayerProtocol.LoserIsCurrentlyOnThisState, loserStateInt);

    public void CmdLoseImageOrAudioUploaded(string url, int loserUploadedInt) => Send(PlayerProtocol.LoseImageOrAudioUploaded, url, loserUploadedInt);

    public void CmdPlayerApprovedDisapprovedLoserTask(int loserTaskStatusInt) =>
        Send(PlayerProtocol.PlayerApprovedDisapprovedLoserTask, loserTaskStatusInt);

    public void CmdSendMessageToAll(string message, string playerName) => Send(PlayerProtocol.SendMessageToAll, message, playerName);

    public void RpcTellAllClientsToHandleSendTaskIndexesForAllTasksToAll(int imageTaskIndex, int videoTaskIndex, int voiceTaskIndex) =>
        Events.OnReceivedTaskIndexesForAllTasks.Raise(imageTaskIndex, videoTaskIndex, voiceTaskIndex);

    public void RpcTellAllClientsToHandleSendTaskNumberOfSpinsToAll(int taskInt, int numberOfSpins) =>
        Events.OnReceivedTaskNumberOfSpins.Raise((LoserTask)taskInt, numberOfSpins);

    public void RpcTellAllClientsToHandleLoseImageBytesUploaded(long bytesTransferred, long totalByteCount) =>
        Events.OnLoseImageBytesUploaded.Raise(bytesTransferred, totalByteCount);

    public void RpcTellAllClientsToHandlePlayerApprovedDisapprovedLoserTask(int loserTaskStatusInt)
    {
        // A listener that runs inside Raise still sees the approval flag as it was before this
        // verdict.
        Events.OnLoserShouldHandleApproveDisapprove.Raise((LoserTaskStatus)loserTaskStatusInt);
        // The flag goes on this object's own PlayerData, the player who gave the verdict, and
        // stays set until ResetPlayer clears it for the next game.
        GameObject.RequireComponent<PlayerData>().SetIsTaskApprovedDisapproved();
    }

    private void Send(MessagePair message, params object[] args) => identity.Session.SendCommand(identity, message.Command, args);
}
