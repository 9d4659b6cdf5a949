/*
 * Separates the lobby scene from the table; the default is Lobby.
 */
namespace ZelmoBront.Engine.Shared;

public enum SceneType
{
    Lobby = 0,
    Table = 1,
}
