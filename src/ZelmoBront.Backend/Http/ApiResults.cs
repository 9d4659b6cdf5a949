/*
 * Builds JSON error answers and reads request bodies under a byte limit. ReadJsonAsync reads
 * through ReadBodyAsync and turns an oversized, null or malformed body into a ready error result,
 * so one half of its pair is null and the other set. Utf8 reports bad bytes by throwing instead.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Http;

/// <summary>Error results with a message, and bounded reading of request bodies.</summary>
public static class ApiResults
{
    public static IResult Error(int status, string message) => Results.Json(new ErrorResponse(message), CloudJson.Options, statusCode: status);

    public static IResult BadRequest(string message) => Error(StatusCodes.Status400BadRequest, message);

    public static IResult Unauthorized(string message) => Error(StatusCodes.Status401Unauthorized, message);

    public static IResult Forbidden(string message) => Error(StatusCodes.Status403Forbidden, message);

    public static IResult NotFound(string message) => Error(StatusCodes.Status404NotFound, message);

    public static IResult TooLarge(int limit) => Error(StatusCodes.Status413PayloadTooLarge, $"The request body is larger than {limit} bytes.");

    /// <summary>The body's bytes, or null when it is larger than limit.</summary>
    public static async Task<byte[]?> ReadBodyAsync(HttpRequest request, int limit, CancellationToken ct)
    {
        // Refuses by the stated length before reading anything. A request without one, such as a
        // chunked body, passes here and is bounded by the loop below.
        if (request.ContentLength is { } length && length > limit)
        {
            return null;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            // Tested before the write, so the buffer never outgrows the limit: with a limit of 10
            // and 8 bytes held, 2 more fit and 3 return null.
            if (buffer.Length + read > limit)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a JSON body into T; the error is a message for a 4xx answer.</summary>
    public static async Task<(T? Value, IResult? Error)> ReadJsonAsync<T>(HttpRequest request, int limit, CancellationToken ct) where T : class
    {
        var bytes = await ReadBodyAsync(request, limit, ct);
        if (bytes is null)
        {
            return (null, TooLarge(limit));
        }
        try
        {
            var value = JsonSerializer.Deserialize<T>(bytes, CloudJson.Options);
            // The JSON literal null lands here; a body of zero bytes makes Deserialize throw and
            // is answered by the catch.
            return value is null ? (null, BadRequest("The request body is empty.")) : (value, null);
        }
        catch (JsonException e)
        {
            return (null, BadRequest("The request body is not valid JSON for this call: " + e.Message));
        }
    }

    public static string Utf8(byte[] bytes)
    {
        try
        {
            // The second argument makes invalid bytes throw; without it they would silently become
            // replacement characters and the catch would never run.
            return new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidValueException("The request body is not UTF-8 text.");
        }
    }
}
