/*
 * Values index SoundManager's clip array, sized by member count, so keep them contiguous from 0.
 */
namespace ZelmoBront.Game.Ui;

public enum FeedbackSoundType
{
    PlayerJoin = 0,
    Selection = 1,
}
