using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>The short show every device plays for the draw: a voice line, the wheel with the missile and the loser's label line.</summary>
internal static class PunishmentShow
{
    public static IEnumerable<Wait> Run(Component owner, SpinnerWheel wheel, AudioPlayer voice, AudioClip? intro, AudioClip?[] labelLines,
        LoserTask task, int labelIndex, Action openTask)
    {
        SoundsHelper.LowerMusic(owner);
        wheel.ChangeSpinnerZRotationInitialAngleAccordingToTask(task);
        yield return Wait.For(SoundsHelper.SetAndPlayClipAndWaitWith2SecondsDelayInEnd(voice, intro, 0));
        wheel.StartSpinning(task);
        yield return Wait.For(SoundsHelper.SetAndPlayClipAndWaitWith2SecondsDelayInEnd(voice, PunishmentPlayers.ForLabel(labelLines, labelIndex), 2));
        voice.Stop();
        SoundsHelper.RestoreMusic(owner);
        openTask();
    }
}
