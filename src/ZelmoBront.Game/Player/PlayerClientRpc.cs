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

    /// <summary>The player confirmed the start of that game; a confirmation of a game this device has not begun waits in the model.</summary>
    public void RpcTellAllClientsToSetPlayerStateInitialized(int game)
    {
        Table.State.MarkInitialized(game, data.Identity.NetId);
        if (game == Table.State.Game) data.SetIsPlayerInitializedToTrue();
    }

    /// <summary>The host started that game: every player present had confirmed it.</summary>
    public void RpcTellAllClientsToStartGame(int game) => Table.State.MarkGameStarted(game);

    /// <summary>The host's count of a round, which this device shows when it reaches that round.</summary>
    public void RpcTellAllClientsToShowRoundResult(RoundResult result)
    {
        if (Table.State.IsStale(result.Game, result.Round))
        {
            Device.Log.Info($"result of game {result.Game} round {result.Round} dropped: this device is past it");
            return;
        }
        Table.State.RecordResult(result);
    }

    public void RpcTellAllClientsToSetUserProfile(UserData myUserData)
    {
        data.UserData = myUserData;
        data.PlayerUIManager?.HandleSetUserProfile(myUserData);
    }

    public void RpcTellAllClientsToUpdateZelmoBront(int game, int option)
    {
        var state = Table.State;
        if (state.IsStale(game))
        {
            Device.Log.Info($"label claim of game {game} dropped: this device is past it");
            return;
        }
        if (game > state.Game)
        {
            // The claimant is a game ahead of this device: its claim waits in the model for that game's label phase.
            state.HoldClaim(game, data.Identity.NetId, option);
            return;
        }
        data.PlayerUIManager?.HandleStopTimeIndicator();
        ApplyClaim(option);
    }

    /// <summary>A claim of this device's current game: the first to arrive wins the label; a loser of the race picks again.</summary>
    public void ApplyClaim(int option)
    {
        if (option is < 0 or >= 5)
        {
            Device.Log.Error($"label claim {option} is not a label");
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

    public void RpcTellAllClientsToUpdateNumberOfFingers(int game, int round, int newValue)
    {
        // A bare session's objects have no table and so no rounds: the fingers are simply shown.
        var state = table?.State;
        if (state is null)
        {
            data.NumberOfFingers = newValue;
            return;
        }
        if (state.IsStale(game, round))
        {
            Device.Log.Info($"fingers of game {game} round {round} dropped: this device is past that round");
            return;
        }
        state.RecordFingers(game, round, data.Identity.NetId, newValue);
        // Fingers of a round this device has not reached wait in the model until its finger phase.
        if (game != state.Game || round != state.Round) return;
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
