using ZelmoBront.Backend.Settings;

namespace ZelmoBront.Backend.Metrics;

/// <summary>Settings of the backend's own counters (section "Metrics").</summary>
public sealed class MetricsOptions : ISettingsCheck
{
    public const string Section = "Metrics";

    /// <summary>
    /// Serve the relay's and the backend's counters at <see cref="BackendMetrics.Route"/> in Prometheus's text
    /// format. Off by default: the counts tell an outsider how busy the service is, so a deployment that turns
    /// it on keeps the route to its own network.
    /// </summary>
    public bool Enabled { get; set; }

    public IEnumerable<string> Problems() => [];
}
