using System.Net;
using ZelmoBront.Backend.Settings;
using ZelmoBront.Contracts.Relay;

namespace ZelmoBront.Backend.Relay;

/// <summary>Settings of the relay (section "Relay"). The signing key is the matchmaker's; it is never built in.</summary>
public sealed class RelayOptions : ISettingsCheck
{
    public const string Section = "Relay";

    public const int MaxShards = 256;

    /// <summary>
    /// UDP port of the first shard; shard i listens on Port + i. 0 lets the operating system choose each
    /// (read them back from <see cref="RelayServer.Ports"/>).
    /// </summary>
    public int Port { get; set; }

    /// <summary>Sockets the relay listens on, each with its own transport threads; 0 means one per core.</summary>
    public int Shards { get; set; }

    /// <summary>The shard count in use: <see cref="Shards"/>, or the machine's core count when that is 0.</summary>
    public int EffectiveShards => Shards > 0 ? Shards : Environment.ProcessorCount;

    /// <summary>Base64 HMAC-SHA256 key (at least 32 bytes) join tickets are signed with; generated into the data folder when unset.</summary>
    public string? Key { get; set; }

    /// <summary>IP address the socket binds to.</summary>
    public string BindAddress { get; set; } = "0.0.0.0";

    /// <summary>Also listen on IPv6 (any address, same port).</summary>
    public bool EnableIPv6 { get; set; }

    /// <summary>The host name or address devices are told to reach the relay at.</summary>
    public string PublicAddress { get; set; } = "127.0.0.1";

    /// <summary>How long a ticket the matchmaker issues stays good.</summary>
    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Period of the transport's own update (resends, acknowledgements, pings), in milliseconds.
    /// Forwarded frames do not wait for it: a shard sends them as soon as it has drained its socket.
    /// </summary>
    public int UpdateTimeMs { get; set; } = 15;

    /// <summary>A connection silent for this long is dropped.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>
    /// How often the relay's watchdog probes its own socket, in milliseconds; a relay deaf to
    /// <see cref="RelayServer.DeadAfterProbes"/> probes in a row is restarted and reported unhealthy.
    /// </summary>
    public int ProbeIntervalMs { get; set; } = 1000;

    /// <summary>The key's bytes, or none when no key is set.</summary>
    public byte[]? KeyBytes() => string.IsNullOrWhiteSpace(Key) ? null : Convert.FromBase64String(Key.Trim());

    public IPAddress BindIPAddress() => IPAddress.Parse(BindAddress);

    public IEnumerable<string> Problems()
    {
        if (Port is < 0 or > 65535)
        {
            yield return $"Relay:Port (--relay-port) takes a port number from 0 to 65535, not {Port}.";
        }
        if (Shards is < 0 or > MaxShards)
        {
            yield return $"Relay:Shards (--relay-shards) takes a count from 1 to {MaxShards}, or 0 for one per core, not {Shards}.";
        }
        else if (Port is > 0 and <= 65535 && Port + EffectiveShards - 1 > 65535)
        {
            yield return $"Relay:Port (--relay-port) {Port} leaves no room for {EffectiveShards} shards, which take the ports from it up.";
        }
        if (!IPAddress.TryParse(BindAddress, out _))
        {
            yield return $"Relay:BindAddress (--relay-bind) takes an IP address, not '{BindAddress}'.";
        }
        if (string.IsNullOrWhiteSpace(PublicAddress))
        {
            yield return "Relay:PublicAddress (--relay-address) names no host.";
        }
        if (!Base64Key.IsValid(Key, JoinTicket.MinKeyBytes))
        {
            yield return $"Relay:Key (ZB_RELAY_KEY) is base64 text of at least {JoinTicket.MinKeyBytes} bytes.";
        }
        if (TicketLifetime <= TimeSpan.Zero)
        {
            yield return "Relay:TicketLifetime is a time above zero, such as 00:02:00.";
        }
        if (UpdateTimeMs < 1 || DisconnectTimeoutMs < 1 || ProbeIntervalMs < 1)
        {
            yield return "Relay:UpdateTimeMs, Relay:DisconnectTimeoutMs and Relay:ProbeIntervalMs are at least 1.";
        }
    }
}
