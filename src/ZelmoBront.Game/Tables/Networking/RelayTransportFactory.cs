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

    public IHostTransport Host(MatchInfo match, Device device) => new RelayHostTransport(this, match, device, options);

    public IClientTransport Join(MatchInfo match, Device device) => new RelayClientTransport(this, match, device, options);

    internal bool Accept(ReadOnlySpan<byte> frame)
    {
        if (frame.Length <= TableFrame.MaxFrameBytes) return true;
        Refuse();
        return false;
    }

    // Devices of one process may run on different threads.
    internal void Refuse() => Interlocked.Increment(ref refusedFrames);
}
