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

    public AudioPlayer AudioSource { get; private set; } = null!;

    /// <summary>Address of the current voice task's sample clip (MPEG audio).</summary>
    public string AudioTaskUrl { get; private set; } = "";

    /// <summary>True once a clip is being played (or paused) at the player's request.</summary>
    public bool IsPlayingRequested { get; private set; }

    private TasksCatalogue? catalogue;
    private SoundManager? sounds;
    private bool initialized;

    private TasksCatalogue Catalogue => this.Required(catalogue);

    private SoundManager? Sounds => this.Optional(initialized, sounds);

    protected override void Awake() => AudioSource = Device.Audio.CreatePlayer("MyAudioPlayerForTasks");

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

    protected override void OnDestroy() => Device.Audio.Release(AudioSource);

    public void FetchAndSetTask(int imageTaskIndex, int videoTaskIndex, int voiceTaskIndex)
    {
        if (Catalogue.GetVoiceTask(voiceTaskIndex) is not { } task)
        {
            Device.CrashLog.LogException("error 45: MyAudioPlayerForTasks -> FetchAndSetTask -> voice task " + voiceTaskIndex + " does not exist");
            return;
        }
        AudioTaskUrl = task.TaskUrl;
    }

    /// <summary>Downloads the sample when there is an address; a clip that comes back becomes the player's.</summary>
    public void SetTaskAudio()
    {
        if (string.IsNullOrWhiteSpace(AudioTaskUrl)) return;
        download?.Cancel();
        download = StartRoutine(OtherHelper.SetAudioPlayerWithUrl(Device, AudioTaskUrl, AudioSource, AudioType.MPEG));
    }

    public void PlayTaskAudio()
    {
        Sounds?.SetBackgroundMusicVolumnToOff();
        IsPlayingRequested = true;
        if (AudioSource.Clip is not null)
        {
            if (AudioSource.IsPaused) AudioSource.UnPause();
            else if (!AudioSource.IsPlaying) AudioSource.Play();
            return;
        }
        download?.Cancel();
        download = StartRoutine(DownloadAndPlay());
    }

    public void PauseTaskAudio() => AudioSource.Pause();

    public void ResetAllAndStopPlay()
    {
        AudioSource.Stop();
        AudioSource.Clip = null;
        AudioTaskUrl = "";
        IsPlayingRequested = false;
        Sounds?.SetBackgroundMusicVolumeToDefault();
        download?.Cancel();
    }

    private IEnumerable<Wait> DownloadAndPlay()
    {
        yield return Wait.For(OtherHelper.SetAudioPlayerWithUrl(Device, AudioTaskUrl, AudioSource, AudioType.MPEG));
        if (AudioSource.Clip is not null) AudioSource.Play();
    }
}
