using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Timing;

namespace ZelmoBront.Game.Ui;

/// <summary>Shared sound steps.</summary>
public static class SoundsHelper
{
    /// <summary>
    /// Puts the clip on the player and plays it; with a player and a clip, finishes after the clip's length
    /// plus <paramref name="extraWait"/> seconds, otherwise at once.
    /// </summary>
    public static IEnumerable<Wait> SetAndPlayClipAndWaitWith2SecondsDelayInEnd(AudioPlayer? audioSource, AudioClip? clip, double extraWait)
    {
        if (audioSource is null || clip is null) yield break;
        audioSource.Clip = clip;
        audioSource.Play();
        yield return Wait.Seconds(clip.Length + extraWait);
    }

}
