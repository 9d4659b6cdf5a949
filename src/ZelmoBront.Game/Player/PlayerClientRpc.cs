using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;

namespace ZelmoBront.Game.Player;

/// <summary>The host's broadcasts about this player, run on this player object's copy on every device.</summary>
public sealed class PlayerClientRpc : Component
{
    private PlayerData data = null!;

    public PlayerCommand Command { get; private set; } = null!;

    protected override void Awake()
    {
        data = GameObject.RequireComponent<PlayerData>();
        Command = GameObject.RequireComponent<PlayerCommand>();
    }

    public void RpcTellAllClientsToHandleSendPingToAll() => data.lastPingReceivedTime = Device.Time;

    public void RpcTellAllClientsToHandlePlayerLeft(string playerName)
    {
        if (data.IsLocalPlayer)
        {
            var manager = Device.Objects.FindObjectOfType<CustomNetworkManager>();
            if (manager is null) return;
            if (data.identity.IsServer) manager.Invoke("StopMatch", 2, manager.StopMatch);
            else manager.StopMatch();
            return;
        }
        data.isPlayerQuitting = true;
        GameObject.Destroy();
    }

    public void RpcTellAllClientsToSetStateTo(int playerStateInt) => data.SetPlayerState((PlayerState)playerStateInt);

    public void RpcTellAllClientsToSetPlayerStateInitialized() => data.SetIsPlayerInitializedToTrue();

    public void RpcTellAllClientsToSetUserProfile(UserData myUserData)
    {
        data.userData = myUserData;
        data.playerUIManager?.HandleSetUserProfile(myUserData);
    }

    public void RpcTellAllClientsToUpdateZelmoBront(int option)
    {
        data.playerUIManager?.HandleStopTimeIndicator();
        if (Round.PlayersManagerDataMultiPlayer.Of(Device)?.playersManager.labelsOfThisGameClaimed == true && option is >= 0 and < 5)
        {
            // The claimant has started the next game before this device: its claim waits for that game here.
            data.nextGameZelmoBront = option;
            return;
        }
        var alreadySelected = ZelmoBrontManager.Of(Device).RemoveSelectedZelmoBrontAndWasItAlreadySelected(option);
        if (alreadySelected)
        {
            // Lost a race for the label: only the claimant's own device picks again.
            data.player.AutoSelectZelmoBront();
            return;
        }
        data.playerUIManager?.SetZelmoBrontTextAndIndex(CommonData.zelmoBront[option], option);
    }

    public void RpcTellAllClientsToUpdateNumberOfFingers(int newValue)
    {
        data.playerUIManager?.HandleStopTimeIndicator();
        data.NumberOfFingers = newValue;
    }

    public void RpcTellAllClientsToHandleCoinsAwardedOrDeducted(int coinsAmount, bool coinsGivenAsPenalty, bool isBabaTarvelo) =>
        data.uiManager?.ShowAndSetLoserCoinsForTaskPanel(coinsAmount, coinsGivenAsPenalty, isBabaTarvelo);

    public void RpcTellAllClientsToHandleLoserIsCurrentlyOnThisState(int loserStateInt)
    {
        var state = (LoserState)loserStateInt;
        data.SetLoserState(state);
        var screen = data.uiManager;
        if (!data.IsLocalPlayer)
        {
            var loser = PlayersManagerDataMultiPlayer.Of(Device)?.playersLoseManager.WhichPlayerLost();
            if (state is LoserState.TakingPhoto or LoserState.UploadingPhoto) screen?.ShowAndSetImageTaskDisplayToWinners(state, loser);
            else screen?.ShowAndSetAudioTaskDisplayToWinners(state, loser);
            return;
        }
        if (state is LoserState.UploadingPhoto or LoserState.UploadingAudio)
            screen?.ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers(state);
    }

    public void RpcTellAllClientsToHandleLoseImageOrAudioUploaded(string url, int loserUploadedInt)
    {
        if (PlayersManagerDataMultiPlayer.Of(Device)?.playersLoseManager.ThereIsNoLoser() ?? true)
        {
            Device.CrashLog.LogException("error 76: PlayerCommand RpcTellAllClientsToHandleLoseImageOrAudioUploaded playersWonManager.ThereIsNoLoser");
            return;
        }
        data.uiManager?.ShowAndSetUserUploadedImagePanelAndHideSomeOthers(url, (LoserUploaded)loserUploadedInt, data.IsLocalPlayer);
    }

    public void RpcTellAllClientsToShowMessageSent(string message, string playerName) =>
        data.uiManager?.AddNewMessageInChatPanel(message, playerName);
}
