namespace ZelmoBront.Game.Punishment;

/// <summary>The task catalogue's draws, as the loser's device needs them when a game is complete.</summary>
public interface ITasksCatalogue
{
    int GetARandomImageTaskIndex();

    int GetARandomVoiceTaskIndex();
}
