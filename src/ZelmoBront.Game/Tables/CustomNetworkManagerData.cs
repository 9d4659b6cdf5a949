using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Shared;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Tables;

/// <summary>
/// Which table the device is at: its match name (a private table's four-digit ID, or the host's display
/// name), its type and its number of seats. The values stay after a game and are replaced by the next
/// create or join.
/// </summary>
public sealed class CustomNetworkManagerData : Component
{
    public string myMatchName { get; set; } = "Name";

    public TableType myTableType { get; set; } = TableType.PublicTable;

    public int myMaxNumberOfPlayers { get; set; }

    public MatchInfo? myMatchInfo { get; set; }
}
