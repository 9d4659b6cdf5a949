using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Scenes;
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

    /// <summary>Lowers the music while a voice plays, when the device has a sound manager.</summary>
    public static void LowerMusic(Component owner) =>
        Singleton<SoundManager>.Instance(owner.Device)?.SetBackgroundMusicVolumeWhileZelmoBront();

    public static void RestoreMusic(Component owner) =>
        Singleton<SoundManager>.Instance(owner.Device)?.SetBackgroundMusicVolumeToDefault();
}
