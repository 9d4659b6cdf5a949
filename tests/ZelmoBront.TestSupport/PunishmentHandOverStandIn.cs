using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Shared;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.TestSupport;

/// <summary>
/// The round engine's side of the punishment, for tests of the punishment alone: the loser's reports go to
/// the table through the local player, verdicts are tallied on the loser's record, and after the last
/// verdict the loser's device stores the total and every device shows it. Coin changes go to
/// <see cref="WriteCoins"/> and are kept in <see cref="CoinWrites"/>.
/// </summary>
public sealed class PunishmentHandOverStandIn : Component, IPunishmentOutcome
{
    public const int CoinsPerVerdict = 50;

    /// <summary>Every coin change this device stored for its own user, in order.</summary>
    public List<int> CoinWrites { get; } = [];

    public int GameFinishedCount { get; private set; }

    /// <summary>Stores a change of this device's own coins (the database write of the real round engine).</summary>
    public Action<int>? WriteCoins { get; set; }

    protected override void Awake()
    {
        var events = TableNotifications.Of(Device);
        Subscribe(events.OnLoserIsCurrentlyOnState, s => Local()?.playerCommand.CmdLoserIsCurrentlyOnThisState((int)s));
        Subscribe(events.OnLoserUploaded, (url, kind) => Local()?.playerCommand.CmdLoseImageOrAudioUploaded(url, (int)kind));
        Subscribe(events.OnPlayerApprovedDisapprovedLoserTask, HandleVerdict);
        Subscribe(events.OnLoserShouldHandleApproveDisapprove, ApplyVerdict);
    }

    public void HandleCoinsAwardedOrDeducted(int coinsAmount, bool coinsGivenAsPenalty, bool isBabaTarvelo)
    {
        Store(coinsAmount);
        Local()?.playerCommand.CmdCoinsAwardedOrDeducted(coinsAmount, coinsGivenAsPenalty, isBabaTarvelo);
    }

    public void GameFinished() => GameFinishedCount++;

    private void HandleVerdict(LoserTaskStatus status)
    {
        Local()?.playerCommand.CmdPlayerApprovedDisapprovedLoserTask((int)status);
        Screen()?.ShowWaitForOthersPopup();
        StartRoutine(WaitForVerdictsThenSettle());
    }

    private void ApplyVerdict(LoserTaskStatus status)
    {
        if (PunishmentPlayers.WhichPlayerLost(Device) is not { } loser) return;
        loser.coinsForLoser += status switch
        {
            LoserTaskStatus.Approved => CoinsPerVerdict,
            LoserTaskStatus.Disapproved => -CoinsPerVerdict,
            _ => 0,
        };
    }

    private IEnumerable<Wait> WaitForVerdictsThenSettle()
    {
        yield return Wait.Poll(() => PunishmentPlayers.Present(Device).All(p => p.isTaskApprovedDisapproved));
        Screen()?.HideWaitForOthersPopup();
        var total = PunishmentPlayers.Present(Device).Sum(p => p.coinsForLoser);
        if (Local() is { winPosition: 0 }) Store(total);
        Screen()?.ShowAndSetLoserCoinsForTaskPanel(total, false, false);
    }

    private void Store(int amount)
    {
        CoinWrites.Add(amount);
        WriteCoins?.Invoke(amount);
    }

    private PlayerData? Local() => PunishmentPlayers.Present(Device).FirstOrDefault(p => p.IsLocalPlayer);

    private ITableScreen? Screen() => PunishmentPlayers.Screen(Device);
}
