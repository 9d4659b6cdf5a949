/*
 * Fills a small connection budget with real sockets and checks who is refused and who is still
 * served. Each test starts its own backend, signs in over a connection that closes at once, and
 * waits for the open count to reach zero before it starts filling. From then on each client from
 * OneConnection stands for one place in the budget, so counts can be compared exactly. The first
 * test goes past the whole budget, and the second stops at the part kept for plain HTTP.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend.Metrics;
using ZelmoBront.Backend.Realtime;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Backend.Tests;

/// <summary>The backend's budget of connections of every kind, with real sockets against a real backend.</summary>
public sealed class ConnectionBudgetTests : IAsyncLifetime
{
    /// <summary>
    /// Small enough to fill with a handful of clients; the loops and expected counts are derived
    /// from it.
    /// </summary>
    private const int Budget = 8;
    private readonly TempFolder folder = new("zb-connection-budget");
    private readonly List<HttpClient> clients = [];
    private BackendHost backend = null!;
    private HubConnection? hub;

    /// <summary>
    /// The limit is lowered to the test's budget, metrics are switched on because the first test
    /// reads their route, and the relay listens on loopback alone.
    /// </summary>
    public async Task InitializeAsync() => backend = await BackendHost.StartAsync(folder.Path, s =>
    {
        s.Configure<ConnectionLimitOptions>(o => o.MaxConnections = Budget);
        s.Configure<MetricsOptions>(o => o.Enabled = true);
        s.Configure<RelayOptions>(o => o.BindAddress = IPAddress.Loopback.ToString());
    });

    public async Task DisposeAsync()
    {
        // The clients go before the backend they are connected to, and the folder goes last
        // because the backend was started on it.
        if (hub is not null) await hub.DisposeAsync();
        foreach (var c in clients) c.Dispose();
        await backend.DisposeAsync();
        folder.Dispose();
    }

    [Fact]
    public async Task A_realtime_connection_counts_against_the_budget_and_past_it_a_new_connection_is_closed_while_held_ones_are_served()
    {
        var budget = backend.Services.GetRequiredService<ConnectionBudget>();
        var token = await SignInAsync();
        var wait = Scenario.InRealTime(defaultSeconds: 10);
        // The server notices a closed socket a little later than the client, and a leftover
        // connection would shift each count below by one.
        wait.WaitUntil("the sign-in's connection is closed", () => budget.Open == 0);

        // One WebSocket (it skips negotiation, so it is exactly one connection) and HTTP keep-alive connections fill the budget.
        hub = new HubConnectionBuilder().WithUrl(new Uri(backend.Address, CloudRoutes.Realtime), o =>
        {
            o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            o.SkipNegotiation = true;
            o.Transports = HttpTransportType.WebSockets;
        }).Build();
        await hub.StartAsync();
        var held = new List<HttpClient>();
        // The loop starts at 1 because the hub already holds one place: 1 WebSocket and 7 HTTP
        // clients make 8.
        for (var i = 1; i < Budget; i++)
        {
            var client = OneConnection();
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(CloudRoutes.Health)).StatusCode);
            held.Add(client);
        }
        Assert.Equal(Budget, budget.Open);

        // The client tries a refused request again on new connections a few times before it gives up.
        await Assert.ThrowsAsync<HttpRequestException>(() => OneConnection().GetAsync(CloudRoutes.Health));
        // The number of tries is up to the HTTP client, so the test asks only for more than zero.
        Assert.True(budget.Refused > 0);
        // These requests travel on connections already counted, so a full budget must not affect
        // them. The call blocks because Assert.All takes a synchronous action here.
        Assert.All(held, c => Assert.Equal(HttpStatusCode.OK, c.GetAsync(CloudRoutes.Health).GetAwaiter().GetResult().StatusCode));
        Assert.Equal(HubConnectionState.Connected, hub.State);

        // A place that comes free is taken again, and what was refused is counted where operators look.
        held[0].Dispose();
        // Without this wait the metrics request could arrive while the budget still looks full and
        // be refused.
        wait.WaitUntil("the closed connection is no longer counted", () => budget.Open < Budget);
        var metrics = await OneConnection().GetStringAsync(BackendMetrics.Route);
        Assert.Equal(budget.Refused, Series(metrics, "zb_connections_refused_total"));
        // The metrics request itself takes the freed place, so the gauge reads 8 again and not 7.
        Assert.Equal(Budget, Series(metrics, "zb_connections_open"));
    }

    /// <summary>
    /// Finds the one line made of the name, a space and a number, so "zb_connections_open 8" gives
    /// 8. The space in the prefix keeps longer names out, and Single throws if the series is
    /// missing or appears twice.
    /// </summary>
    private static long Series(string metrics, string name) =>
        long.Parse(metrics.Split('\n').Single(l => l.StartsWith(name + " ", StringComparison.Ordinal))[(name.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task Once_the_budget_has_only_its_room_for_http_left_a_new_realtime_connection_is_refused_with_503_and_http_is_still_served()
    {
        var budget = backend.Services.GetRequiredService<ConnectionBudget>();
        var token = await SignInAsync();
        var wait = Scenario.InRealTime(defaultSeconds: 10);
        wait.WaitUntil("the sign-in's connection is closed", () => budget.Open == 0);
        var held = new List<HttpClient>();
        // Stops one place short of the room kept for HTTP, leaving that place for the negotiation.
        // At least one client must be held, since held[0] is used at the end.
        while (budget.Open < Budget - budget.HttpRoom - 1)
        {
            var client = OneConnection();
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(CloudRoutes.Health)).StatusCode);
            held.Add(client);
        }

        // The negotiation's own connection takes the last place before the room kept for HTTP.
        hub = new HubConnectionBuilder().WithUrl(new Uri(backend.Address, CloudRoutes.Realtime), o => o.AccessTokenProvider = () => Task.FromResult<string?>(token)).Build();
        // Negotiation is an ordinary HTTP request, so its refusal surfaces as an
        // HttpRequestException that carries the status code.
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => hub.StartAsync());

        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.Equal(1, backend.Services.GetRequiredService<RealtimeLimit>().Refused);
        // A new HTTP connection still fits in the reserved room, and the next line shows that an
        // older one keeps working.
        Assert.Equal(HttpStatusCode.OK, (await OneConnection().GetAsync(CloudRoutes.Health)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await held[0].GetAsync(CloudRoutes.Health)).StatusCode);
    }

    /// <summary>A client that holds at most one connection, kept alive between requests.</summary>
    private HttpClient OneConnection()
    {
        // One connection per server makes requests share a socket, and the five-minute idle time
        // keeps the pool from closing it during the test.
        var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = backend.Address,
        };
        // Registered for disposal at the end. A client the test disposes earlier is disposed again
        // there, which HttpClient permits.
        clients.Add(client);
        return client;
    }

    private async Task<string> SignInAsync()
    {
        using var http = new HttpClient { BaseAddress = backend.Address };
        // Asks for the connection to be closed after the reply, so that signing in does not keep a
        // place in the budget.
        http.DefaultRequestHeaders.ConnectionClose = true;
        using var response = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!.IdToken;
    }
}
