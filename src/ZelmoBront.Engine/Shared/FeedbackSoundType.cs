/*
 * Selects between two feedback sounds; the default value is PlayerJoin.
 */
namespace ZelmoBront.Engine.Shared;

public enum FeedbackSoundType
{
    PlayerJoin = 0,
    Selection = 1,
}
