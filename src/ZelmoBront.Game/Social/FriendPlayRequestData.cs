using System.Globalization;
using System.Text.Json.Nodes;
using ZelmoBront.Game.Tables;

namespace ZelmoBront.Game.Social;

/// <summary>
/// An invitation to a table, stored twice: under the inviter's sent list and the invited friend's received list.
/// Its JSON form has the keys in this order: tableId, tableTypeInteger, timeStamp.
/// </summary>
public sealed record FriendPlayRequestData(string TableId, int TableTypeInteger, string TimeStamp)
{
    public const string TableIdKey = "tableId";
    public const string TableTypeIntegerKey = "tableTypeInteger";
    public const string TimeStampKey = "timeStamp";

    /// <summary>
    /// A new request for a table, stamped with the UTC time of day in the device's long time format. The stamp is
    /// only shown, never compared, so the device's own culture is the right one.
    /// </summary>
    public FriendPlayRequestData(string tableId, TableType tableType, DateTimeOffset utcNow)
        : this(tableId, (int)tableType, utcNow.UtcDateTime.ToString("T", CultureInfo.CurrentCulture))
    {
    }

    public TableType TableType => TableTypeInteger == (int)TableType.PrivateTable ? TableType.PrivateTable : TableType.PublicTable;

    public string ToJson() => new JsonObject
    {
        [TableIdKey] = TableId,
        [TableTypeIntegerKey] = TableTypeInteger,
        [TimeStampKey] = TimeStamp,
    }.ToJsonString();

    /// <summary>
    /// Reads a record back from a cached entry (a map of its keys): an absent or mistyped tableId or timeStamp reads
    /// as empty, an absent or non-numeric tableTypeInteger as 0; an entry that is not a map reads as all defaults.
    /// </summary>
    public static FriendPlayRequestData FromCacheEntry(object? entry)
    {
        var map = entry as IReadOnlyDictionary<string, object?>;
        return new FriendPlayRequestData(Text(map, TableIdKey), Number(map, TableTypeIntegerKey), Text(map, TimeStampKey));
    }

    private static string Text(IReadOnlyDictionary<string, object?>? map, string key) =>
        map is not null && map.TryGetValue(key, out var value) && value is string text ? text : "";

    private static int Number(IReadOnlyDictionary<string, object?>? map, string key)
    {
        if (map is null || !map.TryGetValue(key, out var value)) return 0;
        return value switch
        {
            long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
            double d when double.IsFinite(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
            _ => 0,
        };
    }
}
