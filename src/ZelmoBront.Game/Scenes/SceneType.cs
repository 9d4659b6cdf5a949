/*
 * Numbers the two screens: 0 for Lobby, 1 for Table.
 */
namespace ZelmoBront.Game.Scenes;

public enum SceneType
{
    Lobby = 0,
    Table = 1,
}
