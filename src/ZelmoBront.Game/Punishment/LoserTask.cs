/*
 * Tasks the wheel can give; LoserTaskDraw casts a random number below the member count, so values
 * must run from 0 without gaps.
 */
namespace ZelmoBront.Game.Punishment;

public enum LoserTask
{
    MimicVoice = 0,
    MimicPicture = 1,
    BabaTarvelo = 2,
    SingASong = 3,
    TellAJoke = 4,
    FilmiDialogue = 5,
}
