using ZelmoBront.Engine;

namespace ZelmoBront.Game.Tables.Networking;

/// <summary>
/// Tables over UDP through the backend's relay (LiteNetLib, one reliable ordered channel). Host and Join
/// connect to the match's relay address and port with the match's join ticket. Behaves as the in-memory
/// network does: events on the device's main thread, connection ids from 1, frames over the size limit
/// and sends on closed connections refused and counted.
/// </summary>
public sealed class RelayTransportFactory(RelayTransportOptions? options = null) : ITransportFactory
{
    private readonly RelayTransportOptions options = options ?? new RelayTransportOptions();
    private int refusedFrames;

    /// <summary>Frames refused for being too large or for a closed connection, over every transport of this factory.</summary>
    public int RefusedFrames => Volatile.Read(ref refusedFrames);

    public IHostTransport Host(MatchInfo match, Device device)
    {
        var host = new RelayHostTransport(this, device, options);
        host.Link.Open(match);
        return host;
    }

    public IClientTransport Join(MatchInfo match, Device device)
    {
        var client = new RelayClientTransport(this, device, options);
        client.Link.Open(match);
        return client;
    }

    internal bool Accept(ReadOnlySpan<byte> frame)
    {
        if (frame.Length <= TableFrame.MaxFrameBytes) return true;
        Refuse();
        return false;
    }

    // Devices of one process may run on different threads.
    internal void Refuse() => Interlocked.Increment(ref refusedFrames);
}
