/*
 * Tells left from right; an unset value reads as Left.
 */
namespace ZelmoBront.Engine.Shared;

public enum Direction
{
    Left = 0,
    Right = 1,
}
