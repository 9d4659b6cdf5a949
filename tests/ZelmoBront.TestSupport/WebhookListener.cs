using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace ZelmoBront.TestSupport;

/// <summary>
/// A real HTTP server on a loopback port the OS picks, standing for a chat's incoming webhook: it keeps every
/// request it gets and answers each with the status and text it is given.
/// </summary>
public sealed class WebhookListener : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly Channel<Received> received = Channel.CreateUnbounded<Received>();

    /// <summary>One request as it arrived.</summary>
    public sealed record Received(string Method, string Path, string? ContentType, string Body);

    private WebhookListener(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>The status every request is answered with.</summary>
    public int Status { get; set; } = StatusCodes.Status200OK;

    /// <summary>The text every request is answered with.</summary>
    public string Answer { get; set; } = "ok";

    public static async Task<WebhookListener> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        WebhookListener? listener = null;
        app.Run(async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            await listener!.received.Writer.WriteAsync(new Received(context.Request.Method, context.Request.Path.Value ?? "", context.Request.ContentType, body));
            context.Response.StatusCode = listener.Status;
            await context.Response.WriteAsync(listener.Answer);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        listener = new WebhookListener(app, address.TrimEnd('/'));
        return listener;
    }

    /// <summary>The next request, or a failure naming what was awaited when none comes within the time.</summary>
    public async Task<Received> NextAsync(TimeSpan? within = null)
    {
        using var timeout = new CancellationTokenSource(within ?? TimeSpan.FromSeconds(10));
        try
        {
            return await received.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException("the webhook received no request in time");
        }
    }

    /// <summary>Whether a request arrived that was not read yet.</summary>
    public bool HasMore => received.Reader.TryPeek(out _);

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}
