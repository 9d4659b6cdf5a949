using ZelmoBront.Contracts.Relay;
using ZelmoBront.Engine;

namespace ZelmoBront.Game.Tables.Networking;

/// <summary>
/// The host's end of a table through the relay. The relay announces each admitted client with a
/// connection id and tags that client's frames with it; the host addresses its frames the same way.
/// </summary>
internal sealed class RelayHostTransport : IHostTransport
{
    private readonly RelayTransportFactory factory;
    private readonly Device device;
    private readonly HashSet<int> clients = [];
    // A data frame is assembled here and copied by the link before the next one.
    private readonly byte[] outgoing = new byte[RelayFrame.DataHeaderBytes + RelayFrame.MaxTableFrameBytes];
    private bool open = true;

    /// <summary>A host end not yet connected: <see cref="RelayLink.Open"/> on <see cref="Link"/> connects it.</summary>
    public RelayHostTransport(RelayTransportFactory factory, Device device, RelayTransportOptions options)
    {
        this.factory = factory;
        this.device = device;
        Link = new RelayLink(device, options)
        {
            Frame = OnRelayFrame,
            Down = OnRelayLost,
            SocketFault = code => Error?.Invoke(0, code),
        };
    }

    public RelayLink Link { get; }

    public event Action<int>? Connected;
    public event Action<int, int>? Disconnected;
    public event ConnectionFrameReceived? Received;

    /// <summary>A transport error: on a client's connection, or with connection 0 on the host's own link to the relay.</summary>
    public event Action<int, int>? Error;

    public void Send(int connectionId, ReadOnlySpan<byte> frame)
    {
        if (!factory.Accept(frame)) return;
        if (!open || !clients.Contains(connectionId))
        {
            factory.Refuse();
            return;
        }
        Link.Send(outgoing.AsSpan(0, RelayFrame.WriteData(outgoing, (uint)connectionId, frame)));
    }

    public void SendToAll(ReadOnlySpan<byte> frame)
    {
        if (!factory.Accept(frame)) return;
        if (!open)
        {
            factory.Refuse();
            return;
        }
        if (clients.Count == 0) return;
        Link.Send(outgoing.AsSpan(0, RelayFrame.WriteData(outgoing, RelayFrame.EveryClient, frame)));
    }

    public void Disconnect(int connectionId)
    {
        if (!clients.Remove(connectionId)) return;
        Link.Send(RelayFrame.Kick((uint)connectionId));
        device.MainThread.Post(() => { if (open) Disconnected?.Invoke(connectionId, 0); });
    }

    public void Dispose()
    {
        open = false;
        clients.Clear();
        Link.Dispose();
    }

    private void OnRelayFrame(ReadOnlySpan<byte> frame)
    {
        if (!open) return;
        if (!RelayFrame.TryRead(frame, out var kind, out var connection, out var error, out var tableFrame, out _) || connection > int.MaxValue)
        {
            device.Log.Error($"relay frame of {frame.Length} bytes dropped: it does not parse");
            return;
        }
        var id = (int)connection;
        switch (kind)
        {
            case RelayFrameKind.ClientJoined:
                if (clients.Add(id)) Connected?.Invoke(id);
                break;
            case RelayFrameKind.ClientLeft:
                if (clients.Remove(id)) Disconnected?.Invoke(id, error);
                break;
            case RelayFrameKind.Data when clients.Contains(id):
                Received?.Invoke(id, tableFrame);
                break;
            case RelayFrameKind.Data:
                // A frame from a client this host already dropped, still on its way.
                break;
            default:
                device.Log.Error($"relay sent the host an unexpected {kind} frame");
                break;
        }
    }

    private void OnRelayLost(int code)
    {
        if (!open) return;
        // Without the relay no client can be reached: each is gone, then the link itself is reported.
        foreach (var id in clients.ToArray())
        {
            clients.Remove(id);
            Disconnected?.Invoke(id, code);
        }
        Error?.Invoke(0, code == RelayErrorCodes.Clean ? RelayErrorCodes.DisconnectBase + (int)LiteNetLib.DisconnectReason.RemoteConnectionClose : code);
    }
}
