/*
 * Tells the panel that shows the loser's upload whether its address leads to a picture or a
 * recording.
 */
namespace ZelmoBront.Game.Punishment;

public enum LoserUploaded
{
    Image = 0,
    Audio = 1,
}
