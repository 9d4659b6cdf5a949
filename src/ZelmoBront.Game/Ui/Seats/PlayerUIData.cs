using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Ui.Seats;

/// <summary>A seat's state.</summary>
public sealed class PlayerUIData
{
    /// <summary>The hand picture shown, or none.</summary>
    public Panel? Hand { get; set; }

    public UserData? userData { get; set; }

    public string zelmoBrontString { get; set; } = CommonData.SelectText;

    public int zelmoBrontIndex { get; set; } = CommonData.NoLabel;

    public bool applicationPaused { get; set; }
}
