/*
 * Keeps the table that both drives the parsing of the server's flags and documents them.
 * SwitchMappings turns it into a map from flag to configuration key, which tells the command-line
 * splitter which arguments take a value and the command-line source which key each one sets, while
 * Usage prints the same rows as help. A new row therefore reaches parsing and help together. Names
 * must be unique, since ToDictionary throws on a duplicate, and the map is rebuilt on every read.
 */
using ZelmoBront.Backend;
using ZelmoBront.Backend.Metrics;
using ZelmoBront.Backend.Realtime;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Backend.Stores;

namespace ZelmoBront.Server;

/// <summary>The server's own flags, each a short name of one configuration key; the other arguments go to ASP.NET Core (--urls and the like).</summary>
public static class ServerFlags
{
    /// <summary>
    /// Name is matched with its dashes and in exact case. Value is a placeholder for the help text;
    /// nothing here checks what the user types against it.
    /// </summary>
    public sealed record Flag(string Name, string Value, string Key, string Meaning);

    /// <summary>The UDP port a deployment's relay is meant to listen on (as the usage says); open it in the firewall beside the HTTP port.</summary>
    public const int DeploymentRelayPort = 7780;

    /// <summary>
    /// Must stand above Usage: static initialisers run in textual order, and Usage enumerates this
    /// list. Every flag takes a value, even --metrics, which needs true or false after it.
    /// </summary>
    public static readonly IReadOnlyList<Flag> All =
    [
        new("--data-dir", "PATH", Key(HostingOptions.Section, nameof(HostingOptions.DataDirectory)),
            "SQLite file, stored files and generated keys (default: the user's local data folder)"),
        new("--store", "sqlite:PATH|postgres:CONN", Key(StoreOptions.Section, nameof(StoreOptions.Connection)),
            "the embedded store (default: store.db in the data folder), or a PostgreSQL store shared by several instances"),
        new("--seed", "PATH", Key(SeedOptions.Section, nameof(SeedOptions.Folder)),
            "content loaded into an empty store (default: the nearest assets/seed)"),
        new("--public-url", "URL", Key(HostingOptions.Section, nameof(HostingOptions.PublicUrl)),
            "base of download addresses (default: taken from each request)"),
        new("--relay-port", "N", Key(RelayOptions.Section, nameof(RelayOptions.Port)),
            $"UDP port of the relay's first shard, the others on the ports after it; 0 lets the system pick each (the default, for tests). A deployment gives a fixed port, say --relay-port {DeploymentRelayPort}."),
        new("--relay-shards", "N", Key(RelayOptions.Section, nameof(RelayOptions.Shards)),
            "sockets the relay listens on, each with its own threads and its own matches (default 0: one per core)"),
        new("--metrics", "true|false", Key(MetricsOptions.Section, nameof(MetricsOptions.Enabled)),
            "serve the relay's and the backend's counters at /metrics in Prometheus's text format (default false)"),
        new("--max-realtime", "N", Key(ConnectionLimitOptions.Section, nameof(ConnectionLimitOptions.MaxRealtime)),
            $"realtime connections held at once, more refused with 503 (default 0: the open-file limit less {ConnectionLimitOptions.Reserve})"),
        new("--max-connections", "N", Key(ConnectionLimitOptions.Section, nameof(ConnectionLimitOptions.MaxConnections)),
            $"connections of every kind held at once, more closed unanswered (default 0: the open-file limit less {ConnectionLimitOptions.FilesReserve})"),
        new("--relay-address", "HOST", Key(RelayOptions.Section, nameof(RelayOptions.PublicAddress)),
            "host name or address devices reach the relay at (default 127.0.0.1; a deployment gives its public name)"),
        new("--relay-bind", "ADDRESS", Key(RelayOptions.Section, nameof(RelayOptions.BindAddress)),
            "address the relay's socket binds to (default 0.0.0.0)"),
    ];

    /// <summary>The switch mappings of the command-line configuration source.</summary>
    public static IDictionary<string, string> SwitchMappings => All.ToDictionary(f => f.Name, f => f.Key, StringComparer.Ordinal);

    /// <summary>
    /// Built once, when the type is initialised. The -40 pads flag and placeholder to a
    /// 40-character column: "--relay-port N" has 14 characters and gets 26 spaces, while a text
    /// longer than 40 would push the key to the right rather than be cut.
    /// </summary>
    public static string Usage { get; } = string.Join(Environment.NewLine,
    [
        "ZelmoBront.Server [options] [ASP.NET Core options such as --urls http://0.0.0.0:5000]",
        .. All.Select(f => $"  {f.Name + " " + f.Value,-40} {f.Key}{Environment.NewLine}      {f.Meaning}"),
        "Environment: ZB_SIGNING_KEY and ZB_RELAY_KEY (base64, at least 32 bytes) replace the keys otherwise",
        "generated into the data folder.",
        "Every setting is also read from appsettings.json beside the program, from ZB_-prefixed environment",
        "variables (ZB_Relay__Port=7780) and from the command line (--Relay:Port 7780); the command line wins,",
        "then the environment. The README lists them all.",
    ]);

    /// <summary>
    /// The colon is configuration's separator between a section and a setting, so Relay and Port
    /// give Relay:Port, which an environment variable spells Relay__Port.
    /// </summary>
    private static string Key(string section, string name) => section + ":" + name;
}
