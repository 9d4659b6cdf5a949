/*
 * Ties the rules for writing a user's profile to the JSON that UserDataJson produces. StoredKeys
 * serializes a default UserData and reads off its keys and kinds of value, so the test of single
 * keys follows the serializer, while the first test pins the list of keys.
 * DatabaseRules.CheckWrite is called directly, with no store involved.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using ZelmoBront.Backend.Database;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

/// <summary>The profile rules accept exactly the keys of the stored user record, each with its own kind of value.</summary>
public sealed class UserRecordRulesTests
{
    private const string Me = "me";

    /// <summary>The keys of the stored form with the kind of value each holds, in stored order.</summary>
    private static List<(string Key, JsonValueKind Kind)> StoredKeys()
    {
        using var stored = JsonDocument.Parse(UserDataJson.ToJson(new UserData()));
        // ToList runs the query before the document is disposed; a lazy result would read from a
        // disposed document.
        return stored.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.ValueKind)).ToList();
    }

    [Fact]
    public void The_stored_record_has_the_eleven_keys_in_order()
    {
        Assert.Equal(
            ["UserId", "DisplayName", "PhotoUrl", "Email", "TotalEarnings", "Coins", "GamesPlayed", "GamesWon", "GamesLost", "Experience", "PushToken"],
            StoredKeys().Select(k => k.Key));
    }

    [Fact]
    public void A_whole_stored_record_is_a_valid_profile_and_so_is_one_with_its_ping_stamp()
    {
        var user = new UserData
        {
            UserId = Me, DisplayName = "Asha", PhotoUrl = "https://example.test/p.jpg", Email = "a@example.test", TotalEarnings = 5,
            Coins = -3, GamesPlayed = 2, GamesWon = 1, GamesLost = 1, Experience = 70, PushToken = "t",
        };
        var record = JsonTree.Parse(UserDataJson.ToJson(user))!.AsObject();
        Assert.True(DatabaseRules.CheckWrite(Me, ["users", Me], record).Allowed);
        // The stamp is not one of the eleven stored keys, yet the rules accept it, with a
        // fraction.
        record["LastPingReceived"] = 187654321.25;
        Assert.True(DatabaseRules.CheckWrite(Me, ["users", Me], record).Allowed);
        // One unknown key is enough to have the whole record refused.
        record["Extra"] = 1;
        Assert.False(DatabaseRules.CheckWrite(Me, ["users", Me], record).Allowed);
    }

    [Fact]
    public void Each_key_takes_a_value_of_its_own_kind_only()
    {
        foreach (var (key, kind) in StoredKeys())
        {
            // A kind other than String is treated as a number here.
            JsonNode right = kind == JsonValueKind.String ? JsonValue.Create("x") : JsonValue.Create(12);
            JsonNode wrong = kind == JsonValueKind.String ? JsonValue.Create(12) : JsonValue.Create("x");
            Assert.True(DatabaseRules.CheckWrite(Me, ["users", Me, key], right).Allowed, key);
            Assert.False(DatabaseRules.CheckWrite(Me, ["users", Me, key], wrong).Allowed, key);
            // The same wrong value must also be refused when it arrives inside a record.
            Assert.False(DatabaseRules.CheckWrite(Me, ["users", Me], new JsonObject { [key] = wrong }).Allowed, key);
            if (kind == JsonValueKind.Number)
            {
                // Stored numbers must be whole; only the ping stamp below may be 1.5.
                Assert.False(DatabaseRules.CheckWrite(Me, ["users", Me, key], JsonValue.Create(1.5)).Allowed, key);
            }
        }
        Assert.True(DatabaseRules.CheckWrite(Me, ["users", Me, "LastPingReceived"], JsonValue.Create(1.5)).Allowed);
        Assert.False(DatabaseRules.CheckWrite(Me, ["users", Me, "Extra"], JsonValue.Create(1)).Allowed);
    }
}
