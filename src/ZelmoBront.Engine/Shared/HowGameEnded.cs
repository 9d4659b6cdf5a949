/*
 * Classifies a game's ending; the default is PlayerLeft, not NoneOfTheAbove.
 */
namespace ZelmoBront.Engine.Shared;

public enum HowGameEnded
{
    PlayerLeft = 0,
    PlayerWasKickedOut = 1,
    NoneOfTheAbove = 2,
}
