using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>The short show every device plays for the draw: a voice line, the wheel with the missile and the loser's label line.</summary>
internal static class PunishmentShow
{
    /// <param name="sounds">the device's music, lowered during the show, or none on a device without it</param>
    public static IEnumerable<Wait> Run(SoundManager? sounds, SpinnerWheel wheel, AudioPlayer voice, AudioClip? intro, AudioClip?[] labelLines,
        LoserTask task, int labelIndex, Action openTask)
    {
        sounds?.SetBackgroundMusicVolumeWhileZelmoBront();
        wheel.ChangeSpinnerZRotationInitialAngleAccordingToTask(task);
        yield return Wait.For(SoundsHelper.SetAndPlayClipAndWaitWith2SecondsDelayInEnd(voice, intro, 0));
        wheel.StartSpinning(task);
        yield return Wait.For(SoundsHelper.SetAndPlayClipAndWaitWith2SecondsDelayInEnd(voice, PunishmentPlayers.ForLabel(labelLines, labelIndex), 2));
        voice.Stop();
        sounds?.SetBackgroundMusicVolumeToDefault();
        openTask();
    }
}
