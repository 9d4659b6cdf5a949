using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Player;

/// <summary>The host's broadcasts about this player, run on this player object's copy on every device.</summary>
public sealed class PlayerClientRpc : Component
{
    private PlayerData data = null!;

    public PlayerCommand Command { get; private set; } = null!;

    private ZelmoBrontManager? labels;
    private PlayersManagerDataMultiPlayer? table;
    private CustomNetworkManager? network;
    private bool initialized;

    private ZelmoBrontManager Labels => this.Required(labels);

    private PlayersManagerDataMultiPlayer Table => this.Required(table);

    private CustomNetworkManager? Network => this.Optional(initialized, network);

    protected override void Awake()
    {
        data = GameObject.RequireComponent<PlayerData>();
        Command = GameObject.RequireComponent<PlayerCommand>();
    }

    /// <param name="tableLabels">the labels still free, where every claim is applied</param>
    /// <param name="roundEngine">the table's round engine: whether this game's labels are settled, and who lost</param>
    /// <param name="tableNetwork">the device's table session, stopped when the local player leaves; none on a table without one</param>
    public void Initialize(ZelmoBrontManager tableLabels, PlayersManagerDataMultiPlayer roundEngine, CustomNetworkManager? tableNetwork)
    {
        labels = tableLabels;
        table = roundEngine;
        network = tableNetwork;
        initialized = true;
    }

    public void RpcTellAllClientsToHandleSendPingToAll() => data.LastPingReceivedTime = Device.Time;

    public void RpcTellAllClientsToHandlePlayerLeft(string playerName)
    {
        if (data.IsLocalPlayer)
        {
            // A table without a session has nothing to stop.
            if (Network is not { } manager) return;
            if (data.Identity.IsServer) manager.Invoke("StopMatch", 2, manager.StopMatch);
            else manager.StopMatch();
            return;
        }
        data.IsPlayerQuitting = true;
        GameObject.Destroy();
    }

    public void RpcTellAllClientsToSetStateTo(int playerStateInt) => data.SetPlayerState((PlayerState)playerStateInt);

    public void RpcTellAllClientsToSetPlayerStateInitialized() => data.SetIsPlayerInitializedToTrue();

    public void RpcTellAllClientsToSetUserProfile(UserData myUserData)
    {
        data.UserData = myUserData;
        data.PlayerUIManager?.HandleSetUserProfile(myUserData);
    }

    public void RpcTellAllClientsToUpdateZelmoBront(int option)
    {
        data.PlayerUIManager?.HandleStopTimeIndicator();
        if (Table.PlayersManager.LabelsOfThisGameClaimed && option is >= 0 and < 5)
        {
            // The claimant has started the next game before this device: its claim waits for that game here.
            data.NextGameZelmoBront = option;
            return;
        }
        var alreadySelected = Labels.RemoveSelectedZelmoBrontAndWasItAlreadySelected(option);
        if (alreadySelected)
        {
            // Lost a race for the label: only the claimant's own device picks again.
            data.Player.AutoSelectZelmoBront();
            return;
        }
        data.PlayerUIManager?.SetZelmoBrontTextAndIndex(CommonData.ZelmoBront[option], option);
    }

    public void RpcTellAllClientsToUpdateNumberOfFingers(int newValue)
    {
        data.PlayerUIManager?.HandleStopTimeIndicator();
        data.NumberOfFingers = newValue;
    }

    public void RpcTellAllClientsToHandleCoinsAwardedOrDeducted(int coinsAmount, bool coinsGivenAsPenalty, bool isBabaTarvelo) =>
        data.UiManager.ShowAndSetLoserCoinsForTaskPanel(coinsAmount, coinsGivenAsPenalty, isBabaTarvelo);

    public void RpcTellAllClientsToHandleLoserIsCurrentlyOnThisState(int loserStateInt)
    {
        var state = (LoserState)loserStateInt;
        data.SetLoserState(state);
        var screen = data.UiManager;
        if (!data.IsLocalPlayer)
        {
            var loser = Table.PlayersLoseManager.WhichPlayerLost();
            if (state is LoserState.TakingPhoto or LoserState.UploadingPhoto) screen.ShowAndSetImageTaskDisplayToWinners(state, loser);
            else screen.ShowAndSetAudioTaskDisplayToWinners(state, loser);
            return;
        }
        if (state is LoserState.UploadingPhoto or LoserState.UploadingAudio)
            screen.ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers(state);
    }

    public void RpcTellAllClientsToHandleLoseImageOrAudioUploaded(string url, int loserUploadedInt)
    {
        if (Table.PlayersLoseManager.ThereIsNoLoser())
        {
            Device.CrashLog.LogException("error 76: PlayerCommand RpcTellAllClientsToHandleLoseImageOrAudioUploaded playersWonManager.ThereIsNoLoser");
            return;
        }
        data.UiManager.ShowAndSetUserUploadedImagePanelAndHideSomeOthers(url, (LoserUploaded)loserUploadedInt, data.IsLocalPlayer);
    }

    public void RpcTellAllClientsToShowMessageSent(string message, string playerName) =>
        data.UiManager.AddNewMessageInChatPanel(message, playerName);
}
