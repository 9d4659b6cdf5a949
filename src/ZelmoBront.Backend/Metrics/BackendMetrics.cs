using System.Diagnostics.Metrics;
using ZelmoBront.Backend.Realtime;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Contracts.Relay;

namespace ZelmoBront.Backend.Metrics;

/// <summary>
/// The relay's and the backend's counters as <see cref="System.Diagnostics.Metrics"/> instruments, on the meter
/// <see cref="MeterName"/>. What the relay and the listener registry already count is observed when read, so the
/// forwarding path pays nothing for it; sign-ups and request durations are recorded as they happen.
/// </summary>
public sealed class BackendMetrics
{
    public const string MeterName = "ZelmoBront.Backend";

    /// <summary>Where the counters are served when <see cref="MetricsOptions.Enabled"/> is set.</summary>
    public const string Route = "/metrics";

    private readonly Counter<long> signUps;
    private readonly Histogram<double> requestDuration;

    public BackendMetrics(IMeterFactory meters, RelayServer relay, ListenerRegistry listeners, HubConnections connections, RealtimeLimit realtimeLimit,
        ConnectionBudget budget)
    {
        var meter = Meter = meters.Create(MeterName);
        meter.CreateObservableGauge("zb.relay.tables", () => relay.MatchCount, description: "matches whose host is at the relay");
        meter.CreateObservableGauge("zb.relay.peers", () => relay.PeerCount, description: "connections at the relay, hosts and clients");
        meter.CreateObservableGauge("zb.relay.shards", () => relay.IsRunning ? relay.ShardCount : 0, description: "sockets the relay listens on");
        meter.CreateObservableCounter("zb.relay.frames.forwarded", () => relay.Counters.Forwarded, description: "table frames delivered to a connection");
        meter.CreateObservableCounter("zb.relay.frames.dropped", () => Enum.GetValues<RelayDrop>()
            .Select(why => new Measurement<long>(relay.Counters.Dropped(why), new KeyValuePair<string, object?>("reason", why.ToString()))),
            description: "frames the relay dropped instead of forwarding");
        meter.CreateObservableCounter("zb.relay.connections.admitted", () => relay.Counters.Admitted, description: "connections admitted with a valid ticket");
        meter.CreateObservableCounter("zb.relay.connections.refused", () => Enum.GetValues<RelayRefusal>()
            .Select(why => new Measurement<long>(relay.Counters.Refused(why), new KeyValuePair<string, object?>("reason", why.ToString()))),
            description: "connection requests turned away");
        meter.CreateObservableCounter("zb.relay.restarts", () => (long)relay.Restarts, description: "shards the watchdog found deaf and restarted");
        meter.CreateObservableGauge("zb.realtime.listeners", () => listeners.Count, description: "database listeners of realtime connections");
        meter.CreateObservableGauge("zb.realtime.connections", () => connections.Count, description: "open realtime connections");
        meter.CreateObservableCounter("zb.realtime.refused", () => realtimeLimit.Refused, description: "realtime connections refused with 503 at the realtime limit");
        meter.CreateObservableGauge("zb.connections.open", () => budget.Open, description: "connections of every kind open, HTTP and realtime");
        meter.CreateObservableCounter("zb.connections.refused", () => budget.Refused, description: "connections closed unanswered because the connection budget was spent");
        signUps = meter.CreateCounter<long>("zb.signups", description: "anonymous sign-ups answered with a new account");
        requestDuration = meter.CreateHistogram<double>("zb.http.request.duration", unit: "s", description: "time from a request's arrival to its answer");
    }

    /// <summary>This backend's meter: another backend in the same process has one of the same name.</summary>
    public Meter Meter { get; }

    public void SignedUp() => signUps.Add(1);

    /// <summary>A request answered: its route's pattern (never its path, which may name a user or a file), method and status.</summary>
    public void Answered(string route, string method, int status, double seconds) =>
        requestDuration.Record(seconds,
            new KeyValuePair<string, object?>("route", route),
            new KeyValuePair<string, object?>("method", method),
            new KeyValuePair<string, object?>("status", status));
}
