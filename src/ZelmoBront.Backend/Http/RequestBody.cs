using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Http;

/// <summary>Bounded reading of request bodies.</summary>
public static class RequestBody
{
    // The web defaults read "3" as 3; a request's numbers are JSON numbers, so a quoted one is refused.
    private static readonly JsonSerializerOptions StrictOptions = new(CloudJson.Options) { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict };

    /// <summary>The body's bytes, or null when it is larger than limit.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int limit, CancellationToken ct)
    {
        if (request.ContentLength is { } length)
        {
            // The server ends the body at its stated length, so the bytes go straight into an array of that size.
            return length > limit ? null : await ReadExactlyAsync(request.Body, (int)length, ct);
        }
        using var buffer = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
            {
                if (buffer.Length + read > limit)
                {
                    return null;
                }
                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.ToArray();
    }

    private static async Task<byte[]> ReadExactlyAsync(Stream body, int length, CancellationToken ct)
    {
        var bytes = new byte[length];
        var filled = 0;
        int read;
        while (filled < length && (read = await body.ReadAsync(bytes.AsMemory(filled), ct)) > 0)
        {
            filled += read;
        }
        return filled == length ? bytes : bytes[..filled];
    }

    /// <summary>Reads a JSON body into T, or says why it could not.</summary>
    public static async Task<(T? Value, ApiError.BodyRefused? Refused)> ReadJsonAsync<T>(HttpRequest request, int limit, CancellationToken ct) where T : class
    {
        var bytes = await ReadAsync(request, limit, ct);
        if (bytes is null)
        {
            return (null, new ApiError.BodyRefused.TooLarge(limit));
        }
        try
        {
            var value = JsonSerializer.Deserialize<T>(bytes, StrictOptions);
            return value is null ? (null, new ApiError.BodyRefused.Unreadable("The request body is empty.")) : (value, null);
        }
        catch (JsonException e)
        {
            return (null, new ApiError.BodyRefused.Unreadable("The request body is not valid JSON for this call: " + e.Message));
        }
    }

    public static string Utf8(byte[] bytes)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidValueException("The request body is not UTF-8 text.");
        }
    }
}
