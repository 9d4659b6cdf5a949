using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui.Seats;

namespace ZelmoBront.Game.Player;

/// <summary>A snapshot of one seat, taken for the result popups.</summary>
public sealed record PlayerBasicData(string PlayerName, string PlayerImageUrl, string ZelmoBrontName, int ZelmoBrontIndex)
{
    /// <summary>The seat's name, photo address and label; a missing seat or profile gives empty texts.</summary>
    public static PlayerBasicData Of(PlayerUIManager? seat) => seat is null
        ? new PlayerBasicData("", "", CommonData.SelectText, CommonData.NoLabel)
        : new PlayerBasicData(seat.GetPlayerName(), seat.GetPlayerImageUrl(), seat.GetPlayerZelmoBrontString(), seat.GetPlayerZelmoBrontIndex());
}
