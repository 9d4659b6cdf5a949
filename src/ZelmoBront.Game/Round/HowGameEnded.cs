/*
 * Gives each way a game can end a fixed number.
 */
namespace ZelmoBront.Game.Round;

public enum HowGameEnded
{
    PlayerLeft = 0,
    PlayerWasKickedOut = 1,
    NoneOfTheAbove = 2,
}
