using ZelmoBront.Engine;

namespace ZelmoBront.Game.Tables.Networking;

/// <summary>A client's end of a table through the relay: its frames go to the host, the host's come back.</summary>
internal sealed class RelayClientTransport : IClientTransport
{
    private readonly RelayTransportFactory factory;
    private readonly RelayLink link;
    private bool open = true;

    public RelayClientTransport(RelayTransportFactory factory, MatchInfo match, Device device, RelayTransportOptions options)
    {
        this.factory = factory;
        link = new RelayLink(device, options)
        {
            Up = () => Connected?.Invoke(),
            Frame = frame => Received?.Invoke(frame),
            Down = OnDown,
            SocketFault = code => Error?.Invoke(code),
        };
        link.Open(match);
    }

    public event Action? Connected;
    public event Action<int>? Disconnected;
    public event Action<byte[]>? Received;
    public event Action<int>? Error;

    public bool IsConnected => open && link.IsUp;

    public void Send(ReadOnlySpan<byte> frame)
    {
        if (!factory.Accept(frame)) return;
        if (!IsConnected)
        {
            factory.Refuse();
            return;
        }
        link.Send(frame);
    }

    public void Disconnect() => link.Close();

    public void Dispose()
    {
        open = false;
        link.Dispose();
    }

    private void OnDown(int code)
    {
        if (!open) return;
        open = false;
        if (code != 0) Error?.Invoke(code);
        Disconnected?.Invoke(code);
    }
}
