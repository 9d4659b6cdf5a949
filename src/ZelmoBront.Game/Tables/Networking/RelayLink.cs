using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using ZelmoBront.Contracts.Relay;
using ZelmoBront.Engine;

namespace ZelmoBront.Game.Tables.Networking;

/// <summary>
/// One device's UDP connection to the relay, presenting a join ticket. LiteNetLib runs its own receive
/// and update threads; every callback copies what it needs and posts to the device's main-thread queue,
/// so the owner's handlers (and everything game-visible) run on the device, between frames. Sends wake
/// LiteNetLib's update at once instead of waiting for its next tick.
/// </summary>
internal sealed class RelayLink : IDisposable
{
    private readonly Device device;
    private readonly RelayTransportOptions options;
    private NetManager? manager;
    private NetPeer? peer;
    private bool closed;
    private readonly Queue<(double Due, byte[] Frame)> held = new();

    public RelayLink(Device device, RelayTransportOptions options)
    {
        this.device = device;
        this.options = options;
    }

    /// <summary>The relay admitted this device (main thread).</summary>
    public Action? Up { get; set; }

    /// <summary>A frame from the relay (main thread).</summary>
    public Action<byte[]>? Frame { get; set; }

    /// <summary>The connection ended, with its error code (main thread); raised once, never after <see cref="Dispose"/>.</summary>
    public Action<int>? Down { get; set; }

    /// <summary>A socket error that did not end the connection (main thread).</summary>
    public Action<int>? SocketFault { get; set; }

    public bool IsUp { get; private set; }

    /// <summary>Connects to the relay named by the match; resolves a host name off the device's thread.</summary>
    public void Open(MatchInfo match)
    {
        if (!JoinTicket.TryDecodeText(match.Ticket, out var ticket))
        {
            device.MainThread.Post(() => End(RelayErrorCodes.Refused(RelayRefusal.Malformed)));
            return;
        }
        if (IPAddress.TryParse(match.RelayAddress, out var address))
        {
            Connect(new IPEndPoint(address, match.RelayPort), ticket);
            return;
        }
        _ = ResolveThenConnect(match.RelayAddress, match.RelayPort, ticket);
    }

    // A constant delay keeps the frames in the order they came; each release hands out all that are due.
    private IEnumerable<Engine.Timing.Wait> ReleaseHeld()
    {
        yield return Engine.Timing.Wait.Seconds(options.AddedDelaySeconds);
        while (held.TryPeek(out var next) && next.Due <= device.Time + 1e-9)
        {
            held.Dequeue();
            if (!closed && IsUp) Frame?.Invoke(next.Frame);
        }
    }

    public void Send(ReadOnlySpan<byte> frame)
    {
        if (peer is null || !IsUp) return;
        peer.Send(frame, 0, DeliveryMethod.ReliableOrdered);
        manager!.TriggerUpdate();
    }

    /// <summary>Closes the connection; <see cref="Down"/> follows with 0.</summary>
    public void Close()
    {
        if (closed) return;
        if (peer is null)
        {
            // Still resolving the relay's name: give up on it.
            closed = true;
            device.MainThread.Post(() => Down?.Invoke(RelayErrorCodes.Clean));
            return;
        }
        manager!.DisconnectPeer(peer);
    }

    public void Dispose()
    {
        closed = true;
        IsUp = false;
        var m = manager;
        manager = null;
        peer = null;
        m?.Stop(sendDisconnectMessages: true);
    }

    private async Task ResolveThenConnect(string host, int port, byte[] ticket)
    {
        try
        {
            var addresses = await Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
            var address = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses.FirstOrDefault();
            device.MainThread.Post(() =>
            {
                if (address is null) End((int)SocketError.HostNotFound);
                else if (!closed) Connect(new IPEndPoint(address, port), ticket);
            });
        }
        catch (SocketException e)
        {
            device.MainThread.Post(() => End((int)e.SocketErrorCode));
        }
    }

    private void Connect(IPEndPoint relay, byte[] ticket)
    {
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += _ => OnAdmitted();
        listener.NetworkReceiveEvent += (_, reader, channel, method) =>
        {
            if (channel == 0 && method == DeliveryMethod.ReliableOrdered) OnFrameArrived(reader.GetRemainingBytesSpan());
        };
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            var code = ErrorCode(info);
            device.MainThread.Post(() => End(code));
        };
        listener.NetworkErrorEvent += (_, error) => device.MainThread.Post(() =>
        {
            if (!closed) SocketFault?.Invoke((int)error);
        });

        var m = new NetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            ChannelsCount = 1,
            UpdateTime = options.UpdateTimeMs,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            IPv6Enabled = relay.AddressFamily == AddressFamily.InterNetworkV6,
        };
        if (!m.Start(IPAddress.Any, IPAddress.IPv6Any, 0))
        {
            device.MainThread.Post(() => End((int)SocketError.AddressNotAvailable));
            return;
        }
        manager = m;
        peer = m.Connect(relay, ticket);
    }

    /// <summary>The relay admitted this device (a network thread).</summary>
    internal void OnAdmitted() => device.MainThread.Post(() =>
    {
        if (closed) return;
        IsUp = true;
        Up?.Invoke();
    });

    /// <summary>A frame came on the table's channel (a network thread); the bytes are LiteNetLib's only during the call.</summary>
    internal void OnFrameArrived(ReadOnlySpan<byte> frame)
    {
        var bytes = frame.ToArray();
        device.MainThread.Post(() =>
        {
            if (closed || !IsUp) return;
            if (options.AddedDelaySeconds <= 0)
            {
                Frame?.Invoke(bytes);
                return;
            }
            held.Enqueue((device.Time + options.AddedDelaySeconds, bytes));
            device.Scheduler.Start(ReleaseHeld(), this);
        });
    }

    private void End(int code)
    {
        if (closed) return;
        closed = true;
        IsUp = false;
        Down?.Invoke(code);
    }

    /// <summary>See <see cref="RelayErrorCodes"/>.</summary>
    internal static int ErrorCode(DisconnectInfo info)
    {
        switch (info.Reason)
        {
            case DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled:
                return RelayErrorCodes.Clean;
            case DisconnectReason.ConnectionRejected when info.AdditionalData.AvailableBytes == 1:
                return RelayErrorCodes.RefusalBase + info.AdditionalData.GetByte();
        }
        if (info.SocketErrorCode != SocketError.Success) return (int)info.SocketErrorCode;
        return RelayErrorCodes.DisconnectBase + (int)info.Reason;
    }
}
