namespace ZelmoBront.Game.Tables.Networking;

/// <summary>Settings of a device's connection to the relay.</summary>
public sealed record RelayTransportOptions
{
    /// <summary>Period of LiteNetLib's own update (resends, acknowledgements, pings); sends do not wait for it.</summary>
    public int UpdateTimeMs { get; init; } = 15;

    /// <summary>The relay is taken for gone after this long without a packet from it.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>
    /// Seconds every frame from the relay is held before the device sees it, in order: a slow network for
    /// load runs. 0 in play.
    /// </summary>
    public double AddedDelaySeconds { get; init; }
}
