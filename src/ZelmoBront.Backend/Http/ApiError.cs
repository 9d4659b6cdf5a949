using System.Reflection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Http;

/// <summary>
/// A refused call. The kind of refusal is the type, and each kind answers with its one status code and
/// the body {"error": message}; a handler lists the kinds it answers with in its Results&lt;…&gt;. The set
/// is closed: every kind is declared here.
/// </summary>
public abstract record ApiError : IResult, IStatusCodeHttpResult, IValueHttpResult, IValueHttpResult<ErrorResponse>
{
    private ApiError(string message) => Message = message;

    public string Message { get; }

    public abstract int StatusCode { get; }

    int? IStatusCodeHttpResult.StatusCode => StatusCode;

    public ErrorResponse Value => new(Message);

    object? IValueHttpResult.Value => Value;

    public Task ExecuteAsync(HttpContext httpContext) => WriteAsync(httpContext, StatusCode, Message);

    /// <summary>The error body with a status, for refusals made outside a handler.</summary>
    /// <remarks>
    /// A malformed request gets one short line in the log, with the route's pattern and never the
    /// address itself (its path or query may carry a token): anyone can send them, so a stack trace
    /// each would let anyone flood the log.
    /// </remarks>
    public static Task WriteAsync(HttpContext context, int status, string message, CancellationToken ct = default)
    {
        if (status is StatusCodes.Status400BadRequest or StatusCodes.Status413PayloadTooLarge or StatusCodes.Status415UnsupportedMediaType)
        {
            var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
            context.RequestServices?.GetService<ILoggerFactory>()?.CreateLogger(BadRequestCategory)
                .LogInformation("bad request {Method} {Route}: {Status} {Message}", context.Request.Method, route, status, Shorten(message));
        }
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new ErrorResponse(message), CloudJson.Options, ct);
    }

    /// <summary>The log category of the one line a malformed request writes.</summary>
    public const string BadRequestCategory = "ZelmoBront.Backend.BadRequest";

    private static string Shorten(string message) => message.Length <= 200 ? message : message[..200] + "…";

    private static void Produces(EndpointBuilder builder, params int[] statuses)
    {
        foreach (var status in statuses)
        {
            builder.Metadata.Add(new ProducesResponseTypeMetadata(status, typeof(ErrorResponse), ["application/json"]));
        }
    }

    /// <summary>A value, name, path or query the call cannot take: 400.</summary>
    public sealed record Invalid(string Message) : ApiError(Message), IEndpointMetadataProvider
    {
        public override int StatusCode => StatusCodes.Status400BadRequest;

        static void IEndpointMetadataProvider.PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Produces(builder, StatusCodes.Status400BadRequest);
    }

    /// <summary>No valid sign-in, or a refresh token that no longer counts: 401.</summary>
    public sealed record Unauthorized(string Message) : ApiError(Message), IEndpointMetadataProvider
    {
        public override int StatusCode => StatusCodes.Status401Unauthorized;

        static void IEndpointMetadataProvider.PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Produces(builder, StatusCodes.Status401Unauthorized);
    }

    /// <summary>The signed-in user may not do this: 403.</summary>
    public sealed record Forbidden(string Message) : ApiError(Message), IEndpointMetadataProvider
    {
        public override int StatusCode => StatusCodes.Status403Forbidden;

        static void IEndpointMetadataProvider.PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Produces(builder, StatusCodes.Status403Forbidden);
    }

    /// <summary>Nothing of that name or id (or nothing this caller may know of): 404.</summary>
    public sealed record NotFound(string Message) : ApiError(Message), IEndpointMetadataProvider
    {
        public override int StatusCode => StatusCodes.Status404NotFound;

        static void IEndpointMetadataProvider.PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Produces(builder, StatusCodes.Status404NotFound);
    }

    /// <summary>The call lost to the current state (a full match, a moved counter); reading again may help: 409.</summary>
    public sealed record Conflict(string Message) : ApiError(Message), IEndpointMetadataProvider
    {
        public override int StatusCode => StatusCodes.Status409Conflict;

        static void IEndpointMetadataProvider.PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Produces(builder, StatusCodes.Status409Conflict);
    }

    /// <summary>An upload whose content is not of the kind its name says: 415.</summary>
    public sealed record UnsupportedMediaType(string Message) : ApiError(Message), IEndpointMetadataProvider
    {
        public override int StatusCode => StatusCodes.Status415UnsupportedMediaType;

        static void IEndpointMetadataProvider.PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Produces(builder, StatusCodes.Status415UnsupportedMediaType);
    }

    /// <summary>Too many calls from one address: 429.</summary>
    public sealed record TooManyRequests(string Message) : ApiError(Message), IEndpointMetadataProvider
    {
        public override int StatusCode => StatusCodes.Status429TooManyRequests;

        static void IEndpointMetadataProvider.PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Produces(builder, StatusCodes.Status429TooManyRequests);
    }

    /// <summary>The backend cannot serve this now; trying again may: 503.</summary>
    public sealed record Unavailable(string Message) : ApiError(Message), IEndpointMetadataProvider
    {
        public override int StatusCode => StatusCodes.Status503ServiceUnavailable;

        static void IEndpointMetadataProvider.PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Produces(builder, StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>The backend failed; nothing the caller did: 500.</summary>
    public sealed record Failed(string Message) : ApiError(Message)
    {
        public override int StatusCode => StatusCodes.Status500InternalServerError;
    }

    /// <summary>A request body that could not be read: too large, or not what the call takes.</summary>
    public abstract record BodyRefused : ApiError, IEndpointMetadataProvider
    {
        private BodyRefused(string message) : base(message)
        {
        }

        static void IEndpointMetadataProvider.PopulateMetadata(MethodInfo method, EndpointBuilder builder) =>
            Produces(builder, StatusCodes.Status400BadRequest, StatusCodes.Status413PayloadTooLarge);

        /// <summary>A body longer than the call takes: 413.</summary>
        public sealed record TooLarge : BodyRefused, IEndpointMetadataProvider
        {
            public TooLarge(int limit) : base($"The request body is larger than {limit} bytes.")
            {
            }

            public override int StatusCode => StatusCodes.Status413PayloadTooLarge;

            static void IEndpointMetadataProvider.PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Produces(builder, StatusCodes.Status413PayloadTooLarge);
        }

        /// <summary>An empty body, or JSON that is not the call's: 400.</summary>
        public sealed record Unreadable(string Message) : BodyRefused(Message), IEndpointMetadataProvider
        {
            public override int StatusCode => StatusCodes.Status400BadRequest;

            static void IEndpointMetadataProvider.PopulateMetadata(MethodInfo method, EndpointBuilder builder) => Produces(builder, StatusCodes.Status400BadRequest);
        }
    }
}
