/*
 * Holds what one seat shows and knows; PlayerUIManager creates it and updates it even when no
 * widgets are bound.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Ui.Seats;

/// <summary>A seat's state.</summary>
public sealed class PlayerUIData
{
    /// <summary>The hand picture shown, or none.</summary>
    public Panel? Hand { get; set; }

    public UserData? UserData { get; set; }

    public string ZelmoBrontString { get; set; } = CommonData.SelectText;

    /// <summary>
    /// Written together with ZelmoBrontString by SetZelmoBrontTextAndIndex, so the two stay
    /// matched.
    /// </summary>
    public int ZelmoBrontIndex { get; set; } = CommonData.NoLabel;

    public bool ApplicationPaused { get; set; }
}
