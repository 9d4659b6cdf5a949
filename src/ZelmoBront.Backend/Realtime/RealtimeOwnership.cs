using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Http;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Realtime;

/// <summary>
/// A realtime connection belongs to the user who negotiated it. SignalR binds a connection's user once, at
/// its start, and afterwards takes any request that names the connection's token, whoever signed it; so
/// every later request (long-polling sends and polls, the WebSocket or event-stream start) must come from
/// the same user, or it is refused before SignalR sees it.
/// </summary>
public sealed class RealtimeOwnership(ILogger<RealtimeOwnership> logger)
{
    private readonly ConcurrentDictionary<string, Owner> byToken = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> tokenOfConnection = new(StringComparer.Ordinal);

    private sealed record Owner(string UserId, string ConnectionId);

    /// <summary>Connections whose owner is known.</summary>
    public int Count => byToken.Count;

    /// <summary>Forgets a connection once it is gone.</summary>
    public void Forget(string connectionId)
    {
        if (tokenOfConnection.TryRemove(connectionId, out var token)) byToken.TryRemove(token, out _);
    }

    // Not async: a connection's transport request lasts as long as the connection, and an awaiting frame here would be held for it.
    public Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (!context.Request.Path.StartsWithSegments(CloudRoutes.Realtime, out var rest))
        {
            return next(context);
        }
        var uid = AuthEndpoints.UserIdOf(context.User);
        if (rest.StartsWithSegments("/negotiate"))
        {
            return NegotiateAsync(context, uid, next);
        }
        if (context.Request.Query.TryGetValue("id", out var id) && byToken.TryGetValue(id.ToString(), out var owner) && owner.UserId != uid)
        {
            logger.LogWarning("realtime request refused: the connection belongs to another user");
            return new ApiError.Forbidden("This realtime connection belongs to another user.").ExecuteAsync(context);
        }
        return next(context);
    }

    // Reads the token out of the negotiate answer as it is written, to record who it belongs to.
    private async Task NegotiateAsync(HttpContext context, string? uid, RequestDelegate next)
    {
        var original = context.Response.Body;
        using var buffer = new MemoryStream();
        context.Response.Body = buffer;
        try
        {
            await next(context);
        }
        finally
        {
            context.Response.Body = original;
        }
        if (uid is not null && context.Response.StatusCode == StatusCodes.Status200OK && buffer.Length < 64 * 1024)
        {
            try
            {
                using var answer = JsonDocument.Parse(buffer.ToArray());
                var root = answer.RootElement;
                var connectionId = root.TryGetProperty("connectionId", out var c) ? c.GetString() : null;
                var token = root.TryGetProperty("connectionToken", out var t) ? t.GetString() : connectionId;
                if (token is not null && connectionId is not null)
                {
                    byToken[token] = new Owner(uid, connectionId);
                    tokenOfConnection[connectionId] = token;
                }
            }
            catch (JsonException)
            {
                // Not a negotiate answer (an error page): nothing to record.
            }
        }
        buffer.Position = 0;
        await buffer.CopyToAsync(original, context.RequestAborted);
    }
}
