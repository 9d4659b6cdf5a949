/*
 * Converts a user record to and from the JSON text that UserPersistence stores under the user's
 * node. ToJson writes the whole record in one go. FromJson guards the text, then hands the root
 * object to FromElement, which fills each field through Text or Number. Those two absorb missing
 * or wrongly typed values, so one bad field does not lose the record. There is no shared state.
 */
using System.Text;
using System.Text.Json;
using ZelmoBront.Engine.Shared;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// The stored form of <see cref="UserData"/>: a JSON object with one key per field, in field order.
/// Reading takes the keys it knows (an absent key reads as "" or 0) and ignores the rest.
/// </summary>
public static class UserDataJson
{
    public static string ToJson(UserData user)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it, before the buffer is read;
        // reading earlier could give truncated JSON.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            // Keys come from the property names, so renaming a property makes existing records
            // read as "" or 0 there.
            writer.WriteString(nameof(UserData.UserId), user.UserId);
            writer.WriteString(nameof(UserData.DisplayName), user.DisplayName);
            writer.WriteString(nameof(UserData.PhotoUrl), user.PhotoUrl);
            writer.WriteString(nameof(UserData.Email), user.Email);
            writer.WriteNumber(nameof(UserData.TotalEarnings), user.TotalEarnings);
            writer.WriteNumber(nameof(UserData.Coins), user.Coins);
            writer.WriteNumber(nameof(UserData.GamesPlayed), user.GamesPlayed);
            writer.WriteNumber(nameof(UserData.GamesWon), user.GamesWon);
            writer.WriteNumber(nameof(UserData.GamesLost), user.GamesLost);
            writer.WriteNumber(nameof(UserData.Experience), user.Experience);
            writer.WriteString(nameof(UserData.PushToken), user.PushToken);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads a record; null when the text is not a JSON object.</summary>
    public static UserData? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object ? FromElement(document.RootElement) : null;
        }
        catch (JsonException)
        {
            // Malformed text counts as no record; GetUserProfileFromDatabase then substitutes an
            // empty profile.
            return null;
        }
    }

    /// <summary>
    /// The element must be a JSON object, as TryGetProperty throws on other kinds; FromJson checks
    /// this first.
    /// </summary>
    public static UserData FromElement(JsonElement e) => new()
    {
        UserId = Text(e, nameof(UserData.UserId)),
        DisplayName = Text(e, nameof(UserData.DisplayName)),
        PhotoUrl = Text(e, nameof(UserData.PhotoUrl)),
        Email = Text(e, nameof(UserData.Email)),
        TotalEarnings = Number(e, nameof(UserData.TotalEarnings)),
        Coins = Number(e, nameof(UserData.Coins)),
        GamesPlayed = Number(e, nameof(UserData.GamesPlayed)),
        GamesWon = Number(e, nameof(UserData.GamesWon)),
        GamesLost = Number(e, nameof(UserData.GamesLost)),
        Experience = Number(e, nameof(UserData.Experience)),
        PushToken = Text(e, nameof(UserData.PushToken)),
    };

    private static string Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static int Number(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number)
        {
            return 0;
        }
        if (v.TryGetInt32(out var i))
        {
            return i;
        }
        // Reached by fractions and numbers beyond int. Limits are tested before the cast: 12.7
        // gives 12, 3000000000 gives 2147483647.
        var d = v.GetDouble();
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }
}
