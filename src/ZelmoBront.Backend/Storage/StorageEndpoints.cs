using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Http;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Storage;

/// <summary>
/// File storage: a signed-in user uploads its photo or voice clip (size-limited, content checked)
/// and gets an absolute download address carrying the object's unguessable token; the address
/// serves the bytes to anyone who has it. Each object belongs to the user who first uploaded it:
/// nobody else overwrites it or is given its address.
/// </summary>
public static class StorageEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPut(CloudRoutes.Storage + "/{**name}", Upload).RequireAuthorization();
        app.MapGet(CloudRoutes.Storage + "/{**name}", DownloadUrl).RequireAuthorization();
        app.MapGet(CloudRoutes.Files + "/{**name}", Download);
    }

    /// <summary>Tries this many numbers for a no-user name before giving up: with 9990 numbers, only a full store runs out.</summary>
    public const int NoUserNameTries = 64;

    public static async Task<Results<Ok<UploadResponse>, ApiError.Invalid, ApiError.Forbidden, ApiError.Conflict, ApiError.BodyRefused, ApiError.UnsupportedMediaType>> Upload(
        string? name, HttpRequest request, ClaimsPrincipal user, IFileRecordStore store, IFileStore files, TokenService tokens,
        IOptions<StorageOptions> storage, IOptions<HostingOptions> hosting, TimeProvider time, CancellationToken ct)
    {
        var userId = AuthEndpoints.UserIdOf(user)!;
        name ??= "";
        var kind = StorageNames.KindOf(name);
        if (kind == StorageNames.Kind.None)
        {
            return new ApiError.Invalid("Invalid object name: images/<uid> or audios/<uid>.wav.");
        }
        if (!StorageNames.MayWrite(userId, name))
        {
            return new ApiError.Forbidden("Permission denied: a user uploads only under its own user id.");
        }
        var limit = kind == StorageNames.Kind.Image ? storage.Value.MaxImageBytes : storage.Value.MaxAudioBytes;
        var bytes = await RequestBody.ReadAsync(request, limit, ct);
        if (bytes is null)
        {
            return new ApiError.BodyRefused.TooLarge(limit);
        }
        if (kind == StorageNames.Kind.Image ? !StorageNames.IsJpeg(bytes) : !StorageNames.IsWav(bytes))
        {
            return new ApiError.UnsupportedMediaType(kind == StorageNames.Kind.Image ? "A photo must be a JPEG file." : "A voice clip must be a RIFF/WAVE file.");
        }
        var contentType = kind == StorageNames.Kind.Image ? "image/jpeg" : "audio/wav";
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // The record is claimed before the bytes are written, so an upload that is refused never touches another user's object.
        var stored = await ClaimAsync(store, tokens, name, userId, contentType, bytes.Length, now, ct);
        for (var tries = 1; stored is null && StorageNames.IsNoUserName(name) && tries < NoUserNameTries; tries++)
        {
            // Another device drew the same random no-user name: this upload takes a fresh number instead of overwriting.
            stored = await ClaimAsync(store, tokens, StorageNames.WithNoUserNumber(name, RandomNumberGenerator.GetInt32(10, 10000)), userId, contentType,
                bytes.Length, now, ct);
        }
        if (stored is null)
        {
            return StorageNames.IsNoUserName(name)
                ? new ApiError.Conflict("No free object name is left; try again later.")
                : new ApiError.Forbidden("Permission denied: another user uploaded this object.");
        }
        await files.PutAsync(stored.Name, bytes, ct);
        return TypedResults.Ok(new UploadResponse(stored.Name, AddressOf(stored, tokens, request, hosting.Value)));
    }

    /// <summary>The download address of an object, for the user who uploaded it: nobody else needs its token.</summary>
    public static async Task<Results<Ok<UploadResponse>, ApiError.Invalid, ApiError.NotFound>> DownloadUrl(string? name, HttpRequest request, ClaimsPrincipal user,
        IFileRecordStore store, TokenService tokens, IOptions<HostingOptions> hosting, CancellationToken ct)
    {
        if (!StorageNames.IsWellFormed(name))
        {
            return new ApiError.Invalid("Invalid object name.");
        }
        var stored = await store.GetFileAsync(name!, ct);
        if (stored is null || stored.UploaderId != AuthEndpoints.UserIdOf(user))
        {
            return new ApiError.NotFound("No object of that name among your uploads.");
        }
        if (stored.TokenSalt.Length == 0)
        {
            return new ApiError.NotFound("This object was stored before its address could be given again; upload it again.");
        }
        return TypedResults.Ok(new UploadResponse(name!, AddressOf(stored, tokens, request, hosting.Value)));
    }

    public static async Task<Results<FileStreamHttpResult, ApiError.NotFound>> Download(string? name, string? token, HttpResponse response, IFileRecordStore store, IFileStore files, CancellationToken ct)
    {
        // Served bytes are user uploads: never let a browser take them for anything but their type.
        response.Headers.XContentTypeOptions = "nosniff";
        if (!StorageNames.IsWellFormed(name) || string.IsNullOrEmpty(token) || token.Length > 256)
        {
            return new ApiError.NotFound("No object at this address.");
        }
        var stored = await store.GetFileAsync(name!, ct);
        if (stored is null || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(stored.TokenHash), Encoding.ASCII.GetBytes(TokenService.Hash(token))))
        {
            return new ApiError.NotFound("No object at this address.");
        }
        var stream = await files.OpenReadAsync(name!, ct);
        if (stream is null)
        {
            return new ApiError.NotFound("No object at this address.");
        }
        return TypedResults.Stream(stream, stored.ContentType);
    }

    private static Task<StoredFile?> ClaimAsync(IFileRecordStore store, TokenService tokens, string name, string userId, string contentType, long size, long now,
        CancellationToken ct)
    {
        var salt = TokenService.NewSecret();
        return store.ClaimFileAsync(name, userId, salt, TokenService.Hash(tokens.DownloadTokenOf(name, salt)), contentType, size, now, ct);
    }

    private static string AddressOf(StoredFile file, TokenService tokens, HttpRequest request, HostingOptions hosting)
    {
        var baseUrl = hosting.PublicUrl?.TrimEnd('/') ?? $"{request.Scheme}://{request.Host}";
        return $"{baseUrl}{CloudRoutes.Files}/{file.Name}?token={Uri.EscapeDataString(tokens.DownloadTokenOf(file.Name, file.TokenSalt))}";
    }
}
