using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Bench.Connections;

/// <summary>
/// The baseline of an idle-connections run: a bare SignalR hub on ASP.NET Core's defaults, at the backend's
/// realtime route, answering a device's two calls as cheaply as it can (the listener's first value, a push
/// registration) and keeping nothing. No sign-in, no store, no relay.
/// </summary>
public sealed class BareHub : Hub
{
    public const string ServeVerb = "idle-connections-bare-serve";

    public Task Listen(ListenRequest request) =>
        Clients.Caller.SendAsync(HubMethods.ValueChanged, new ValueChangedMessage(request.ListenerId, "null"));

    public PushRegistration RegisterPush(PushRegistration? previous) =>
        previous ?? new PushRegistration(Guid.NewGuid().ToString("N"), Guid.NewGuid().ToString("N"));

    public static async Task<int> ServeAsync()
    {
        var builder = WebApplication.CreateBuilder(["--urls", "http://127.0.0.1:0"]);
        builder.Logging.SetMinimumLevel(LogLevel.Warning).AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        builder.Services.AddSignalR();
        var app = builder.Build();
        app.MapGet(CloudRoutes.Health, () => "ok");
        app.MapHub<BareHub>(CloudRoutes.Realtime);
        await app.RunAsync();
        return 0;
    }
}
