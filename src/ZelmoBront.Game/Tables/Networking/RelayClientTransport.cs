using ZelmoBront.Engine;

namespace ZelmoBront.Game.Tables.Networking;

/// <summary>A client's end of a table through the relay: its frames go to the host, the host's come back.</summary>
internal sealed class RelayClientTransport : IClientTransport
{
    private readonly RelayTransportFactory factory;
    private bool open = true;

    /// <summary>A client end not yet connected: <see cref="RelayLink.Open"/> on <see cref="Link"/> connects it.</summary>
    public RelayClientTransport(RelayTransportFactory factory, Device device, RelayTransportOptions options)
    {
        this.factory = factory;
        Link = new RelayLink(device, options)
        {
            Up = () => Connected?.Invoke(),
            Frame = frame => Received?.Invoke(frame),
            Down = OnDown,
            SocketFault = code => Error?.Invoke(code),
        };
    }

    public RelayLink Link { get; }

    public event Action? Connected;
    public event Action<int>? Disconnected;
    public event FrameReceived? Received;
    public event Action<int>? Error;

    public bool IsConnected => open && Link.IsUp;

    public void Send(ReadOnlySpan<byte> frame)
    {
        if (!factory.Accept(frame)) return;
        if (!IsConnected)
        {
            factory.Refuse();
            return;
        }
        Link.Send(frame);
    }

    public void Disconnect() => Link.Close();

    public void Dispose()
    {
        open = false;
        Link.Dispose();
    }

    private void OnDown(int code)
    {
        if (!open) return;
        open = false;
        if (code != 0) Error?.Invoke(code);
        Disconnected?.Invoke(code);
    }
}
