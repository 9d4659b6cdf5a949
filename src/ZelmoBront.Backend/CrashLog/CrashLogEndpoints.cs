/*
 * Takes batches of error lines from signed-in devices and stores them under the sender's account.
 * Upload reads the JSON body within the configured byte limit, checks the batch's shape, then asks
 * the store how many lines the account added in the past hour. The batch is stored whole with one
 * arrival time, or refused with nothing stored.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Http;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.CrashLog;

/// <summary>Error lines uploaded by devices, kept with the user id and the time they arrived; each account's volume is limited.</summary>
public static class CrashLogEndpoints
{
    public const int MaxLines = 100;
    public const int MaxLineLength = 4000;

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapPost(CloudRoutes.CrashReports, Upload).RequireAuthorization();

    public static async Task<Results<NoContent, ApiError.BodyRefused, ApiError.Invalid, ApiError.TooManyRequests>> Upload(
        HttpRequest request, ClaimsPrincipal user, ICrashReportStore store, IOptions<CrashReportOptions> options, TimeProvider time, CancellationToken ct)
    {
        var limits = options.Value;
        var (body, refused) = await RequestBody.ReadJsonAsync<CrashReportRequest>(request, limits.MaxUploadBytes, ct);
        if (refused is not null)
        {
            return refused;
        }
        // The ! relies on ReadJsonAsync handing back a body whenever it reports no refusal, so
        // this must stay below that check.
        var lines = body!.Lines;
        if (lines is null || lines.Count == 0 || lines.Count > MaxLines)
        {
            return new ApiError.Invalid($"Send between 1 and {MaxLines} lines.");
        }
        // JSON can put null inside the list whatever its declared type, so null is tested before
        // Length is read.
        if (lines.Any(l => l is null || l.Length > MaxLineLength))
        {
            return new ApiError.Invalid($"A line is missing or longer than {MaxLineLength} characters.");
        }
        var userId = AuthEndpoints.UserIdOf(user)!;
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // Counted in the store, so the limit holds across restarts and across instances sharing it.
        var recent = await store.CountCrashReportsAsync(userId, now - (long)TimeSpan.FromHours(1).TotalMilliseconds, ct);
        // With a limit of 500 and 450 recent lines, 50 more pass (500 is not above 500), while 51
        // are refused together.
        if (recent + lines.Count > limits.MaxLinesPerAccountPerHour)
        {
            return new ApiError.TooManyRequests($"This account sent {recent} crash-report lines in the last hour; at most {limits.MaxLinesPerAccountPerHour} are kept. Try again later.");
        }
        await store.AddCrashReportsAsync(userId, now, lines, ct);
        return TypedResults.NoContent();
    }
}
