/*
 * Records a verdict on the loser's task; default is Approved, not None.
 */
namespace ZelmoBront.Engine.Shared;

public enum LoserTaskStatus
{
    Approved = 0,
    Disapproved = 1,
    None = 2,
}
