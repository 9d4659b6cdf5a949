using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Player;

/// <summary>
/// This player's part in a game's result: the win check and win position, the entry fee and the reward,
/// and the loser's reports to the table. Operations marked local act only on this device's own player.
/// </summary>
public sealed class PlayerWinAndCoins : Component
{
    public PlayerData PlayerData { get; private set; } = null!;

    private PlayersManagerDataMultiPlayer? table;
    private LoserTaskDraw? taskDraw;
    private ProfileCounters? counters;

    protected override void Awake() => PlayerData = GameObject.RequireComponent<PlayerData>();

    /// <param name="events">the loser's states, which the local player reports to the table</param>
    /// <param name="roundEngine">the table's round engine: the win count and the task catalogue</param>
    /// <param name="loserTaskDraw">how the loser's device draws the punishment</param>
    /// <param name="profileCounters">the local user's coins and game counters: the entry fee, the reward, the loser's settlement</param>
    public void Initialize(TableNotifications events, PlayersManagerDataMultiPlayer roundEngine, LoserTaskDraw loserTaskDraw, ProfileCounters profileCounters)
    {
        table = roundEngine;
        taskDraw = loserTaskDraw;
        counters = profileCounters;
        Subscribe(events.OnLoserIsCurrentlyOnState, HandleLoserIsCurrentlyOnState);
    }

    private PlayersManagerDataMultiPlayer roundEngine => this.Required(table);

    private LoserTaskDraw TaskDraw => this.Required(taskDraw);

    private ProfileCounters Counters => this.Required(counters);

    /// <summary>The player holds exactly this label in this game and is still in play.</summary>
    public bool CheckIfPlayerWon(string zelmoBrontName) =>
        PlayerData.ZelmoBrontIndex >= 0 && PlayerData.ZelmoBrontName == zelmoBrontName && !PlayerHasWon();

    public bool PlayerHasWon() => PlayerData.WinPosition > 0;

    public bool CheckAndHandleIfPlayerWon(string zelmoBrontName)
    {
        if (!CheckIfPlayerWon(zelmoBrontName)) return false;
        HandlePlayerWon();
        if (PlayerData.IsLocalPlayer) PlayerData.UiManager.ShowYouAreSafePanel();
        return true;
    }

    /// <summary>
    /// The host's result made this player safe, and the model holds its win position: as
    /// <see cref="CheckAndHandleIfPlayerWon"/> after a win, without counting the position here.
    /// </summary>
    public void ShowWonByHost()
    {
        ShowPlayerWon();
        if (PlayerData.IsLocalPlayer) PlayerData.UiManager.ShowYouAreSafePanel();
    }

    /// <summary>The next win position, the round result popup with this player, and the seat's safe look.</summary>
    public void HandlePlayerWon()
    {
        SetWinPosition();
        ShowPlayerWon();
    }

    private void ShowPlayerWon()
    {
        PlayerData.UiManager.ShowAndSetWhoWonAfterRoundPopup(PlayerBasicData.Of(PlayerData), false);
        PlayerData.PlayerUIManager?.SetPlayerWonUI();
    }

    /// <summary>The model makes this player safe as the next after those present who are safe already.</summary>
    public void SetWinPosition() =>
        roundEngine.State.SetWinPosition(PlayerData.Identity.NetId, roundEngine.PlayersWonManager.HowManyPlayersWonTillNow() + 1);

    /// <summary>The entry fee: the game-start coins taken and one more game played.</summary>
    public void DeductCoins()
    {
        Counters.WriteCoinsToDatabase(-PlayerData.CoinsData.CoinsToRemoveGameStart);
        Counters.IncrementGamesPlayedInDatabase();
    }

    /// <summary>Local: the loser's own panel, or the winners' view of the loser choosing a punishment.</summary>
    public void GameCompletedShowPanelAccordingly(PlayerData? loserPlayer)
    {
        if (!PlayerData.IsLocalPlayer) return;
        if (PlayerHasWon()) PlayerData.UiManager.ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome(PlayerData.MyPlayerState, loserPlayer);
        else PlayerData.UiManager.ShowYouLosePanelAndHideYouAreSafePanel(PlayerData.MyPlayerState);
    }

