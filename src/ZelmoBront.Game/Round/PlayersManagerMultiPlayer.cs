using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Round;

/// <summary>
/// The phases of a game over this device's copies of the player objects: seats, the ready check with the
/// entry fee, the label phase, the finger phase, hands and counting; and what happens when a player goes.
/// </summary>
public sealed class PlayersManagerMultiPlayer : Component
{
    /// <summary>Set once the table is full; what a departure does depends on it.</summary>
    public bool HaveAllPlayersJoined { get; private set; }

    /// <summary>False until this device's first label phase at this table has begun.</summary>
    public bool NotFirstTimeZelmoBrontSelected { get; private set; }

    private ZelmoBrontManager? labels;
    private CustomNetworkManager? network;
    private IInterstitialAd? interstitial;

    private PlayersManagerDataMultiPlayer data => GameObject.RequireComponent<PlayersManagerDataMultiPlayer>();

    private List<PlayerData> players => data.Players;

    private ZelmoBrontManager Labels => this.Required(labels);

    private CustomNetworkManager Network => this.Required(network);

    /// <param name="tableNetwork">the device's table session, which the end of the table stops; none on a table that only shows its screen</param>
    /// <param name="interstitialAd">the ad shown at every label phase after the first, or none where the platform has no ads</param>
    public void Initialize(TableNotifications events, ZelmoBrontManager tableLabels, CustomNetworkManager? tableNetwork, IInterstitialAd? interstitialAd)
    {
        labels = tableLabels;
        network = tableNetwork;
        interstitial = interstitialAd;
        Subscribe(events.OnRoundCompletedAndHaveZelmoBrontValue, DestroyHandObjectsIfExist);
    }

    protected override void Start() => _ = Labels;

    /// <summary>Every seat from the table's size on is disabled.</summary>
    public void HidePlayerUIsAccordingToMaxNumberOfPlayers(int maxNumberOfPlayers)
    {
        for (var i = 0; i < data.PlayerUIManagers.Count; i++)
            if (i >= maxNumberOfPlayers) data.PlayerUIManagers[i].DisablePlayerUIManager();
    }

    /// <summary>Rebuilds the list, gives player i seat i, and shows and shares every profile.</summary>
    public void SetPlayersUIManagersAndTheirUIs()
    {
        FindPlayerObjectsAgain();
        for (var i = 0; i < players.Count && i < data.PlayerUIManagers.Count; i++)
            players[i].SetPlayerUIManager(data.PlayerUIManagers[i]);
        InitializePlayers();
    }

    public void FindPlayerObjectsAgain() => data.FindPlayerObjectsAgain();

    public void InitializePlayers()
    {
        foreach (var p in data.PresentPlayers.ToList()) p.SetUserProfile();
    }

    public void SetHaveAllPlayersJoinedToTrue() => HaveAllPlayersJoined = true;

    public void AllPlayersStartSendingPings()
    {
        foreach (var p in data.PresentPlayers) p.PlayerPings.StartSendingPings();
    }

    /// <summary>The ready check: every record and seat is reset, the local user pays the fee; then all confirm.</summary>
    public IEnumerable<Wait> ResetPlayersDeductCoinsAndTheirStates()
    {
        data.State.BeginGame();
        // From here on, claims are of this game: a device that is ahead may claim before this one's label
        // phase, and must not be judged against the last game's labels.
        Labels.ResetZelmoBront();
        foreach (var p in data.PresentPlayers.ToList()) p.ResetPlayerDeductCoinsAndSetStateToInitialized();
        yield return Wait.For(data.PlayersStateManager.WaitTillAllPlayersHaveInitializedState());
        foreach (var p in players) p.SetIsPlayerInitializedToFalse();
        data.UiManager.HideWaitForOthersPopup();
    }

    /// <summary>On the host, once every player present has confirmed this game: the game starts for the whole table.</summary>
    internal void StartGameWhenAllConfirmed(bool allConfirmed)
    {
        var state = data.State;
        if (!allConfirmed || state.GameStartSent || data.HostPlayer is not { } host) return;
        state.GameStartSent = true;
        host.Identity.Session.SendBroadcast(host.Identity, Player.PlayerProtocol.StartGame, state.Game);
    }

