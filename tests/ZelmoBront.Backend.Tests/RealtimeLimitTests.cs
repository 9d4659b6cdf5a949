/*
 * Opens real SignalR connections up to the configured maximum and checks that the next is refused
 * with 503, that the rest of the backend goes on working, and that a freed place can be used
 * again. xUnit creates an instance per case, so InitializeAsync starts a separate backend each
 * time and signs in once for the token the hubs share. Open only builds and records a hub; the
 * test starts it, and DisposeAsync cleans up whatever was recorded.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend.Realtime;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Backend.Tests;

/// <summary>The backend's hold on realtime connections, with real SignalR clients against a real backend.</summary>
public sealed class RealtimeLimitTests : IAsyncLifetime
{
    private const int Limit = 3;
    private readonly TempFolder folder = new("zb-realtime-limit");
    /// <summary>
    /// In order of opening: the first three are the accepted ones, the fourth is the refused one.
    /// </summary>
    private readonly List<HubConnection> hubs = [];
    private BackendHost backend = null!;
    private string token = "";

    public async Task InitializeAsync()
    {
        backend = await BackendHost.StartAsync(folder.Path, s =>
        {
            s.Configure<ConnectionLimitOptions>(o => o.MaxRealtime = Limit);
            s.Configure<RelayOptions>(o => o.BindAddress = IPAddress.Loopback.ToString());
        });
        token = await SignIn();
    }

    public async Task DisposeAsync()
    {
        // Clients go first, so the host does not have to stop with connections still open.
        foreach (var h in hubs) await h.DisposeAsync();
        await backend.DisposeAsync();
        folder.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Past_the_limit_a_new_connection_is_refused_with_503_and_the_backend_carries_on(bool skipNegotiation)
    {
        // Each start is awaited, so the three places are taken before the fourth try. Without
        // skipping, that try fails at the negotiation request; with skipping, at the WebSocket
        // upgrade.
        for (var i = 0; i < Limit; i++) await Open(skipNegotiation).StartAsync();

        // The two ways fail with different exception types, so any is accepted here and told apart
        // below.
        var refused = await Assert.ThrowsAnyAsync<Exception>(() => Open(skipNegotiation).StartAsync());

        // A refused negotiation is an HTTP failure; a refused WebSocket upgrade names the status it got instead of 101.
        if (refused is HttpRequestException http503) Assert.Equal(HttpStatusCode.ServiceUnavailable, http503.StatusCode);
        else Assert.Equal("The server returned status code '503' when status code '101' was expected.", Assert.IsType<System.Net.WebSockets.WebSocketException>(refused).Message);
        // Ties the kind of exception to the mode, so neither case can pass by failing in the
        // other's way.
        Assert.Equal(skipNegotiation, refused is System.Net.WebSockets.WebSocketException);
        var limit = backend.Services.GetRequiredService<RealtimeLimit>();
        // Exactly one: the accepted connections left no mark, and the failed start was not
        // repeated.
        Assert.Equal(1, limit.Refused);
        Assert.All(hubs.Take(Limit), h => Assert.Equal(HubConnectionState.Connected, h.State));
        // Asked while the three places are still taken: ordinary requests do not need one.
        using var http = new HttpClient { BaseAddress = backend.Address };
        Assert.True((await http.GetAsync(CloudRoutes.Health)).IsSuccessStatusCode);
        Assert.NotEmpty(await SignIn());

        // A place that comes free is taken again.
        await hubs[0].StopAsync();
        // StopAsync may return before the server has finished the connection's request, and a
        // start in that gap could be refused again.
        Scenario.InRealTime(defaultSeconds: 10).WaitUntil("the closed connection's request ended", () => limit.Active < Limit);
        var again = Open(skipNegotiation);
        await again.StartAsync();
        Assert.Equal(HubConnectionState.Connected, again.State);
    }

    private HubConnection Open(bool skipNegotiation)
    {
        var hub = new HubConnectionBuilder().WithUrl(new Uri(backend.Address, CloudRoutes.Realtime), o =>
        {
            o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            if (skipNegotiation)
            {
                // SignalR can skip negotiation only when WebSockets is the sole transport, so both
                // are set together.
                o.SkipNegotiation = true;
                o.Transports = HttpTransportType.WebSockets;
            }
        }).Build();
        // Recorded before it is started, so a hub whose start fails is disposed as well.
        hubs.Add(hub);
        return hub;
    }

    /// <summary>
    /// Gives the hubs their token, and later shows that a full backend still signs users in.
    /// </summary>
    private async Task<string> SignIn()
    {
        using var http = new HttpClient { BaseAddress = backend.Address };
        using var response = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!.IdToken;
    }
}
