namespace ZelmoBront.Game.Punishment;

/// <summary>
/// What the punishment hands back to the round engine: the loser's coins settled without a review (a
/// penalty or the lucky outcome, booked on the loser's device, which stores them and tells every device),
/// and the game-finished step that pays the winners. The round engine's component on the table implements it.
/// </summary>
public interface IPunishmentOutcome
{
    void HandleCoinsAwardedOrDeducted(int coinsAmount, bool coinsGivenAsPenalty, bool isBabaTarvelo);

    void GameFinished();
}
