using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Player;

/// <summary>A snapshot of one player, taken for the result popups.</summary>
public sealed record PlayerBasicData(string PlayerName, string PlayerImageUrl, string ZelmoBrontName, int ZelmoBrontIndex)
{
    /// <summary>The player's shared name and photo address and its label in the table's model; a missing player or profile gives empty texts.</summary>
    public static PlayerBasicData Of(PlayerData? player) => player is null
        ? new PlayerBasicData("", "", CommonData.SelectText, CommonData.NoLabel)
        : new PlayerBasicData(player.UserData?.DisplayName ?? "", player.UserData?.PhotoUrl ?? "", player.ZelmoBrontName, player.ZelmoBrontIndex);
}
