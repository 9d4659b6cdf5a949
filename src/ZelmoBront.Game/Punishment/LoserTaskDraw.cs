namespace ZelmoBront.Game.Punishment;

/// <summary>
/// How the loser's device picks the wheel's task: at random, or one fixed task, for rehearsing a
/// punishment with bots.
/// </summary>
public sealed class LoserTaskDraw
{
    /// <summary>The task every draw gives; none draws at random.</summary>
    public LoserTask? FixedTask { get; set; }

    public LoserTask Next(Random random) => FixedTask ?? (LoserTask)random.Next(0, Enum.GetValues<LoserTask>().Length);
}
