using System.Net;
using System.Text;

namespace ZelmoBront.Backend.Relay;

/// <summary>Settings of the relay. The signing key is the matchmaker's; it is never built in.</summary>
public sealed record RelayOptions
{
    /// <summary>UDP port to listen on; 0 lets the operating system choose (read it back from <see cref="RelayServer.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>The HMAC-SHA256 key join tickets are signed with, at least 32 bytes.</summary>
    public byte[]? Key { get; init; }

    /// <summary>Address the socket binds to.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Any;

    /// <summary>Also listen on IPv6 (any address, same port).</summary>
    public bool EnableIPv6 { get; init; }

    /// <summary>The host name or address devices are told to reach the relay at.</summary>
    public string PublicAddress { get; init; } = "127.0.0.1";

    /// <summary>How long a ticket the matchmaker issues stays good.</summary>
    public TimeSpan TicketLifetime { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Period of the transport's own update (resends, acknowledgements, pings), in milliseconds.
    /// Forwarded frames do not wait for it: the relay wakes the update as soon as it has queued them.
    /// </summary>
    public int UpdateTimeMs { get; init; } = 15;

    /// <summary>A connection silent for this long is dropped.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    // Keeps the key out of logs that print the options.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"Port = {Port}, Key = {(Key is null ? "none" : $"{Key.Length} bytes")}, BindAddress = {BindAddress}, ");
        builder.Append($"EnableIPv6 = {EnableIPv6}, PublicAddress = {PublicAddress}, TicketLifetime = {TicketLifetime}, ");
        builder.Append($"UpdateTimeMs = {UpdateTimeMs}, DisconnectTimeoutMs = {DisconnectTimeoutMs}");
        return true;
    }
}
