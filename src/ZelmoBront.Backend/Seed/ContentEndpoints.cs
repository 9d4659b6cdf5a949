/*
 * Serves files of the content folder by GET, checking the requested name, resolving it to a full
 * path and choosing the media type from the extension; a malformed name and an absent file get the
 * same not-found answer.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Http;

namespace ZelmoBront.Backend.Seed;

/// <summary>Serves the operator's media (task samples, music) from the content folder.</summary>
public static class ContentEndpoints
{
    /// <summary>
    /// The catch-all lets a name span sub-folders: /v1/content/music/a.mp3 gives "music/a.mp3".
    /// </summary>
    public static void Map(IEndpointRouteBuilder app) => app.MapGet(SeedLoader.ContentRoute + "/{**name}", Get);

    public static Results<PhysicalFileHttpResult, ApiError.NotFound> Get(string? name, IOptions<HostingOptions> hosting)
    {
        // Null fails this check too, which is what permits name! below.
        if (!SeedLoader.IsContentName(name))
        {
            return new ApiError.NotFound("No content of that name.");
        }
        var root = Path.GetFullPath(hosting.Value.ContentDirectory);
        var path = Path.GetFullPath(Path.Combine(root, name!));
        // With the separator appended, a sibling folder such as "content-old" does not pass as
        // inside "content".
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
        {
            return new ApiError.NotFound("No content of that name.");
        }
        var type = Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".mp3" => "audio/mpeg",
            ".wav" => "audio/wav",
            ".jpg" or ".jpeg" => "image/jpeg",
            ".png" => "image/png",
            _ => "application/octet-stream",
        };
        return TypedResults.PhysicalFile(path, type);
    }
}
