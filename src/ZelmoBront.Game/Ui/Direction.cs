/*
 * Names two sides, with Left as the default value 0.
 */
namespace ZelmoBront.Game.Ui;

public enum Direction
{
    Left = 0,
    Right = 1,
}
