using ZelmoBront.Engine.Notifications;

namespace ZelmoBront.Engine.Audio;

/// <summary>
/// A source that plays one clip at a time. Its position advances with the device's clock, so the game
/// sees the same playback on a desktop, in a bot and on the manual clock; the desktop output follows it.
/// </summary>
public sealed class AudioPlayer
{
    private AudioClip? clip;

    internal AudioPlayer(string name) => Name = name;

    public string Name { get; }

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
        }
    }

    /// <summary>From 0 (silent) to 1.</summary>
    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Playback position in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Counts every start from the beginning, so an output can tell a restart from a resume.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Raised when a clip that does not loop plays to its end.</summary>
    public Notification Finished { get; } = new();

    public void Play()
    {
        if (clip is null) return;
        Time = 0;
        IsPaused = false;
        IsPlaying = true;
        PlayCount++;
    }

    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    public void UnPause() => IsPaused = false;

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0;
    }

    internal void Advance(double seconds)
    {
        if (!IsPlaying || IsPaused || clip is null) return;
        Time += seconds;
        if (Time < clip.Length) return;
        if (Loop && clip.Length > 0)
        {
            Time %= clip.Length;
            return;
        }
        Stop();
        Finished.Raise();
    }
}
