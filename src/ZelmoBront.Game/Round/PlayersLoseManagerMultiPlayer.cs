using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Round;

/// <summary>The loser of a complete game: who it is, the loser's draw of the punishment, and its coins from the verdicts the model tallies.</summary>
public sealed class PlayersLoseManagerMultiPlayer : Component
{
    private TableNotifications? events;

    private PlayersManagerDataMultiPlayer data => GameObject.RequireComponent<PlayersManagerDataMultiPlayer>();

    public void Initialize(TableNotifications tableEvents) => events = tableEvents;

    protected override void Start() => this.Required(events);

    /// <summary>
    /// The loser the model holds once the game is complete, while still present; before that, the first
    /// player of the list still present and still in play; or none.
    /// </summary>
    public PlayerData? WhichPlayerLost() => data.State.Loser is { } loser
        ? data.PresentPlayers.FirstOrDefault(p => p.Identity.NetId == loser)
        : data.PresentPlayers.FirstOrDefault(p => p.WinPosition == 0);

    /// <summary>Every player of the list has a win position.</summary>
    public bool ThereIsNoLoser() => data.PlayersWonManager.HowManyPlayersWonTillNow() >= data.Players.Count;

    public void LoserGetRandomTaskIndexesForAllTasksAndSendToAll()
    {
        foreach (var p in data.PresentPlayers.ToList()) p.PlayerWinAndCoins.LoserGetRandomTaskIndexesForAllTaksAndSendToAll();
    }

    public void LoserGetRandomTaskNumberOfSpinsAndSendToAll()
    {
        foreach (var p in data.PresentPlayers.ToList()) p.PlayerWinAndCoins.LoserGetRandomTaskNumberOfSpinsAndSendToAll();
    }

    /// <summary>The loser's total from the verdicts, stored on the loser's own device and shown on every device.</summary>
    public void HandleLoserCoins()
    {
        var sum = data.PresentPlayers.ToList().Sum(p => p.PlayerWinAndCoins.WriteAndGetLoserCoinsPersistence());
        data.UiManager.ShowAndSetLoserCoinsForTaskPanel(sum, false, false);
    }
}
