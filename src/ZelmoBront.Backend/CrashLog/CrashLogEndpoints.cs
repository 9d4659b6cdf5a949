using System.Security.Claims;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Http;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.CrashLog;

/// <summary>Error lines uploaded by devices, kept with the user id and the time they arrived.</summary>
public static class CrashLogEndpoints
{
    public const int MaxLines = 100;
    public const int MaxLineLength = 4000;

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapPost(CloudRoutes.CrashReports, Upload).RequireAuthorization();

    public static async Task<Results<NoContent, ApiError.BodyRefused, ApiError.Invalid>> Upload(
        HttpRequest request, ClaimsPrincipal user, ICrashReportStore store, TimeProvider time, CancellationToken ct)
    {
        var (body, refused) = await RequestBody.ReadJsonAsync<CrashReportRequest>(request, 512 * 1024, ct);
        if (refused is not null)
        {
            return refused;
        }
        var lines = body!.Lines;
        if (lines is null || lines.Count == 0 || lines.Count > MaxLines)
        {
            return new ApiError.Invalid($"Send between 1 and {MaxLines} lines.");
        }
        if (lines.Any(l => l is null || l.Length > MaxLineLength))
        {
            return new ApiError.Invalid($"A line is missing or longer than {MaxLineLength} characters.");
        }
        await store.AddCrashReportsAsync(AuthEndpoints.UserIdOf(user)!, time.GetUtcNow().ToUnixTimeMilliseconds(), lines, ct);
        return TypedResults.NoContent();
    }
}
