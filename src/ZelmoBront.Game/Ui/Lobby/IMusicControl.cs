namespace ZelmoBront.Game.Ui.Lobby;

/// <summary>What the lobby asks of the music: start or stop it by the preference, the start sound, the volume.</summary>
public interface IMusicControl
{
    void HandleBackgroundMusic();

    void PlaySoundAtStartOfGame();

    void SetBackgroundMusicVolumnToOff();

    void SetBackgroundMusicVolumeToDefault();
}
