/*
 * Pins down the stored JSON form of UserData: the exact text ToJson writes, and what FromJson
 * makes of foreign, damaged or odd input. Text that is not one well-formed JSON object gives null,
 * while an object with unusable values still gives a record with those fields empty or zero. The
 * last tests tie the UserData.Fields table to the same format, so that the table, the properties
 * and the stored keys cannot drift apart.
 */
using System.Text.Json;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Game.Tests.Cloud;

public sealed class UserDataJsonTests
{
    [Fact]
    public void A_record_is_written_with_one_key_per_field_in_field_order()
    {
        var user = new UserData
        {
            UserId = "u1", DisplayName = "Guest0", PhotoUrl = "", Email = "", TotalEarnings = 1, Coins = -2,
            GamesPlayed = 3, GamesWon = 4, GamesLost = 0, Experience = 999, PushToken = "t",
        };
        // Compared as plain text, so the key order and the lack of spaces count too. Empty strings
        // and zeros are written out and not left out.
        Assert.Equal(
            """{"UserId":"u1","DisplayName":"Guest0","PhotoUrl":"","Email":"","TotalEarnings":1,"Coins":-2,"GamesPlayed":3,"GamesWon":4,"GamesLost":0,"Experience":999,"PushToken":"t"}""",
            UserDataJson.ToJson(user));
        Assert.Equal(user, UserDataJson.FromJson(UserDataJson.ToJson(user)));
    }

    /// <summary>
    /// Unknown keys are passed over even when they hold an object, and 12.0 counts as the whole
    /// number 12. An unusable value costs only its own field: with Coins given as "lots", the name
    /// Ann is still read.
    /// </summary>
    [Theory]
    [InlineData("""{"UserId":"u9"}""", "u9", "", 0)]
    [InlineData("""{"Coins":500,"LastPingReceived":123.5,"Unknown":{"deep":true}}""", "", "", 500)]
    [InlineData("""{"DisplayName":"Ann","Coins":"lots"}""", "", "Ann", 0)]
    [InlineData("""{"Coins":12.0}""", "", "", 12)]
    [InlineData("{}", "", "", 0)]
    public void Reading_takes_the_known_keys_and_reads_absent_ones_as_empty_or_zero(string json, string userId, string name, int coins)
    {
        var user = UserDataJson.FromJson(json)!;
        Assert.Equal(userId, user.UserId);
        Assert.Equal(name, user.DisplayName);
        Assert.Equal(coins, user.Coins);
        Assert.Equal("", user.PushToken);
        Assert.Equal(0, user.GamesLost);
    }

    /// <summary>
    /// Some cases are valid JSON of another kind, others are malformed. The last three show that
    /// the text is judged as a whole: trailing text, a trailing comma or a comment loses the
    /// record, although Coins could have been read.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{broken")]
    [InlineData("null")]
    [InlineData("true")]
    [InlineData("5")]
    [InlineData("  ")]
    [InlineData("""{"Coins":1} x""")]
    [InlineData("""{"Coins":1,}""")]
    [InlineData("""{/*note*/"Coins":1}""")]
    public void Text_that_is_not_an_object_reads_as_no_record(string? json) => Assert.Null(UserDataJson.FromJson(json));

    [Fact]
    public void Strings_are_written_with_the_default_escaping_and_numbers_in_full()
    {
        var user = new UserData
        {
            UserId = "uid-Ä1", DisplayName = "Asha Verma 🎉 <b>&'\"\\/\n\t\u0001", PhotoUrl = "https://example.test/p.jpg?a=1&b=2",
            Email = "a+b@example.test", TotalEarnings = int.MaxValue, Coins = int.MinValue, GamesPlayed = -1, PushToken = "tok",
        };
        Assert.Equal(
            """{"UserId":"uid-\u00C41","DisplayName":"Asha Verma \uD83C\uDF89 \u003Cb\u003E\u0026\u0027\u0022\\/\n\t\u0001","PhotoUrl":"https://example.test/p.jpg?a=1\u0026b=2","Email":"a\u002Bb@example.test","TotalEarnings":2147483647,"Coins":-2147483648,"GamesPlayed":-1,"GamesWon":0,"GamesLost":0,"Experience":0,"PushToken":"tok"}""",
            UserDataJson.ToJson(user));
        Assert.Equal(user, UserDataJson.FromJson(UserDataJson.ToJson(user)));
    }

    [Fact]
    public void A_value_of_the_wrong_type_reads_as_empty_or_zero()
    {
        // Each value but PushToken has the wrong type for its field. The text "7" is not turned
        // into a number, and a null name becomes an empty string, so the rest equals a new
        // UserData.
        var user = UserDataJson.FromJson(
            """{"UserId":5,"DisplayName":null,"PhotoUrl":true,"Email":["x"],"Coins":null,"GamesWon":true,"GamesLost":{"a":1},"Experience":[1],"TotalEarnings":"7","PushToken":"p"}""");
        Assert.Equal(new UserData { PushToken = "p" }, user);
    }

