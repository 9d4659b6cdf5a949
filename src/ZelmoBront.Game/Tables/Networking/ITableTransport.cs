namespace ZelmoBront.Game.Tables.Networking;

/// <summary>Where a table's match is reached: the match's id and, for a real transport, its relay and ticket.</summary>
public sealed record MatchInfo(string NetworkId, string RelayAddress = "", int RelayPort = 0, string Ticket = "");

/// <summary>A frame from the other end. Its bytes are the transport's only during the call: copy what must be kept.</summary>
public delegate void FrameReceived(ReadOnlySpan<byte> frame);

/// <summary>A frame from a client's connection. Its bytes are the transport's only during the call: copy what must be kept.</summary>
public delegate void ConnectionFrameReceived(int connectionId, ReadOnlySpan<byte> frame);

/// <summary>
/// The host's end of a table's reliable, ordered channel. Connection ids are greater than zero.
/// Events are raised on the device's main thread.
/// </summary>
public interface IHostTransport : IDisposable
{
    event Action<int>? Connected;

    /// <summary>A connection went away, with a transport error code (0 when it simply closed).</summary>
    event Action<int, int>? Disconnected;

    event ConnectionFrameReceived? Received;

    /// <summary>A transport error on a connection (connection id, error code).</summary>
    event Action<int, int>? Error;

    /// <summary>Sends a frame, which the transport copies before it returns.</summary>
    void Send(int connectionId, ReadOnlySpan<byte> frame);

    /// <summary>One frame to every client connected; a relay fans it out itself, so the host sends it once.</summary>
    void SendToAll(ReadOnlySpan<byte> frame);

    void Disconnect(int connectionId);
}

/// <summary>A client's end of a table's reliable, ordered channel. Events are raised on the device's main thread.</summary>
public interface IClientTransport : IDisposable
{
    event Action? Connected;

    /// <summary>The connection to the host ended, with an error code (0 when it simply closed).</summary>
    event Action<int>? Disconnected;

    event FrameReceived? Received;

    event Action<int>? Error;

    bool IsConnected { get; }

    /// <summary>Sends a frame, which the transport copies before it returns.</summary>
    void Send(ReadOnlySpan<byte> frame);

    void Disconnect();
}

/// <summary>Opens the transport ends of a match for one device.</summary>
public interface ITransportFactory
{
    IHostTransport Host(MatchInfo match, Engine.Device device);

    IClientTransport Join(MatchInfo match, Engine.Device device);
}
