/*
 * Produces a known amount of traffic on a real backend and compares the numbers on its metrics
 * route with it. The main test signs up two users, seats both at one table and sends one oversized
 * and one valid frame, then waits for the valid one to arrive before it reads the counters. Exact
 * numbers are possible because each test starts a backend of its own, where no other test adds to
 * the counts. The second test leaves the setting alone and expects the route to be missing.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend.Metrics;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Backend.Tests.Relay;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Contracts.Matchmaking;
using ZelmoBront.Contracts.Relay;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Backend.Tests;

/// <summary>The backend's counters on its /metrics route, read from a real backend with a table at its relay.</summary>
[Collection(UdpCollection.Name)]
public sealed class MetricsTests : IDisposable
{
    /// <summary>
    /// Each backend gets its own subfolder, so two running in one test do not share their data.
    /// </summary>
    private readonly TempFolder folder = new("zb-metrics");
    private readonly List<RawPeer> peers = [];

    public void Dispose()
    {
        // The backends are locals of the tests and already stopped by now, so the folder is no
        // longer in use when it is deleted.
        foreach (var p in peers) p.Dispose();
        folder.Dispose();
    }

    [Fact]
    public async Task The_relay_s_and_the_backend_s_counters_are_served_in_prometheus_text()
    {
        await using var backend = await BackendHost.StartAsync(folder.Sub("on"), s =>
        {
            // The route exists only with this setting, as the second test shows.
            s.Configure<MetricsOptions>(o => o.Enabled = true);
            s.Configure<RelayOptions>(o => o.BindAddress = IPAddress.Loopback.ToString());
        });
        using var http = new HttpClient { BaseAddress = backend.Address };
        using var host = await SignIn(http, backend);
        // Each sign-in creates an account, so these two calls are the 2 sign-ups expected below.
        using var guest = await SignIn(http, backend);
        using var created = await host.PostAsJsonAsync(MatchmakingRoutes.Matches,
            new CreateMatchRequest("metrics " + Guid.NewGuid().ToString("N")[..6], 2, true, "", 0, 0, TableProtocol.Version), CloudJson.Options);
        var hostSeat = (await created.Content.ReadFromJsonAsync<MatchDescription>(CloudJson.Options))!;
        var hostPeer = Sit(hostSeat);
        using var joined = await guest.PostAsJsonAsync(MatchmakingRoutes.Join(hostSeat.NetworkId), new JoinMatchRequest("", 0, 0, TableProtocol.Version), CloudJson.Options);
        var clientPeer = Sit((await joined.Content.ReadFromJsonAsync<MatchDescription>(CloudJson.Options))!);
        // The host's first message is the news of its client. Waiting for it sets the base of 1
        // from which the frame below makes 2.
        RawPeer.Sockets.WaitUntil("the host heard of its client", () => hostPeer.Received.Count == 1);
        // One byte over the limit, so the relay drops it and counts it under its reason. The small
        // frame after it is the only one to be forwarded.
        clientPeer.Send(new byte[RelayFrame.MaxTableFrameBytes + 1]);
        clientPeer.Send([5, 1]);
        RawPeer.Sockets.WaitUntil("the host got the frame", () => hostPeer.Received.Count == 2);

        // Another backend of the same process, with its own sign-ups, does not show in this one's counters.
        await using var other = await BackendHost.StartAsync(folder.Sub("other"), s =>
        {
            s.Configure<MetricsOptions>(o => o.Enabled = true);
            s.Configure<RelayOptions>(o => o.BindAddress = IPAddress.Loopback.ToString());
        });
        using var otherHttp = new HttpClient { BaseAddress = other.Address };
        using var stranger = await SignIn(otherHttp, other);
        // Reads 1 here while the first backend, read afterwards, still has 2: the counters belong
        // to a backend and not to the process.
        Assert.Equal(1, Value(await otherHttp.GetStringAsync(BackendMetrics.Route), "zb_signups_total"));

        var text = await http.GetStringAsync(BackendMetrics.Route);

        Assert.Equal(2, Value(text, "zb_signups_total"));
        Assert.Equal(1, Value(text, "zb_relay_tables"));
        Assert.Equal(2, Value(text, "zb_relay_peers"));
        Assert.Equal(backend.Relay.ShardCount, Value(text, "zb_relay_shards"));
        Assert.Equal(1, Value(text, "zb_relay_frames_forwarded_total"));
        Assert.Equal(1, Value(text, "zb_relay_frames_dropped_total{reason=\"Oversized\"}"));
        // The series must be present with 0, as Value fails on one that is missing.
        Assert.Equal(0, Value(text, "zb_relay_frames_dropped_total{reason=\"Malformed\"}"));
        Assert.Equal(2, Value(text, "zb_relay_connections_admitted_total"));
        // The labels must be in the order in which the backend writes them, since Value compares
        // the series as text.
        var signUps = $"method=\"POST\",route=\"{CloudRoutes.AnonymousSignIn}\",status=\"200\"";
        // In the interpolated string a doubled brace gives a literal one, so the labels end up
        // inside a single pair of braces.
        Assert.Equal(2, Value(text, $"zb_http_request_duration_seconds_count{{{signUps}}}"));
        // Histogram buckets are cumulative, so the one without an upper bound equals the count.
        Assert.Equal(2, Value(text, $"zb_http_request_duration_seconds_bucket{{{signUps},le=\"+Inf\"}}"));
        // The line break at the end makes sure that the type is the whole last word.
        Assert.Contains("# TYPE zb_http_request_duration_seconds histogram\n", text, StringComparison.Ordinal);
        Assert.Contains("# TYPE zb_relay_frames_forwarded_total counter\n", text, StringComparison.Ordinal);
        Assert.Contains("# TYPE zb_relay_tables gauge\n", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_the_setting_there_is_no_metrics_route()
    {
        await using var backend = await BackendHost.StartAsync(folder.Sub("off"), s => s.Configure<RelayOptions>(o => o.BindAddress = IPAddress.Loopback.ToString()));
        using var http = new HttpClient { BaseAddress = backend.Address };

        using var response = await http.GetAsync(BackendMetrics.Route);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// Finds the one line that starts with the series and a space, so a longer name with the same
    /// beginning does not match. "zb_signups_total 2" gives 2. A missing series fails with the
    /// whole text shown, and a duplicate makes SingleOrDefault throw. The invariant culture keeps
    /// the dot as decimal point on any machine.
    /// </summary>
    private static double Value(string text, string series)
    {
        var line = text.Split('\n').SingleOrDefault(l => l.StartsWith(series + " ", StringComparison.Ordinal))
            ?? throw new Xunit.Sdk.XunitException($"no series {series} in:\n{text}");
        return double.Parse(line[(series.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Creates a new account through the anonymous client and returns a separate client that
    /// carries its JWT. The caller has to dispose it.
    /// </summary>
    private static async Task<HttpClient> SignIn(HttpClient anonymous, BackendHost backend)
    {
        using var response = await anonymous.PostAsync(CloudRoutes.AnonymousSignIn, null);
        response.EnsureSuccessStatusCode();
        var signIn = (await response.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
        var http = new HttpClient { BaseAddress = backend.Address };
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", signIn.IdToken);
        return http;
    }

    /// <summary>
    /// Connects a peer with the ticket of the description. The wait ends on a refusal too, so that
    /// the check after it fails at once and not after a timeout.
    /// </summary>
    private RawPeer Sit(MatchDescription seat)
    {
        Assert.True(JoinTicket.TryDecodeText(seat.Ticket, out var ticket));
        var peer = new RawPeer().Connect(seat.RelayPort, ticket);
        peers.Add(peer);
        RawPeer.Sockets.WaitUntil("admitted by the relay", () => peer.IsConnected || peer.IsClosed);
        Assert.True(peer.IsConnected);
        return peer;
    }
}
