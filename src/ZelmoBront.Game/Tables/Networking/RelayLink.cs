using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using ZelmoBront.Contracts.Relay;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;

namespace ZelmoBront.Game.Tables.Networking;

/// <summary>
/// One device's UDP connection to the relay, presenting a join ticket. LiteNetLib runs its own receive
/// and update threads; every callback copies what it needs and posts to the device's main-thread queue,
/// so the owner's handlers (and everything game-visible) run on the device, between frames. Sends wake
/// LiteNetLib's update at once instead of waiting for its next tick.
/// </summary>
/// <remarks>
/// A received frame is copied into an array rented from the shared pool and queued in <see cref="arrived"/>;
/// one post of the same delegate per frame takes the oldest out on the main thread, so frames keep their
/// order among themselves and with the link's other posts. The array goes back to the pool once the
/// frame was handled, or dropped when the link is closed; nothing is allocated per frame.
/// </remarks>
internal sealed class RelayLink : IDisposable
{
    private readonly Device device;
    private readonly RelayTransportOptions options;
    // Filled on LiteNetLib's threads, emptied on the main thread.
    private readonly ConcurrentQueue<RentedFrame> arrived = new();
    // Main thread only: frames waiting out the added delay, the earliest due first.
    private readonly Queue<(double Due, RentedFrame Frame)> held = new();
    private readonly Action takeArrived;
    private NetManager? manager;
    private NetPeer? peer;
    private bool closed;
    private bool releasing;

    public RelayLink(Device device, RelayTransportOptions options)
    {
        this.device = device;
        this.options = options;
        takeArrived = TakeArrived;
    }

    /// <summary>The relay admitted this device (main thread).</summary>
    public Action? Up { get; set; }

    /// <summary>A frame from the relay (main thread); its bytes go back to the pool when the handler returns.</summary>
    public FrameReceived? Frame { get; set; }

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

    /// <summary>Frames received and not yet handed out: on their way to the main thread or held by the added delay.</summary>
    internal int WaitingFrames => arrived.Count + held.Count;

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
            Shut();
            device.MainThread.Post(() => Down?.Invoke(RelayErrorCodes.Clean));
            return;
        }
        manager!.DisconnectPeer(peer);
    }

    public void Dispose()
    {
        var m = manager;
        manager = null;
        peer = null;
        m?.Stop(sendDisconnectMessages: true);
        // After the stop, so that a frame LiteNetLib was still handing over goes back to the pool too.
        Shut();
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
        arrived.Enqueue(RentedFrame.CopyOf(frame));
        device.MainThread.Post(takeArrived);
    }

    private void TakeArrived()
    {
        // Empty when the link was closed since: the frame went back to the pool then.
        if (!arrived.TryDequeue(out var frame)) return;
        if (closed || !IsUp)
        {
            frame.Return();
            return;
        }
        if (options.AddedDelaySeconds <= 0)
        {
            HandOut(frame);
            return;
        }
        held.Enqueue((device.Time + options.AddedDelaySeconds, frame));
        if (releasing) return;
        releasing = true;
        device.Scheduler.Start(ReleaseHeld(), this);
    }

    // A constant delay keeps the frames in the order they came: one timed step hands each out when due,
    // and ends when none is held.
    private IEnumerable<Wait> ReleaseHeld()
    {
        while (held.TryPeek(out var next))
        {
            if (next.Due > device.Time + 1e-9)
            {
                yield return Wait.Seconds(next.Due - device.Time);
                continue;
            }
            held.Dequeue();
            HandOut(next.Frame);
        }
        releasing = false;
    }

    private void HandOut(RentedFrame frame)
    {
        try
        {
            Frame?.Invoke(frame.Span);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            device.ReportFault(e);
        }
        finally
        {
            frame.Return();
        }
    }

    private void End(int code)
    {
        if (closed) return;
        Shut();
        Down?.Invoke(code);
    }

    // No frame is handed out after this; those still waiting go back to the pool.
    private void Shut()
    {
        closed = true;
        IsUp = false;
        while (held.TryDequeue(out var waiting)) waiting.Frame.Return();
        while (arrived.TryDequeue(out var frame)) frame.Return();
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