    /// <summary>The label phase, once per game.</summary>
    public IEnumerable<Wait> PlayersSelectZelmoBront()
    {
        var registry = Labels;
        registry.ResetZelmoBront();
        // Every seat took its start look when this game began, so a label on a seat now is a claim of this
        // game from a device whose label phase began a moment earlier. Freeing it again would let this
        // device's user take it too, and the two devices would never agree.
        foreach (var p in data.PresentPlayers)
            if (p.PlayerUIManager?.GetPlayerZelmoBrontIndex() is >= 0 and var claimed) registry.RemoveSelectedZelmoBrontAndWasItAlreadySelected(claimed);
        data.State.Phase = TablePhase.Labels;
        // Claims made for this game while this device was still in the last one, in the order the host sent them.
        foreach (var (player, label) in data.State.TakeHeldClaims())
            data.PresentPlayers.FirstOrDefault(p => p.Identity.NetId == player)?.PlayerClientRpc.ApplyClaim(label);
        foreach (var p in data.PresentPlayers.ToList()) p.Player.SelectZelmoBront();
        if (NotFirstTimeZelmoBrontSelected && interstitial is { } ad) ad.ShowAd(SceneType.Table);
        NotFirstTimeZelmoBrontSelected = true;
        yield return Wait.For(data.PlayersStateManager.WaitTillAllPlayersHaveSelectedZelmoBront());
        data.UiManager.HideWaitForOthersPopup();
    }

    /// <summary>The finger phase of a round; it ends when the host's count of the round is in.</summary>
    public IEnumerable<Wait> PlayersChooseNumberOfFingers()
    {
        var state = data.State;
        state.BeginRound();
        foreach (var p in data.PresentPlayers.ToList()) p.Player.ChooseNumberOfFingers();
        // Fingers shown for this round before this device reached it waited in the model.
        foreach (var p in data.PresentPlayers)
        {
            if (p.NumberOfFingers != 0 || state.FingersOf(p.Identity.NetId) is not { } early) continue;
            p.PlayerUIManager?.HandleStopTimeIndicator();
            p.NumberOfFingers = early;
        }
        yield return Wait.For(data.PlayersStateManager.WaitTillAllPlayersHaveChosenNumberOfFingers());
        data.UiManager.HideWaitForOthersPopup();
    }

    /// <summary>Hands, then the count: the arrow when somebody holds the stop label, else the no-winner handling.</summary>
    public IEnumerable<Wait> PlayersInstantiateHandAndEnableArrow()
    {
        var result = data.State.ResultOfThisRound;
        data.State.Phase = TablePhase.Counting;
        // The hands show what the host counted; a player it did not count shows none.
        if (result is not null)
            foreach (var p in data.PresentPlayers) p.NumberOfFingers = result.FingersOf(p.Identity.NetId) ?? 0;
        InstantiateHands();
        yield return Wait.Seconds(data.HandSpawn?.PlayHandSpawnTransformAnimation() ?? 0);
        var somebodyWon = result?.SafePlayer is { } safe ? safe != 0 : SomePlayerHasWon();
        ResetNumberOfFingers();
        if (somebodyWon && data.Arrow is { } arrow)
        {
            arrow.PointsTransforms = GetPlayersFingersPoints();
            arrow.StartArrow();
            yield break;
        }
        if (somebodyWon) Device.Log.Error("no counting arrow at this table: the round is counted without it");
        DestroyHandObjectsIfExist("");
        data.PlayersWonManager.HandleNoPlayerWon();
    }

    public void InstantiateHands()
    {
        foreach (var p in data.PresentPlayers) p.Player.InstantiateHand();
    }

    public void ResetNumberOfFingers()
    {
        foreach (var p in data.PresentPlayers) p.Player.ResetNumberOfFingers();
    }

    /// <summary>The counting path: each player's finger points in list order, skipping players without a hand.</summary>
    public List<Widget> GetPlayersFingersPoints() =>
        data.PresentPlayers.SelectMany(p => p.Player.GetFingersPoints() ?? []).ToList();

