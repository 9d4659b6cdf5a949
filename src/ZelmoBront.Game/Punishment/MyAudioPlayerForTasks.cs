using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>Plays the sample clip of the voice-imitation task the loser was given.</summary>
public sealed class MyAudioPlayerForTasks : Component
{
    private Routine? download;

    public AudioPlayer audioSource { get; private set; } = null!;

    /// <summary>Address of the current voice task's sample clip (MPEG audio).</summary>
    public string audioTaskUrl { get; private set; } = "";

    /// <summary>True once a clip is being played (or paused) at the player's request.</summary>
    public bool IsPlayingRequested { get; private set; }

    private TasksCatalogue? catalogue;
    private SoundManager? sounds;
    private bool initialized;

    private TasksCatalogue Catalogue => catalogue ?? throw PartMissing.In(this, nameof(TasksCatalogue));

    private SoundManager? Sounds => initialized ? sounds : throw PartMissing.In(this, nameof(SoundManager));

    protected override void Awake() => audioSource = Device.Audio.CreatePlayer("MyAudioPlayerForTasks");

    /// <param name="tableEvents">the drawn task indexes, whose voice task it fetches</param>
    /// <param name="tasks">the voice tasks</param>
    /// <param name="soundManager">the device's music, turned off while the sample plays, or none on a device without it</param>
    public void Initialize(TableNotifications tableEvents, TasksCatalogue tasks, SoundManager? soundManager)
    {
        catalogue = tasks;
        sounds = soundManager;
        initialized = true;
        Subscribe(tableEvents.OnReceivedTaskIndexesForAllTasks, FetchAndSetTask);
    }

    protected override void OnDestroy() => Device.Audio.Release(audioSource);

    public void FetchAndSetTask(int imageTaskIndex, int videoTaskIndex, int voiceTaskIndex)
    {
        if (Catalogue.GetVoiceTask(voiceTaskIndex) is not { } task)
        {
            Device.CrashLog.LogException("error 45: MyAudioPlayerForTasks -> FetchAndSetTask -> voice task " + voiceTaskIndex + " does not exist");
            return;
        }
        audioTaskUrl = task.taskUrl;
    }

    /// <summary>Downloads the sample when there is an address; a clip that comes back becomes the player's.</summary>
    public void SetTaskAudio()
    {
        if (string.IsNullOrWhiteSpace(audioTaskUrl)) return;
        download?.Cancel();
        download = StartRoutine(OtherHelper.SetAudioPlayerWithUrl(Device, audioTaskUrl, audioSource, AudioType.MPEG));
    }

    public void PlayTaskAudio()
    {
        Sounds?.SetBackgroundMusicVolumnToOff();
        IsPlayingRequested = true;
        if (audioSource.Clip is not null)
        {
            if (audioSource.IsPaused) audioSource.UnPause();
            else if (!audioSource.IsPlaying) audioSource.Play();
            return;
        }
        download?.Cancel();
        download = StartRoutine(DownloadAndPlay());
    }

    public void PauseTaskAudio() => audioSource.Pause();

    public void ResetAllAndStopPlay()
    {
        audioSource.Stop();
        audioSource.Clip = null;
        audioTaskUrl = "";
        IsPlayingRequested = false;
        Sounds?.SetBackgroundMusicVolumeToDefault();
        download?.Cancel();
    }

    private IEnumerable<Wait> DownloadAndPlay()
    {
        yield return Wait.For(OtherHelper.SetAudioPlayerWithUrl(Device, audioTaskUrl, audioSource, AudioType.MPEG));
        if (audioSource.Clip is not null) audioSource.Play();
    }
}
