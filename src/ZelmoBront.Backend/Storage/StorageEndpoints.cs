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
/// serves the bytes to anyone who has it.
/// </summary>
public static class StorageEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPut(CloudRoutes.Storage + "/{**name}", Upload).RequireAuthorization();
        app.MapGet(CloudRoutes.Storage + "/{**name}", DownloadUrl).RequireAuthorization();
        app.MapGet(CloudRoutes.Files + "/{**name}", Download);
    }

    public static async Task<Results<Ok<UploadResponse>, ApiError.Invalid, ApiError.Forbidden, ApiError.BodyRefused, ApiError.UnsupportedMediaType>> Upload(string? name, HttpRequest request, ClaimsPrincipal user, IFileRecordStore store, IFileStore files,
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
        await files.PutAsync(name, bytes, ct);
        var stored = await store.UpsertFileAsync(name, TokenService.NewSecret(),
            kind == StorageNames.Kind.Image ? "image/jpeg" : "audio/wav", bytes.Length, time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        return TypedResults.Ok(new UploadResponse(name, AddressOf(stored, request, hosting.Value)));
    }

    public static async Task<Results<Ok<UploadResponse>, ApiError.Invalid, ApiError.NotFound>> DownloadUrl(string? name, HttpRequest request, IFileRecordStore store, IOptions<HostingOptions> hosting, CancellationToken ct)
    {
        if (!StorageNames.IsWellFormed(name))
        {
            return new ApiError.Invalid("Invalid object name.");
        }
        var stored = await store.GetFileAsync(name!, ct);
        if (stored is null)
        {
            return new ApiError.NotFound("No object of that name.");
        }
        return TypedResults.Ok(new UploadResponse(name!, AddressOf(stored, request, hosting.Value)));
    }

    public static async Task<Results<FileStreamHttpResult, ApiError.NotFound>> Download(string? name, string? token, HttpResponse response, IFileRecordStore store, IFileStore files, CancellationToken ct)
    {
        // Served bytes are user uploads: never let a browser take them for anything but their type.
        response.Headers.XContentTypeOptions = "nosniff";
        if (!StorageNames.IsWellFormed(name) || string.IsNullOrEmpty(token))
        {
            return new ApiError.NotFound("No object at this address.");
        }
        var stored = await store.GetFileAsync(name!, ct);
        if (stored is null || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(stored.DownloadToken), Encoding.UTF8.GetBytes(token)))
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

    private static string AddressOf(StoredFile file, HttpRequest request, HostingOptions hosting)
    {
        var baseUrl = hosting.PublicUrl?.TrimEnd('/') ?? $"{request.Scheme}://{request.Host}";
        return $"{baseUrl}{CloudRoutes.Files}/{file.Name}?token={Uri.EscapeDataString(file.DownloadToken)}";
    }
}
