namespace ZelmoBront.Game.Player.Messages;

/// <summary>
/// A message about one game's loser: run on a device in that game, kept until a device behind begins it,
/// and dropped on a device that has left it, so that a late message never opens a panel of another game.
/// </summary>
public interface IPunishmentMessage
{
    /// <summary>The sender's game at the table.</summary>
    int Game { get; }
}
