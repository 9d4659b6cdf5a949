using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Player;

namespace ZelmoBront.Game.Round;

/// <summary>One row of the end-of-game popup: a safe player's photo, name and label.</summary>
public sealed class WonPlayerItem
{
    public string winnerNameText { get; private set; } = "";

    public string winnerZelmoBrontText { get; private set; } = "";

    /// <summary>The seat's photo frame and photo pictures, when the seat has them.</summary>
    public Picture? winnerImageBg { get; private set; }

    public Picture? winnerImage { get; private set; }

    public PlayerBasicData? Snapshot { get; private set; }

    public void SetWonPlayerItem(PlayerBasicData playerBasicData, Picture? playerImageBgSprite, Picture? playerImageSprite)
    {
        Snapshot = playerBasicData;
        winnerNameText = playerBasicData.playerName;
        winnerZelmoBrontText = playerBasicData.zelmoBrontName;
        winnerImageBg = playerImageBgSprite;
        winnerImage = playerImageSprite;
    }
}
