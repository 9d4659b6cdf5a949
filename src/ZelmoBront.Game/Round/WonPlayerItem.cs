using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Player;

namespace ZelmoBront.Game.Round;

/// <summary>One row of the end-of-game popup: a safe player's photo, name and label.</summary>
public sealed class WonPlayerItem
{
    public string WinnerNameText { get; private set; } = "";

    public string WinnerZelmoBrontText { get; private set; } = "";

    /// <summary>The seat's photo frame and photo pictures, when the seat has them.</summary>
    public Picture? WinnerImageBg { get; private set; }

    public Picture? WinnerImage { get; private set; }

    public PlayerBasicData? Snapshot { get; private set; }

    public void SetWonPlayerItem(PlayerBasicData playerBasicData, Picture? playerImageBgSprite, Picture? playerImageSprite)
    {
        Snapshot = playerBasicData;
        WinnerNameText = playerBasicData.PlayerName;
        WinnerZelmoBrontText = playerBasicData.ZelmoBrontName;
        WinnerImageBg = playerImageBgSprite;
        WinnerImage = playerImageSprite;
    }
}
