/*
 * Checks both directions of FriendPlayRequestData's conversion. The theory parses JSON into a
 * snapshot value, as a cache would hold it, reads a request from that value and compares it with
 * one built by hand. The fact goes the other way, from a table type and a local time to the stored
 * JSON text.
 */
using ZelmoBront.Game.Social;
using ZelmoBront.Game.Tables;

namespace ZelmoBront.Game.Tests.Social;

public sealed class FriendPlayRequestDataTests
{
    /// <summary>
    /// A missing key and a value of the wrong JSON type end alike: the string "1" as table type
    /// reads as 0, while the number 1.0 still reads as 1.
    /// </summary>
    public static TheoryData<string, string, int, string> Entries => new()
    {
        { """{"tableId":"1234","tableTypeInteger":1,"timeStamp":"10:04:05"}""", "1234", 1, "10:04:05" },
        { """{"tableTypeInteger":1}""", "", 1, "" },
        { """{"tableId":"Asha","timeStamp":"x"}""", "Asha", 0, "x" },
        { """{"tableId":7,"tableTypeInteger":"1","timeStamp":false}""", "", 0, "" },
        { """{"tableId":"1234","tableTypeInteger":1.0}""", "1234", 1, "" },
        { "\"not a record\"", "", 0, "" },
        { "null", "", 0, "" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_cached_entry_reads_back_with_empty_text_and_type_0_for_what_it_lacks(string json, string tableId, int tableType, string timeStamp)
    {
        var entry = Game.Cloud.DataSnapshot.FromJson("friend", json).Value;

        var request = FriendPlayRequestData.FromCacheEntry(entry);

        Assert.Equal(new FriendPlayRequestData(tableId, tableType, timeStamp), request);
    }

    [Fact]
    public void A_new_request_is_stored_with_its_keys_in_order_and_the_utc_time_of_day()
    {
        // The time carries a +3 h offset, so 21:07:09 must be stored as 18:07:09.
        var made = new FriendPlayRequestData("0042", TableType.PrivateTable, new DateTimeOffset(2024, 5, 6, 21, 7, 9, TimeSpan.FromHours(3)));

        // The time text depends on the current culture, so it is put in from the object; comparing
        // the whole string also pins the key order.
        Assert.Equal("""{"tableId":"0042","tableTypeInteger":1,"timeStamp":"%T"}""".Replace("%T", made.TimeStamp, StringComparison.Ordinal), made.ToJson());
        Assert.Equal(new DateTime(2024, 5, 6, 18, 7, 9).ToString("T", System.Globalization.CultureInfo.CurrentCulture), made.TimeStamp);
        Assert.Equal(TableType.PrivateTable, made.TableType);
    }
}
