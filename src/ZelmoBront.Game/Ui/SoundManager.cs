using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Ui.Lobby;

namespace ZelmoBront.Game.Ui;

/// <summary>
/// The device's music and short-sound channels; the device's game makes one, which survives every scene
/// change. The music tracks are listed by the operators under bgMusic: a random track plays in the lobby,
/// always the first listed track at a table.
/// </summary>
public sealed class SoundManager : Component, IMusicControl
{
    /// <summary>Local preference: 1 = music off; 2 or absent = on.</summary>
    public const string MusicPreferenceKey = "music";

    public const int MusicOff = 1;

    public const string BgMusicPath = "bgMusic";

    /// <summary>Seconds after a failed read of the track list before it is read again.</summary>
    public const double RetrySeconds = 30;

    /// <summary>Seconds the music sequence waits when a track could not be loaded and there is no clip to replay.</summary>
    public const double NoClipWaitSeconds = 10;

    private const string RetryName = "RetryToPlayBgMusicAfterThirtySecondsIfTaskIsFaulted";

    private IRealtimeDatabase? database;

    public AudioPlayer FeedbackChannel { get; private set; } = null!;

    /// <summary>The background music channel.</summary>
    public AudioPlayer MusicChannel { get; private set; } = null!;

    /// <summary>The music channel's volume when the manager started.</summary>
    public float MusicVolumeAtStart { get; private set; } = 1f;

    /// <summary>One clip per <see cref="FeedbackSoundType"/>, indexed by its value.</summary>
    public AudioClip?[] ButtonFeedbackAudioClips { get; } = new AudioClip?[Enum.GetValues<FeedbackSoundType>().Length];

    public AudioClip? SoundAtStartOfGameAudioClip { get; set; }

    /// <summary>Track addresses in the order read; only ever appended to.</summary>
    public List<string> BgMusicUrls { get; } = [];

    /// <summary>The music sequence started last, or none.</summary>
    public Routine? BgMusicRoutine { get; private set; }

    /// <summary>True while the current scene is a table.</summary>
    public bool IsPlayingTable { get; private set; }

    /// <param name="trackList">The database whose bgMusic node lists the music tracks.</param>
    public void Initialize(IRealtimeDatabase trackList)
    {
        ArgumentNullException.ThrowIfNull(trackList);
        database = trackList;
    }

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad();
        FeedbackChannel = Device.Audio.CreatePlayer("feedback");
        MusicChannel = Device.Audio.CreatePlayer("music");
        MusicVolumeAtStart = MusicChannel.Volume;
    }

    // Subscribed when the manager starts, so the load of the scene that created it is not handled here.
    protected override void Start() => Own(Device.Scenes.SceneLoaded.Subscribe(HandleSceneLoaded));

    protected override void OnDestroy()
    {
        Device.Audio.Release(FeedbackChannel);
        Device.Audio.Release(MusicChannel);
    }

    /// <summary>Plays the clip of that kind on the feedback channel, replacing whatever it plays.</summary>
    public void PlayButtonFeedbackSound(FeedbackSoundType feedbackSoundType)
    {
        if (ButtonFeedbackAudioClips[(int)feedbackSoundType] is not { } clip) return;
        FeedbackChannel.Clip = clip;
        FeedbackChannel.Play();
    }

    public void PlaySoundAtStartOfGame()
    {
        if (SoundAtStartOfGameAudioClip is null) return;
        FeedbackChannel.Clip = SoundAtStartOfGameAudioClip;
        FeedbackChannel.Play();
    }

    /// <summary>A voice has ended: the music returns to its start volume.</summary>
    public void SetBackgroundMusicVolumeToDefault() => MusicChannel.Volume = MusicVolumeAtStart;

    /// <summary>A voice starts: the music drops to a third of its start volume.</summary>
    public void SetBackgroundMusicVolumeWhileZelmoBront() => MusicChannel.Volume = MusicVolumeAtStart / 3;

    public void SetBackgroundMusicVolumnToOff() => MusicChannel.Volume = 0;

    /// <summary>Starts or stops the music according to the "music" preference.</summary>
    public void HandleBackgroundMusic()
    {
        if (Device.Preferences.GetInt(MusicPreferenceKey) == MusicOff) TurnOffMusic();
        else GetBgMusicFromRemoteAndPlay();
    }

    /// <summary>Stops the music sequence started last and the music channel.</summary>
    public void TurnOffMusic()
    {
        BgMusicRoutine?.Cancel();
        MusicChannel.Stop();
    }

    public void HandleSceneLoaded(string sceneName)
    {
        TurnOffMusic();
        IsPlayingTable = SceneHasTableScreen();
        HandleBackgroundMusic();
    }

    /// <summary>Reads the track list once and starts a music sequence over everything read so far.</summary>
    public void GetBgMusicFromRemoteAndPlay() => ReadTracksAndPlay(this.Required(database));

    private async void ReadTracksAndPlay(IRealtimeDatabase trackList)
    {
        DataSnapshot snapshot;
        try
        {
            snapshot = await trackList.GetReference(BgMusicPath).GetValueAsync();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (IsDestroyed) return;
            Device.Log.Error("error");
            Device.CrashLog.LogException("error 51: SoundManager -> GetBgMusicFromRemoteAndPlay -> task.IsFaulted");
            Invoke(RetryName, RetrySeconds, RetryToPlayBgMusicAfterThirtySecondsIfTaskIsFaulted);
            return;
        }
        if (IsDestroyed) return;
        if (!snapshot.Exists)
        {
            Device.CrashLog.LogException("error 82: SoundManager -> GetBgMusicFromRemoteAndPlay -> snapshot not exists");
            return;
        }
        foreach (var child in snapshot.Children)
            if (child.Value is string { Length: > 0 } url) BgMusicUrls.Add(url);
        BgMusicRoutine = StartRoutine(StartMusicSequence());
    }

    public void RetryToPlayBgMusicAfterThirtySecondsIfTaskIsFaulted()
    {
        if (MusicChannel.IsPlaying) return;
        TurnOffMusic();
        HandleBackgroundMusic();
    }

    private IEnumerable<Wait> StartMusicSequence()
    {
        if (BgMusicUrls.Count == 0) yield break;
        while (true)
        {
            var url = IsPlayingTable ? BgMusicUrls[0] : BgMusicUrls[Device.Random.Next(BgMusicUrls.Count)];
            yield return Wait.For(OtherHelper.SetAudioPlayerWithUrl(Device, url, MusicChannel, AudioType.MPEG));
            if (MusicChannel.Clip is { } clip)
            {
                MusicChannel.Play();
                yield return Wait.Seconds(clip.Length);
            }
            else
            {
                yield return Wait.Seconds(NoClipWaitSeconds);
            }
        }
    }

    // The table scene is the one whose table screen (the UIManager) belongs to it. The manager outlives every
    // scene, so it looks at what the scene just loaded holds rather than being handed a screen.
    private bool SceneHasTableScreen() =>
        Device.Scenes.Current is { } scene
        && Device.Objects.FindObjectsOfType<ITableScreen>().Any(s => s is Component c && c.GameObject.Scene == scene);
}
