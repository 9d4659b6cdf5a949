/*
 * Verdict on the loser's task; an unset value reads as Approved, because None is 2 and not 0.
 */
namespace ZelmoBront.Game.Punishment;

public enum LoserTaskStatus
{
    Approved = 0,
    Disapproved = 1,
    None = 2,
}
