/*
 * Lets a signed-in user call a function by name over POST, and turns each accepted call into one
 * push message to one registration token. Call reads the body, then picks one of two senders by
 * name. Both senders keep the same order: check the arguments, confirm that the token is stored,
 * take from the limiter, send. A call refused for its arguments or an unknown token therefore
 * never reaches the limiter.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Http;
using ZelmoBront.Backend.Push;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;
using F = ZelmoBront.Contracts.Cloud.CloudFunctionNames;
using FunctionResult = Microsoft.AspNetCore.Http.HttpResults.Results<
    Microsoft.AspNetCore.Http.HttpResults.Ok<ZelmoBront.Contracts.Cloud.FunctionCallResponse>,
    ZelmoBront.Backend.Http.ApiError.BodyRefused,
    ZelmoBront.Backend.Http.ApiError.Invalid,
    ZelmoBront.Backend.Http.ApiError.Forbidden,
    ZelmoBront.Backend.Http.ApiError.NotFound,
    ZelmoBront.Backend.Http.ApiError.TooManyRequests>;

namespace ZelmoBront.Backend.Functions;

/// <summary>The callable functions: each delivers one push message to the device holding a registration token.</summary>
public static class FunctionsEndpoints
{
    public const string MessageType = "notification";
    public const string Title = "Zelmo Bront";
    public const int MaxBodyLength = 1000;

    /// <summary>
    /// One instance can serve every refusal because it holds nothing but its fixed message.
    /// </summary>
    private static readonly ApiError.TooManyRequests TooMany =
        new("Too many pushes: a sender sends a few a minute to one receiver and a limited number in all; try again in a minute.");

    /// <summary>
    /// Call relies on RequireAuthorization here: it takes the caller's user id as present without
    /// checking it.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app) =>
        app.MapPost(CloudRoutes.Functions + "/{name}", Call).RequireAuthorization();

    public static async Task<FunctionResult> Call(string name, HttpRequest request, ClaimsPrincipal user, IDatabaseStore store, PushService push, PushLimiter limiter, CancellationToken ct)
    {
        // The limit is 16384 bytes, so a stated length of 16385 is refused with 413 before the
        // body is read. An unreadable body is refused before the function name is looked at.
        var (body, refused) = await RequestBody.ReadJsonAsync<FunctionCallRequest>(request, 16 * 1024, ct);
        if (refused is not null)
        {
            return refused;
        }
        // With no refusal the body is not null, but its Data may be; an empty dictionary lets the
        // senders answer 400 for the missing argument.
        var data = body!.Data ?? [];
        var caller = AuthEndpoints.UserIdOf(user)!;
        return name switch
        {
            F.SendPushNotificationWithBodyToUser => await SendWithBodyAsync(caller, data, push, limiter, ct),
            F.SendPlayMatchPushNotificationToUser => await SendPlayMatchAsync(caller, data, store, push, limiter, ct),
            _ => new ApiError.NotFound($"No function named \"{name}\"."),
        };
    }

    private static async Task<FunctionResult> SendWithBodyAsync(string caller, Dictionary<string, string> data, PushService push, PushLimiter limiter, CancellationToken ct)
    {
        if (!data.TryGetValue(F.ReceiverTokenId, out var token) || string.IsNullOrEmpty(token))
        {
            return new ApiError.Invalid($"\"{F.ReceiverTokenId}\" is missing.");
        }
        // Length counts UTF-16 units: 1000 pass, 1001 are refused, and an emoji outside the basic
        // plane counts as two.
        if (!data.TryGetValue(F.Body, out var text) || string.IsNullOrEmpty(text) || text.Length > MaxBodyLength)
        {
            return new ApiError.Invalid($"\"{F.Body}\" is missing or longer than {MaxBodyLength} characters.");
        }
        // Carries the user id only if the call gave one: an absent id adds no entry, an empty one
        // is passed on as empty.
        var messageData = new Dictionary<string, string>();
        if (data.TryGetValue(F.UserId, out var senderId))
        {
            // The sender id is shown to the receiver as who asked; nobody may speak for another user.
            if (senderId.Length > 0 && senderId != caller)
            {
                return new ApiError.Forbidden($"\"{F.UserId}\" must be the caller's own user id or empty.");
            }
            messageData[F.UserId] = senderId;
        }
        if (!await push.TokenExistsAsync(token, ct))
        {
            return new ApiError.NotFound("No device holds this registration token.");
        }
        if (!limiter.TryTake(caller, token))
        {
            return TooMany;
        }
        await push.SendAsync(token, new PushMessage(MessageType, Title, text, messageData), ct);
        return TypedResults.Ok(new FunctionCallResponse("sent"));
    }

    private static async Task<FunctionResult> SendPlayMatchAsync(string caller, Dictionary<string, string> data, IDatabaseStore store, PushService push, PushLimiter limiter, CancellationToken ct)
    {
        if (!data.TryGetValue(F.UserToken, out var token) || string.IsNullOrEmpty(token))
        {
            return new ApiError.Invalid($"\"{F.UserToken}\" is missing.");
        }
        // The result is ignored because a missing name is no error yet: the stored one may replace
        // it.
        data.TryGetValue(F.DisplayName, out var given);
        // The name shown is the caller's stored one when its profile has one.
        var stored = await store.ReadAsync([DatabaseNames.Users, caller, "DisplayName"], ct);
        // A stored value that is absent, not a string or empty falls back to the given name. With
        // "Ann" stored and "Bob" given, "Ann" is shown; with the number 5 stored, "Bob" is.
        var name = stored is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : given;
        // Tested after the choice, so the limit of 200 binds a stored name as well as a given one.
        if (string.IsNullOrEmpty(name) || name.Length > 200)
        {
            return new ApiError.Invalid($"\"{F.DisplayName}\" is missing or longer than 200 characters.");
        }
        if (!await push.TokenExistsAsync(token, ct))
        {
            return new ApiError.NotFound("No device holds this registration token.");
        }
        if (!limiter.TryTake(caller, token))
        {
            return TooMany;
        }
        await push.SendAsync(token, new PushMessage(MessageType, Title, name + " wants to play Zelmo Bront with you", new Dictionary<string, string>()), ct);
        return TypedResults.Ok(new FunctionCallResponse("sent"));
    }
}
