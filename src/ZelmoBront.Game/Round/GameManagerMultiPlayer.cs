using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Ui;

using ZelmoBront.Game.Punishment;

namespace ZelmoBront.Game.Round;

/// <summary>
/// The clock of a table on one device: waits until the table is full, then runs games: the ready check
/// with the entry fee, the label phase, and rounds until the game is complete. A new game at the same
/// table starts from the final panel.
/// </summary>
public sealed class GameManagerMultiPlayer : Component, IPunishmentOutcome
{
    /// <summary>Seconds between two counts of the player objects while the table fills.</summary>
    public const double PlayerCountInterval = 0.5;

    /// <summary>Set once the table is full.</summary>
    public bool HaveAllPlayersJoined { get; private set; }

    private PlayersManagerDataMultiPlayer data => GameObject.RequireComponent<PlayersManagerDataMultiPlayer>();

    private PlayersManagerMultiPlayer playersManager => data.PlayersManager;

    private PlayersWonManagerMultiPlayer playersWonManager => data.PlayersWonManager;

    private ITableScreen uiManager => data.UiManager;

    private TableNotifications? events;
    private CustomNetworkManager? customNetworkManager;
    private SoundManager? sounds;
    private IAdBottomBanner? banner;
    private ISentPlayRequests? sentPlayRequests;

    private TableNotifications Events => this.Required(events);

    /// <param name="tableNetwork">the device's table session; without one the table never starts (error 9)</param>
    /// <param name="soundManager">the device's sounds, or none on a device without them: the joins are then silent</param>
    /// <param name="bottomBanner">the banner loaded once the table is full, or none where the platform has no ads</param>
    /// <param name="playRequests">the invitations this user sent, withdrawn at a private table, or none where nothing sends them</param>
    public void Initialize(TableNotifications tableEvents, CustomNetworkManager? tableNetwork, SoundManager? soundManager,
        IAdBottomBanner? bottomBanner, ISentPlayRequests? playRequests)
    {
        events = tableEvents;
        customNetworkManager = tableNetwork;
        sounds = soundManager;
        banner = bottomBanner;
        sentPlayRequests = playRequests;
        Subscribe(tableEvents.OnRestartGame, RestartGame);
    }

    protected override void Start()
    {
        _ = Events;
        if (customNetworkManager?.CustomNetworkManagerData is not { } session)
        {
            Device.CrashLog.LogException("error 9: custom network manager is null in gamemanager multiplayer");
            return;
        }
        if (session.MyTableType == TableType.PrivateTable) uiManager.ShowAndSetTableNameTextInPrivateTable(session.MyMatchName);
        StartRoutine(WaitForPlayers(session));
    }

    public void StartNewGame() => StartRoutine(NewGame());

    public void StartNextRound() => StartRoutine(NextRound());

    /// <summary>Another game with the same players; the table stays unlisted.</summary>
    public void RestartGame() => StartNewGame();

    /// <summary>Closes the game: the final panels and the winners' rewards.</summary>
    public void GameFinished() => playersWonManager.HandleWinCoinsAndExperience();

    /// <summary>The loser's coins settled without a review (a penalty or the lucky outcome).</summary>
    public void HandleCoinsAwardedOrDeducted(int coinsAmount, bool coinsGivenAsPenalty, bool isBabaTarvelo) =>
        playersWonManager.HandleCoinsAwardedOrDeducted(coinsAmount, coinsGivenAsPenalty, isBabaTarvelo);

    /// <summary>The user confirmed leaving: the leaving message, then the stop-match notification.</summary>
    public void GoBackToMainLobby()
    {
        uiManager.ShowAndSetPlayerLeftMessageWithoutButtonPopup("Leaving match, please wait ...", 10);
        if (customNetworkManager?.CustomNetworkManagerData is { MyTableType: TableType.PrivateTable })
            WithdrawPlayRequests();
        Events.OnStopMatch.Raise();
    }

    public void HandleShareTableIDWithFriendsButtonPress()
    {
        if (customNetworkManager?.CustomNetworkManagerData is not { } session) return;
        uiManager.ShowAndSetShareWithFriendsPopup(session.MyMatchName, session.MyTableType, false);
    }

    private IEnumerable<Wait> WaitForPlayers(CustomNetworkManagerData session)
    {
        var max = session.MyMaxNumberOfPlayers;
        playersManager.HidePlayerUIsAccordingToMaxNumberOfPlayers(max);
        data.SeatAnimations?.AnimatePlayersUIManagersMoveToLeftSideEndTransform();
        var remembered = 0;
        while (true)
        {
            yield return Wait.Seconds(PlayerCountInterval);
            // Whoever has arrived is whatever player objects are on this device now: a search of the table.
            var count = Device.Objects.FindObjectsOfType<Player.PlayerData>().Count(PlayersManagerDataMultiPlayer.IsPresent);
            if (count >= max && count > 1) break;
            if (count == remembered) continue;
            playersManager.SetPlayersUIManagersAndTheirUIs();
            uiManager.SetWaitForPlayersJoinPanel(max - count);
            PlayFeedback(FeedbackSoundType.PlayerJoin);
            remembered = count;
        }
        AllPlayersJoined(session);
        yield return Wait.NextFrame;
        StartNewGame();
    }

    private void AllPlayersJoined(CustomNetworkManagerData session)
    {
        HaveAllPlayersJoined = true;
        PlayFeedback(FeedbackSoundType.PlayerJoin);
        playersManager.SetHaveAllPlayersJoinedToTrue();
        playersManager.SetPlayersUIManagersAndTheirUIs();
        playersManager.AllPlayersStartSendingPings();
        customNetworkManager?.SetListed(false);
        uiManager.SetWaitForPlayersJoinPanel(0);
        if (session.MyTableType == TableType.PrivateTable) WithdrawPlayRequests();
        banner?.CreateAndLoadBanner();
        playersManager.InitializePlayers();
        uiManager.DestroyShareAndInviteBtnsInPrivateTable();
        uiManager.DestroyTableNameText();
        uiManager.DestroyFriendsListPanel();
    }

    private IEnumerable<Wait> NewGame()
    {
        yield return Wait.For(playersManager.ResetPlayersDeductCoinsAndTheirStates());
        yield return Wait.For(playersManager.PlayersSelectZelmoBront());
        yield return Wait.For(NextRound());
    }

    private IEnumerable<Wait> NextRound()
    {
        yield return Wait.For(playersManager.PlayersChooseNumberOfFingers());
        yield return Wait.For(playersManager.PlayersInstantiateHandAndEnableArrow());
    }

    private void WithdrawPlayRequests() => sentPlayRequests?.DeleteAllRequestsSentByThisUser();

    private void PlayFeedback(FeedbackSoundType type) => sounds?.PlayButtonFeedbackSound(type);
}
