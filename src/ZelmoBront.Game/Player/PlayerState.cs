/*
 * Numbers a player's stages in play, from start to fingers chosen.
 */
namespace ZelmoBront.Game.Player;

public enum PlayerState
{
    Start = 0,
    Initialized = 1,
    ZelmoBrontSelected = 2,
    NumberOfFingersChosen = 3,
}
