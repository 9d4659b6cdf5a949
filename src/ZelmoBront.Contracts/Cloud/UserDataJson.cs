using System.Text.Json;
using System.Text.Json.Serialization;

namespace ZelmoBront.Contracts.Cloud;

/// <summary>
/// The stored form of <see cref="UserData"/>: a JSON object with one key per field, in field order, generated
/// at build time from the record. Reading takes the keys it knows and ignores the rest; a key that is absent
/// or holds a value of another kind reads as "" or 0, and a number that is not a 32-bit integer is cut toward
/// zero and held to the 32-bit range.
/// </summary>
public static class UserDataJson
{
    public static string ToJson(UserData user) => JsonSerializer.Serialize(user, UserDataJsonContext.Default.UserData);

    /// <summary>Reads a record; null when the text is not a JSON object.</summary>
    public static UserData? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize(json, UserDataJsonContext.Default.UserData);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

[JsonSourceGenerationOptions(Converters = [typeof(StoredTextConverter), typeof(StoredNumberConverter)])]
[JsonSerializable(typeof(UserData))]
internal sealed partial class UserDataJsonContext : JsonSerializerContext;

/// <summary>A text field: a string is taken as it is; anything else, null included, reads as "".</summary>
internal sealed class StoredTextConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            reader.Skip();
            return "";
        }
        try
        {
            return reader.GetString() ?? "";
        }
        catch (InvalidOperationException e)
        {
            // Text that cannot become a .NET string (a lone surrogate escape) is an error of its own, not
            // "not a record": thrown anew, the serializer passes it on instead of turning it into a JsonException.
            throw new InvalidOperationException(e.Message, e);
        }
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            writer.WriteStringValue(value);
        }
    }
}

/// <summary>A number field: a number is cut toward zero and held to the 32-bit range; anything else reads as 0.</summary>
internal sealed class StoredNumberConverter : JsonConverter<int>
{
    public override bool HandleNull => true;

    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            reader.Skip();
            return 0;
        }
        if (reader.TryGetInt32(out var i))
        {
            return i;
        }
        var d = reader.GetDouble();
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
