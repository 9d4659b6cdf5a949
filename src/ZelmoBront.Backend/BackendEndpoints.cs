using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace ZelmoBront.Backend;

/// <summary>Maps every endpoint of the backend onto a web application.</summary>
public static class BackendEndpoints
{
    public static IEndpointRouteBuilder MapBackend(this IEndpointRouteBuilder app)
    {
        app.MapGet("/health", () => Results.Ok(new { status = "ok" }));
        return app;
    }
}
