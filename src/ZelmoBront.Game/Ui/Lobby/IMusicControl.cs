namespace ZelmoBront.Game.Ui.Lobby;

/// <summary>What the lobby asks of the music (the device's sound manager): start or stop it by the preference, the start sound, the volume.</summary>
public interface IMusicControl
{
    void HandleBackgroundMusic();

    void PlaySoundAtStartOfGame();

    void SetBackgroundMusicVolumnToOff();

    void SetBackgroundMusicVolumeToDefault();
}