    /// <summary>Removes the hand of every seated player; the argument is not used.</summary>
    public void DestroyHandObjectsIfExist(string zelmoBrontName)
    {
        foreach (var p in data.PresentPlayers) p.PlayerUIManager?.DestroyHandObjectIfExists();
    }

    /// <summary>The fingers of the players still in play.</summary>
    public int GetTotalNumberOfFingers() => data.PresentPlayers.Where(p => p.WinPosition == 0).Sum(p => p.NumberOfFingers);

    /// <summary>Whether somebody still in play holds the label where this round's count stops.</summary>
    public bool SomePlayerHasWon() =>
        data.PlayersWonManager.DidAnyPlayerWin(CommonData.ZelmoBront[StopLabelIndex(GetTotalNumberOfFingers())]);

    /// <summary>
    /// On the host, once every player present has shown fingers: counts the round with the rules every device
    /// used to count with on its own, and tells the table the result once.
    /// </summary>
    internal void DecideRoundWhenAllShown(bool allShown)
    {
        var state = data.State;
        if (!allShown || state.RoundDecided || data.HostPlayer is not { } host) return;
        state.RoundDecided = true;
        var counted = data.PresentPlayers.ToList();
        var stop = StopLabelIndex(GetTotalNumberOfFingers());
        var won = data.PlayersWonManager;
        var safe = counted.FirstOrDefault(p => p.PlayerWinAndCoins.CheckIfPlayerWon(CommonData.ZelmoBront[stop]));
        var safeCount = won.HowManyPlayersWonTillNow() + (safe is null ? 0 : 1);
        // A player who has gone is no longer at the table, so the game is complete when one present player is left in play.
        var complete = safeCount >= counted.Count - 1;
        host.Identity.Session.SendBroadcast(host.Identity, Player.PlayerProtocol.RoundResult,
            state.Game, state.Round,
            counted.Select(p => unchecked((int)p.Identity.NetId)).ToArray(), counted.Select(p => p.NumberOfFingers).ToArray(),
            stop, unchecked((int)(safe?.Identity.NetId ?? 0)), safe is null ? 0 : safeCount, complete);
    }

    /// <summary>The label the count of <paramref name="total"/> fingers stops on: "ZELMO" on the first, wrapping after "DOLI".</summary>
    public static int StopLabelIndex(int total) => ((total - 1) % 5 + 5) % 5;

    /// <summary>After a player object went: waiting looks before the table filled, a new list, and the end when one is left.</summary>
    public void FindAndHandlePlayerObjectsAgainInPlayerLeftCase()
    {
        if (!HaveAllPlayersJoined)
            foreach (var p in players) p.PlayerUIManager?.ResetPlayerNameAndImageToInitialState();
        FindPlayerObjectsAgain();
        if (HaveAllPlayersJoined && players.Count == 1) EndGameSequence(MessageFor(HowHasGameEnded()));
    }

    /// <summary>How the table ended for this device, read from the local player's record.</summary>
    public HowGameEnded HowHasGameEnded()
    {
        var local = players.FirstOrDefault(p => p.IsLocalPlayer);
        if (local is null) return HowGameEnded.NoneOfTheAbove;
        if (local.IsPlayerAboutToBeKickedOut) return HowGameEnded.PlayerWasKickedOut;
        return local.IsPlayerQuitting ? HowGameEnded.PlayerLeft : HowGameEnded.NoneOfTheAbove;
    }

    public static string MessageFor(HowGameEnded howGameEnded) => howGameEnded switch
    {
        HowGameEnded.PlayerLeft => "You have left the match",
        HowGameEnded.PlayerWasKickedOut => "You have been removed from table for being in background for too long",
        _ => "Only one player left, ending game ...",
    };

    /// <summary>Shows the closing message for 2 s, then stops the match.</summary>
    public void EndGameSequence(string messageToShow)
    {
        data.UiManager.ShowAndSetPlayerLeftMessageWithoutButtonPopup(messageToShow, 2);
        Invoke("EndGameSequence", 2, () => Network.StopMatch());
    }
}
