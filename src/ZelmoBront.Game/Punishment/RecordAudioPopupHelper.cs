
/*
 * Two stateless switches pick fixed wording by loser state, so a new voice task needs an arm in
 * both.
 */
namespace ZelmoBront.Game.Punishment;

/// <summary>The recording popup's title and message for each voice task; other states give the empty text.</summary>
public static class RecordAudioPopupHelper
{
    /// <summary>
    /// The discard arm stops unmatched values from throwing, so a forgotten state yields a blank
    /// title.
    /// </summary>
    public static string GetTitle(LoserState loserState) => loserState switch
    {
        LoserState.SingingSong => "sing song and upload",
        LoserState.TellingAJoke => "tell a joke and upload",
        LoserState.SayingMovieDialogue => "tell a movie dialogue and upload",
        _ => "",
    };

    /// <summary>
    /// The 30 seconds is literal text repeated in three arms, so change them together.
    /// </summary>
    public static string GetMessage(LoserState loserState) => loserState switch
    {
        LoserState.SingingSong => "Sing a song, record and upload it (maximum 30 seconds)",
        LoserState.TellingAJoke => "tell a joke, record and upload it (maximum 30 seconds)",
        LoserState.SayingMovieDialogue => "tell a movie dialogue, record and upload it (maximum 30 seconds)",
        _ => "",
    };
}
