using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Shared;

namespace ZelmoBront.Game.Ui;

/// <summary>The device's music and short-sound channels; one instance survives every scene change.</summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public AudioPlayer FeedbackChannel { get; private set; } = null!;

    /// <summary>One clip per <see cref="FeedbackSoundType"/>, indexed by its value.</summary>
    public AudioClip?[] buttonFeedbackAudioClips { get; } = new AudioClip?[Enum.GetValues<FeedbackSoundType>().Length];

    protected override void SingletonAwake() => FeedbackChannel = Device.Audio.CreatePlayer("feedback");

    /// <summary>Plays the clip of that kind on the feedback channel, replacing whatever it plays.</summary>
    public void PlayButtonFeedbackSound(FeedbackSoundType feedbackSoundType)
    {
        if (buttonFeedbackAudioClips[(int)feedbackSoundType] is not { } clip) return;
        FeedbackChannel.Clip = clip;
        FeedbackChannel.Play();
    }
}
