namespace ZelmoBront.Game.Round;

/// <summary>Where this device's table stands in its game.</summary>
public enum TablePhase
{
    WaitingForPlayers,
    ReadyCheck,
    Labels,
    Fingers,
    Counting,
    GameComplete,

    /// <summary>The loser's punishment: the panels have taken over from the end-of-game popup.</summary>
    Punishment,

    /// <summary>The game is closed: the final panels show and the winners are paid.</summary>
    Closed,
}
