using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.TestSupport;

/// <summary>
/// The round engine's game-level side of the punishment, for tests of the punishment alone: the loser's
/// reports and the verdicts travel and are tallied through the round engine's managers on the table; this
/// stand-in settles after the last verdict (the loser's device stores the total and every device shows
/// it) and counts the game-finished steps. Coin changes go to
/// <see cref="WriteCoins"/> and are kept in <see cref="Bookings"/>.
/// </summary>
public sealed class PunishmentHandOverStandIn : Component, IPunishmentOutcome
{
    /// <summary>Every coin change this device stored for its own user, in order.</summary>
    public List<int> CoinWrites { get; } = [];

    /// <summary>Every settlement booked on this device without a review: amount, penalty, lucky.</summary>
    public List<(int Coins, bool Penalty, bool Lucky)> Bookings { get; } = [];

    public int GameFinishedCount { get; private set; }

    /// <summary>Stores a change of this device's own coins (the database write of the real round engine).</summary>
    public Action<int>? WriteCoins { get; set; }

    private ITableScreen? screen;

    /// <param name="events">the local verdicts, after which it waits for every verdict and settles</param>
    /// <param name="tableScreen">the screen that shows the wait and the outcome</param>
    public void Initialize(TableNotifications events, ITableScreen tableScreen)
    {
        screen = tableScreen;
        Subscribe(events.OnPlayerApprovedDisapprovedLoserTask, HandleVerdict);
    }

    public void HandleCoinsAwardedOrDeducted(int coinsAmount, bool coinsGivenAsPenalty, bool isBabaTarvelo)
    {
        Bookings.Add((coinsAmount, coinsGivenAsPenalty, isBabaTarvelo));
        Store(coinsAmount);
        if (Local() is { } local) local.PlayerCommand.CmdCoinsAwardedOrDeducted(local.Table.State.Game, coinsAmount, coinsGivenAsPenalty, isBabaTarvelo);
    }

    public void GameFinished() => GameFinishedCount++;

    private void HandleVerdict(LoserTaskStatus status)
    {
        Screen().ShowWaitForOthersPopup();
        StartRoutine(WaitForVerdictsThenSettle());
    }

    private IEnumerable<Wait> WaitForVerdictsThenSettle()
    {
        yield return Wait.Poll(() => Present().All(p => p.IsTaskApprovedDisapproved));
        Screen().HideWaitForOthersPopup();
        var total = Present().Sum(p => p.CoinsForLoser);
        if (Local() is { WinPosition: 0 }) Store(total);
        Screen().ShowAndSetLoserCoinsForTaskPanel(total, false, false);
    }

    private void Store(int amount)
    {
        CoinWrites.Add(amount);
        WriteCoins?.Invoke(amount);
    }

    private PlayerData? Local() => Present().FirstOrDefault(p => p.IsLocalPlayer);

    // The player objects on the device now: a search of the table, as the round engine's own tally is.
    private IEnumerable<PlayerData> Present() => Device.Objects.FindObjectsOfType<PlayerData>().Where(PlayersManagerDataMultiPlayer.IsPresent);

    private ITableScreen Screen() => this.Required(screen);
}