    /// <summary>Local and only on the loser: draws an image task and a voice task and sends both indexes.</summary>
    public void LoserGetRandomTaskIndexesForAllTaksAndSendToAll()
    {
        if (!IsLocalLoser()) return;
        if (roundEngine.TasksCatalogue is not { } catalogue)
        {
            Device.CrashLog.LogException("error 34: PlayerWinAndCoins HandleGameCompleted tasksCatalogue is null");
            return;
        }
        PlayerData.PlayerCommand.CmdSendTaskIndexesForAllTasksToAll(Game, catalogue.GetARandomImageTaskIndex(), 0, catalogue.GetARandomVoiceTaskIndex());
    }

    /// <summary>Local and only on the loser: draws the task and 3 to 5 spins of the wheel and sends them.</summary>
    public void LoserGetRandomTaskNumberOfSpinsAndSendToAll()
    {
        if (!IsLocalLoser()) return;
        var task = TaskDraw.Next(Device.Random);
        var spins = Device.Random.Next(3, 6);
        PlayerData.PlayerCommand.CmdSendTaskNumberOfSpinsToAll(Game, (int)task, spins);
    }

    public void HandleLoserIsCurrentlyOnState(LoserState loserState)
    {
        if (PlayerData.IsLocalPlayer && InPunishment("loser state")) PlayerData.PlayerCommand.CmdLoserIsCurrentlyOnThisState(Game, (int)loserState);
    }

    public void HandleLoserUploadedImageOrAudio(string url, LoserUploaded loserUploaded)
    {
        if (PlayerData.IsLocalPlayer && InPunishment("upload")) PlayerData.PlayerCommand.CmdLoseImageOrAudioUploaded(Game, url, (int)loserUploaded);
    }

    public void HandlePlayerApprovedDisapprovedLoserTask(LoserTaskStatus loserTaskStatus)
    {
        if (PlayerData.IsLocalPlayer && InPunishment("verdict")) PlayerData.PlayerCommand.CmdPlayerApprovedDisapprovedLoserTask(Game, (int)loserTaskStatus);
    }

    public void HandleAfterCoinsAwardedOrDeducted(int coinsAmount, bool coinsGivenAsPenalty, bool isBabaTarvelo)
    {
        if (PlayerData.IsLocalPlayer && InPunishment("coins")) PlayerData.PlayerCommand.CmdCoinsAwardedOrDeducted(Game, coinsAmount, coinsGivenAsPenalty, isBabaTarvelo);
    }

    /// <summary>The loser's total; the loser's own device also stores it.</summary>
    public int WriteAndGetLoserCoinsPersistence()
    {
        if (PlayerData.IsLocalPlayer && !PlayerHasWon()) Counters.WriteCoinsToDatabase(PlayerData.CoinsForLoser);
        return PlayerData.CoinsForLoser;
    }

    /// <summary>Local: the final panel with this player's position, and the reward when safe.</summary>
    public void HandleWinCoinsAndExperience()
    {
        if (!PlayerData.IsLocalPlayer) return;
        PlayerData.UiManager.ShowWinPositionPanelAndHideSomeOthers(PlayerData.WinPosition);
        WriteToDatabaseWinCoinsAndExperienceAndResetWinPosition();
    }

    /// <summary>For win position p: the reward in coins, total earnings and experience, and one game won. The position stays.</summary>
    public void WriteToDatabaseWinCoinsAndExperienceAndResetWinPosition()
    {
        if (PlayerData.WinPosition == 0) return;
        if (PlayerData.CoinsData.RewardFor(PlayerData.WinPosition) is not { } reward)
        {
            Device.Log.Error($"no reward set for win position {PlayerData.WinPosition}");
            return;
        }
        Counters.WriteCoinsToDatabase(reward);
        Counters.WriteTotalEarningsToDatabase(reward);
        Counters.WriteExperienceToDatabase(reward);
        Counters.IncrementGamesWonInDatabase();
    }

    private bool IsLocalLoser() => PlayerData.IsLocalPlayer && !PlayerHasWon();

    // The loser's reports travel with this device's game, so that no device takes them for another game's.
    private int Game => roundEngine.State.Game;

    /// <summary>
    /// A report about the loser is of the game this device is punishing. One made once that game has closed
    /// or the next one has begun (an upload finishing late, a panel's timer) would be taken for the next
    /// game's, so it is not sent.
    /// </summary>
    private bool InPunishment(string report)
    {
        var phase = roundEngine.State.Phase;
        if (phase is not (TablePhase.ReadyCheck or TablePhase.Labels or TablePhase.Fingers or TablePhase.Counting or TablePhase.Closed)) return true;
        Device.Log.Info($"{report} of the loser not sent: game {Game} is in its {phase} phase on this device");
        return false;
    }
}
