using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ZelmoBront.TestSupport;

/// <summary>A real HTTP server on a loopback port chosen by the OS, answering fixed bodies by path.</summary>
public sealed class StaticHttpServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private StaticHttpServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + path;

    /// <summary>Serves each path's bytes with status 200 and content type; any other path answers 404.</summary>
    public static Task<StaticHttpServer> StartAsync(IReadOnlyDictionary<string, (byte[] Body, string ContentType)> files) =>
        StartAsync(path => files.TryGetValue(path, out var file) ? file : null);

    /// <summary>Serves what the lookup finds for a path (asked on the server's threads, at each request); nothing found answers 404.</summary>
    public static async Task<StaticHttpServer> StartAsync(Func<string, (byte[] Body, string ContentType)?> lookup)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.Run(async context =>
        {
            if (lookup(context.Request.Path.Value ?? "") is { } file)
            {
                context.Response.ContentType = file.ContentType;
                await context.Response.Body.WriteAsync(file.Body);
                return;
            }
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            await context.Response.WriteAsync("<html>not found</html>");
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        return new StaticHttpServer(app, address.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}
