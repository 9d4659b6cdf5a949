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
    /// <summary>What one approval adds to the loser's coins, and one disapproval takes.</summary>
    public const int CoinsPerVerdict = 50;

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

    /// <summary>The player has a seat holding exactly this label and is still in play.</summary>
    public bool CheckIfPlayerWon(string zelmoBrontName) =>
        PlayerData.PlayerUIManager is { } seat && seat.GetPlayerZelmoBrontString() == zelmoBrontName && !PlayerHasWon();

    public bool PlayerHasWon() => PlayerData.WinPosition > 0;

    public bool CheckAndHandleIfPlayerWon(string zelmoBrontName)
    {
        if (!CheckIfPlayerWon(zelmoBrontName)) return false;
        HandlePlayerWon();
        if (PlayerData.IsLocalPlayer) PlayerData.UiManager.ShowYouAreSafePanel();
        return true;
    }

    /// <summary>The host made this player safe at that win position: as <see cref="CheckAndHandleIfPlayerWon"/> after a win.</summary>
    public void HandleWonAt(int winPosition)
    {
        HandlePlayerWon();
        PlayerData.WinPosition = winPosition;
        if (PlayerData.IsLocalPlayer) PlayerData.UiManager.ShowYouAreSafePanel();
    }

    /// <summary>The next win position, the round result popup with this seat, and the seat's safe look.</summary>
    public void HandlePlayerWon()
    {
        SetWinPosition();
        var seat = PlayerData.PlayerUIManager;
        PlayerData.UiManager.ShowAndSetWhoWonAfterRoundPopup(PlayerBasicData.Of(seat), false);
        seat?.SetPlayerWonUI();
    }

    public void SetWinPosition() => PlayerData.WinPosition = roundEngine.PlayersWonManager.HowManyPlayersWonTillNow() + 1;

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
        PlayerData.PlayerCommand.CmdSendTaskIndexesForAllTasksToAll(catalogue.GetARandomImageTaskIndex(), 0, catalogue.GetARandomVoiceTaskIndex());
    }

    /// <summary>Local and only on the loser: draws the task and 3 to 5 spins of the wheel and sends them.</summary>
    public void LoserGetRandomTaskNumberOfSpinsAndSendToAll()
    {
        if (!IsLocalLoser()) return;
        var task = TaskDraw.Next(Device.Random);
        var spins = Device.Random.Next(3, 6);
        PlayerData.PlayerCommand.CmdSendTaskNumberOfSpinsToAll((int)task, spins);
    }

    public void HandleLoserIsCurrentlyOnState(LoserState loserState)
    {
        if (PlayerData.IsLocalPlayer) PlayerData.PlayerCommand.CmdLoserIsCurrentlyOnThisState((int)loserState);
    }

    public void HandleLoserUploadedImageOrAudio(string url, LoserUploaded loserUploaded)
    {
        if (PlayerData.IsLocalPlayer) PlayerData.PlayerCommand.CmdLoseImageOrAudioUploaded(url, (int)loserUploaded);
    }

    public void HandlePlayerApprovedDisapprovedLoserTask(LoserTaskStatus loserTaskStatus)
    {
        if (PlayerData.IsLocalPlayer) PlayerData.PlayerCommand.CmdPlayerApprovedDisapprovedLoserTask((int)loserTaskStatus);
    }

    public void HandleAfterCoinsAwardedOrDeducted(int coinsAmount, bool coinsGivenAsPenalty, bool isBabaTarvelo)
    {
        if (PlayerData.IsLocalPlayer) PlayerData.PlayerCommand.CmdCoinsAwardedOrDeducted(coinsAmount, coinsGivenAsPenalty, isBabaTarvelo);
    }

    /// <summary>On the player still in play: +50 for an approval, −50 for a disapproval.</summary>
    public void LoserHandleApproveDisapprove(LoserTaskStatus loserTaskStatus)
    {
        if (PlayerHasWon()) return;
        PlayerData.CoinsForLoser += loserTaskStatus switch
        {
            LoserTaskStatus.Approved => CoinsPerVerdict,
            LoserTaskStatus.Disapproved => -CoinsPerVerdict,
            _ => 0,
        };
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
}