    /// <summary>
    /// The fraction is dropped, not rounded: -1.9 gives -1, and 2147483647.5 is still the largest
    /// int. Larger numbers stop at the limit and do not wrap round, even 1e400, which is beyond the
    /// range of a double.
    /// </summary>
    [Theory]
    [InlineData("1.9", 1)]
    [InlineData("-1.9", -1)]
    [InlineData("-0.5", 0)]
    [InlineData("1e3", 1000)]
    [InlineData("2147483647.5", int.MaxValue)]
    [InlineData("3000000000", int.MaxValue)]
    [InlineData("-3000000000", int.MinValue)]
    [InlineData("1e400", int.MaxValue)]
    [InlineData("-1e400", int.MinValue)]
    public void A_number_that_is_not_a_32_bit_integer_is_cut_toward_zero_and_held_to_the_range(string number, int expected) =>
        Assert.Equal(expected, UserDataJson.FromJson("{\"Coins\":" + number + "}")!.Coins);

    [Fact]
    public void Keys_match_exactly_after_unescaping_and_a_repeated_key_takes_its_last_value()
    {
        var user = UserDataJson.FromJson("""{"Co\u0069ns":7,"coins":9,"UserId":"a","UserId":"b","Experience":1,"Experience":2}""")!;
        Assert.Equal(new UserData { UserId = "b", Coins = 7, Experience = 2 }, user);
    }

    /// <summary>
    /// The escape is well-formed JSON but half of a pair, so it fails only when the string is
    /// decoded. A caller therefore has to expect an exception here and not only null.
    /// </summary>
    [Fact]
    public void A_string_with_a_lone_surrogate_escape_fails_instead_of_reading_as_no_record() =>
        Assert.Throws<InvalidOperationException>(() => UserDataJson.FromJson("""{"UserId":"\ud800"}"""));

    /// <summary>
    /// No field has its default and no two hold the same value, so a table entry tied to the wrong
    /// property shows up.
    /// </summary>
    private static readonly UserData Sample = new()
    {
        UserId = "u1", DisplayName = "Asha", PhotoUrl = "p", Email = "e", TotalEarnings = 1, Coins = 2,
        GamesPlayed = 3, GamesWon = 4, GamesLost = 5, Experience = 6, PushToken = "t",
    };

    private static List<(string Key, JsonValueKind Kind)> StoredKeys(UserData user)
    {
        using var stored = JsonDocument.Parse(UserDataJson.ToJson(user));
        // ToList has to run before the document is disposed on return; a lazy query would read it
        // afterwards.
        return stored.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.ValueKind)).ToList();
    }

    [Fact]
    public void The_field_table_lists_the_stored_keys_in_order_with_their_kinds()
    {
        var table = UserData.Fields.Select(f => (f.Name, f is UserDataNumberField ? JsonValueKind.Number : JsonValueKind.String));
        Assert.Equal(StoredKeys(Sample), table);
        // Same asks for the very object in the table, not an equal one. The names below are a key
        // that is stored but has no field, and one in the wrong case.
        Assert.All(UserData.Fields, f => Assert.Same(f, UserData.FindField(f.Name)));
        Assert.Null(UserData.FindField("LastPingReceived"));
        Assert.Null(UserData.FindField("coins"));
    }

    /// <summary>
    /// Text and number are the kinds known here. A new kind of field throws until it gets an arm
    /// both here and in the switch of the test below.
    /// </summary>
    private static object Get(UserDataField field, UserData user) => field switch
    {
        UserDataTextField text => text.Get(user),
        UserDataNumberField number => number.Get(user),
        _ => throw new InvalidOperationException(field.Name),
    };

    [Fact]
    public void Each_field_of_the_table_reads_and_replaces_its_own_property_only()
    {
        foreach (var field in UserData.Fields)
        {
            // Looks the property up by the field's name, so the two names have to be identical.
            var property = typeof(UserData).GetProperty(field.Name)!;
            Assert.Equal(property.GetValue(Sample), Get(field, Sample));

            // With returns a changed copy and leaves Sample alone, which the next rounds of the
            // loop rely on. Neither new value occurs in Sample, so each change is visible.
            var (changed, value) = field switch
            {
                UserDataTextField text => (text.With(Sample, "changed"), (object)"changed"),
                UserDataNumberField number => (number.With(Sample, -77), (object)(-77)),
                _ => throw new InvalidOperationException(field.Name),
            };
            Assert.Equal(value, property.GetValue(changed));
            Assert.Equal(value, Get(field, changed));

            using var before = JsonDocument.Parse(UserDataJson.ToJson(Sample));
            using var after = JsonDocument.Parse(UserDataJson.ToJson(changed));
            // Pairs the keys by position, which works because both texts have the same field
            // order. For Coins, 2 against -77 is the only differing pair, so the result is just
            // Coins.
            var differing = before.RootElement.EnumerateObject().Zip(after.RootElement.EnumerateObject())
                .Where(pair => pair.First.Value.GetRawText() != pair.Second.Value.GetRawText()).Select(pair => pair.First.Name);
            Assert.Equal([field.Name], differing);
        }
    }
}
