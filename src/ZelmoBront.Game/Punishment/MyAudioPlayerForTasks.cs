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

    protected override void Awake()
    {
        audioSource = Device.Audio.CreatePlayer("MyAudioPlayerForTasks");
        Subscribe(TableNotifications.Of(Device).OnReceivedTaskIndexesForAllTasks, FetchAndSetTask);
    }

    protected override void OnDestroy() => Device.Audio.Release(audioSource);

    public void FetchAndSetTask(int imageTaskIndex, int videoTaskIndex, int voiceTaskIndex)
    {
        if (Device.Objects.FindObjectOfType<TasksCatalogue>() is not { } catalogue)
        {
            Device.CrashLog.LogException("error 46: MyAudioPlayerForTasks -> FetchAndSetTask -> tasksCatalogue is null");
            return;
        }
        if (catalogue.GetVoiceTask(voiceTaskIndex) is not { } task)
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
        PunishmentPlayers.MusicOff(this);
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
        SoundsHelper.RestoreMusic(this);
        download?.Cancel();
    }

    private IEnumerable<Wait> DownloadAndPlay()
    {
        yield return Wait.For(OtherHelper.SetAudioPlayerWithUrl(Device, audioTaskUrl, audioSource, AudioType.MPEG));
        if (audioSource.Clip is not null) audioSource.Play();
    }
}
