
/*
 * Builds the sentence on the winners' voice view from the loser's first name and state, without
 * keeping anything between calls.
 */
namespace ZelmoBront.Game.Punishment;

/// <summary>What the winners' voice view says the loser is doing.</summary>
public sealed class AudioTaskDisplayToWinnersHelper
{
    /// <summary>
    /// A state without a sentence here, such as TakingPhoto, gives the empty string, which blanks
    /// the label.
    /// </summary>
    public string GetTextToShowSingSongTellJokeEtc(string loserFirstName, LoserState loserState) => loserState switch
    {
        LoserState.RecordingVoice => loserFirstName + " is recording voice, please wait",
        LoserState.SingingSong => loserFirstName + " is singing song, please wait",
        LoserState.TellingAJoke => loserFirstName + " is telling a joke, please wait",
        LoserState.SayingMovieDialogue => loserFirstName + " is telling a movie dialogue, please wait",
        LoserState.UploadingAudio => "Voice of " + loserFirstName + " is being uploaded, please wait",
        _ => "",
    };
}
