using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Shared;

namespace ZelmoBront.Game.Ui;

/// <summary>The device's music and short-sound channels; one instance survives every scene change.</summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public AudioPlayer FeedbackChannel { get; private set; } = null!;

    /// <summary>The background music channel.</summary>
    public AudioPlayer MusicChannel { get; private set; } = null!;

    /// <summary>The music channel's volume when the manager started.</summary>
    public float musicVolumeAtStart { get; private set; } = 1f;

    /// <summary>One clip per <see cref="FeedbackSoundType"/>, indexed by its value.</summary>
    public AudioClip?[] buttonFeedbackAudioClips { get; } = new AudioClip?[Enum.GetValues<FeedbackSoundType>().Length];

    protected override void SingletonAwake()
    {
        FeedbackChannel = Device.Audio.CreatePlayer("feedback");
        MusicChannel = Device.Audio.CreatePlayer("music");
        musicVolumeAtStart = MusicChannel.Volume;
    }

    /// <summary>Plays the clip of that kind on the feedback channel, replacing whatever it plays.</summary>
    public void PlayButtonFeedbackSound(FeedbackSoundType feedbackSoundType)
    {
        if (buttonFeedbackAudioClips[(int)feedbackSoundType] is not { } clip) return;
        FeedbackChannel.Clip = clip;
        FeedbackChannel.Play();
    }

    /// <summary>A voice has ended: the music returns to its start volume.</summary>
    public void SetBackgroundMusicVolumeToDefault() => MusicChannel.Volume = musicVolumeAtStart;

    /// <summary>A voice starts: the music drops to a third of its start volume.</summary>
    public void SetBackgroundMusicVolumeWhileZelmoBront() => MusicChannel.Volume = musicVolumeAtStart / 3;

    public void SetBackgroundMusicVolumnToOff() => MusicChannel.Volume = 0;
}
