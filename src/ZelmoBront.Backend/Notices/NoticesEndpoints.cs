using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Http;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Notices;

/// <summary>
/// Takes operations notices from signed-in devices, a limited number a minute per account, and hands each to
/// the chat webhook, whose address only the backend knows.
/// </summary>
public static class NoticesEndpoints
{
    public const string Policy = "notices";

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapPost(AdRoutes.Notices, Post).RequireAuthorization().RequireRateLimiting(Policy);

    public static async Task<Results<Accepted, ApiError.BodyRefused, ApiError.Invalid>> Post(
        HttpRequest request, SlackWebhook webhook, IOptions<NoticesOptions> options, CancellationToken ct)
    {
        var (body, refused) = await RequestBody.ReadJsonAsync<OperationsNoticeRequest>(request, 8 * 1024, ct);
        if (refused is not null)
        {
            return refused;
        }
        var max = options.Value.MaxTextLength;
        if (string.IsNullOrWhiteSpace(body!.Text) || body.Text.Length > max)
        {
            return new ApiError.Invalid($"\"text\" is missing or longer than {max} characters.");
        }
        webhook.Post(body.Text);
        return TypedResults.Accepted((string?)null);
    }
}
