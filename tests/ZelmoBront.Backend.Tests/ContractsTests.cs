/*
 * Pins down the rules client and backend must agree on: how paths split into keys, how keys and
 * values sort, what form stored JSON takes, and how queries pick children. These are plain calls
 * without a server or store. The last theory sends sample messages through the shared JSON options
 * and back.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

/// <summary>The shared path, ordering, tree and query logic, and the messages client and backend exchange.</summary>
public sealed class ContractsTests
{
    /// <summary>
    /// One slash at either end is dropped, so "/" is the root with zero keys, but an empty key in
    /// the middle is refused. A refused path must also give no keys and a non-empty error.
    /// </summary>
    [Theory]
    [InlineData("users/abc/Coins", true, 3)]
    [InlineData("/users/abc/", true, 2)]
    [InlineData("", true, 0)]
    [InlineData("/", true, 0)]
    [InlineData("users//Coins", false, 0)]
    [InlineData("users/a.b", false, 0)]
    [InlineData("users/a$b", false, 0)]
    [InlineData("users/a#b", false, 0)]
    [InlineData("users/a[b", false, 0)]
    [InlineData("users/a]b", false, 0)]
    [InlineData("users/a\u0007b", false, 0)]
    [InlineData("users/\u00e9l\u00e8ve", true, 2)]
    public void Paths_are_split_into_keys_and_illegal_keys_are_refused(string path, bool valid, int count)
    {
        Assert.Equal(valid, DbPath.TryParse(path, out var keys, out var error));
        Assert.Equal(count, keys.Length);
        Assert.Equal(valid, error.Length == 0);
    }

    /// <summary>
    /// A hundred legal keys of 8 letters with 99 slashes make 899 characters, so length is the only
    /// thing wrong with the path.
    /// </summary>
    [Fact]
    public void A_path_longer_than_the_limit_is_refused() =>
        Assert.False(DbPath.TryParse(string.Join('/', Enumerable.Repeat("abcdefgh", 100)), out _, out _));

    /// <summary>
    /// "2" comes before "10" by number. "01" is not the plain form of an integer, so it counts as
    /// text and follows "1". 2147483648 is one above the largest int and is text too, which puts it
    /// after "3" although its first digit is smaller.
    /// </summary>
    [Theory]
    [InlineData("1", "2", -1)]
    [InlineData("2", "10", -1)]
    [InlineData("-5", "0", -1)]
    [InlineData("10", "a", -1)]
    [InlineData("01", "1", 1)]
    [InlineData("A", "a", -1)]
    [InlineData("2147483648", "3", 1)]
    [InlineData("b", "b", 0)]
    public void Integer_keys_sort_first_by_number_and_the_rest_by_ordinal_text(string a, string b, int sign) =>
        Assert.Equal(sign, Math.Sign(KeyOrder.Instance.Compare(a, b)));

    /// <summary>
    /// Arrays become objects keyed by index, nulls and empty objects vanish, and keys are sorted.
    /// An object left with nothing becomes null itself, while a number keeps its written form, as
    /// 1.50 shows.
    /// </summary>
    [Theory]
    [InlineData("""[1,null,3]""", """{"0":1,"2":3}""")]
    [InlineData("""{"b":{"c":null},"a":1}""", """{"a":1}""")]
    [InlineData("""{"x":{}}""", "null")]
    [InlineData("""{"10":1,"9":2,"a":3}""", """{"9":2,"10":1,"a":3}""")]
    [InlineData("1.50", "1.50")]
    public void Stored_values_are_canonical(string json, string canonical) =>
        Assert.Equal(canonical, JsonTree.ToJson(JsonTree.Parse(json)));

    /// <summary>
    /// The rows are an illegal key, JSON that breaks off, and a number beyond the range of a
    /// double, whose largest value is about 1.8e308.
    /// </summary>
    [Theory]
    [InlineData("""{"a.b":1}""")]
    [InlineData("""{"a":""")]
    [InlineData("1e400")]
    public void Values_the_database_cannot_hold_are_refused(string json) =>
        Assert.Throws<InvalidValueException>(() => JsonTree.Parse(json));

    [Fact]
    public void Ordering_by_a_child_puts_absent_then_booleans_numbers_strings_and_objects_and_a_numeric_start_keeps_what_sorts_after_it()
    {
        var node = JsonTree.Parse("""
            {"none":{}, "f":{"v":false}, "t":{"v":true}, "n1":{"v":1}, "n5":{"v":5}, "s":{"v":"text"}, "o":{"v":{"x":1}}, "n3":{"v":3}}
            """);
        // The child "none" holds an empty object, which parsing drops, so it is missing from the
        // result.
        var all = DbQuery.ByChild("v", null, null).Apply(node)!;
        Assert.Equal(["f", "t", "n1", "n3", "n5", "s", "o"], all.Select(p => p.Key));
        var fromThree = DbQuery.ByChild("v", 3, null).Apply(node)!;
        Assert.Equal(["n3", "n5", "s", "o"], fromThree.Select(p => p.Key));
        // The limit counts from the end: of n3, n5, s and o, which pass the start of 3, the last
        // two remain.
        var lastTwo = DbQuery.ByChild("v", 3, 2).Apply(node)!;
        Assert.Equal(["s", "o"], lastTwo.Select(p => p.Key));
        // A plain value has no children to choose from, so the query gives null.
        Assert.Null(DbQuery.FirstByKey(3).Apply(JsonValue.Create(5)));
    }

    public static TheoryData<object> Messages => new()
    {
        new SignInResponse(new AccountInfo("u", "Ann", "a@b.c", "https://p", [new ProviderRecord("google.com", "Ann", "a@b.c", "https://p")]), "id", 3600, "refresh"),
        new ListenRequest(7, "users/u", DbQuery.ByChild("LastPingReceived", 123.5, 100)),
        new ListenRequest(8, "usersFriends/u", DbQuery.FirstByKey(100)),
        new ListenRequest(9, "users/u", null),
        new ValueChangedMessage(7, """{"a":1}"""),
        new ListenerErrorMessage(7, "Permission denied"),
        new PushRegistration("token", "secret"),
        new PushMessage("notification", "Zelmo Bront", "body", new Dictionary<string, string> { ["userId"] = "u" }),
        new FunctionCallRequest(new Dictionary<string, string> { ["receiverTokenId"] = "t", ["body"] = "b" }),
        new CrashReportRequest(["error 1: x"]),
        new UploadResponse("images/u", "https://host/v1/files/images/u?token=x"),
        new GuestNumberResponse(41),
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_message_survives_its_trip_through_json(object message)
    {
        // The runtime type is passed because the parameter is declared as object. The test
        // compares the two JSON texts, since lists and dictionaries inside a message would compare
        // by reference.
        var json = JsonSerializer.Serialize(message, message.GetType(), CloudJson.Options);
        var back = JsonSerializer.Deserialize(json, message.GetType(), CloudJson.Options)!;
        Assert.Equal(json, JsonSerializer.Serialize(back, message.GetType(), CloudJson.Options));
    }
}
