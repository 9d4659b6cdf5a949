/*
 * Stages of the loser's punishment, by which the panels choose their texts and voice lines.
 */
namespace ZelmoBront.Game.Punishment;

public enum LoserState
{
    ChoosingPunishment = 0,
    TakingPhoto = 1,
    RecordingVoice = 2,
    SingingSong = 3,
    TellingAJoke = 4,
    SayingMovieDialogue = 5,
    UploadingPhoto = 6,
    UploadingAudio = 7,
}
