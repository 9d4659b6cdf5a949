using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Tables;

/// <summary>Which table the device is at (or was at last): kept after a game and overwritten by the next create or join.</summary>
public sealed class CustomNetworkManagerData
{
    /// <summary>The match name: a private table's four-digit ID, a public table's host name.</summary>
    public string myMatchName { get; set; } = "Name";

    public TableType myTableType { get; set; } = TableType.PublicTable;

    public int myMaxNumberOfPlayers { get; set; }

    public MatchInfo? myMatchInfo { get; set; }
}
