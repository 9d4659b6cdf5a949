using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Tables;

/// <summary>Which table the device is at (or was at last): kept after a game and overwritten by the next create or join.</summary>
public sealed class CustomNetworkManagerData
{
    /// <summary>The match name: a private table's four-digit ID, a public table's host name.</summary>
    public string MyMatchName { get; set; } = "Name";

    public TableType MyTableType { get; set; } = TableType.PublicTable;

    public int MyMaxNumberOfPlayers { get; set; }

    public MatchInfo? MyMatchInfo { get; set; }
}
