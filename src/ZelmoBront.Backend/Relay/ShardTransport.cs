using System.Net.Sockets;
using System.Reflection;
using System.Runtime.CompilerServices;
using LiteNetLib;

namespace ZelmoBront.Backend.Relay;

/// <summary>
/// A shard's LiteNetLib manager in manual mode, driven by the shard's threads (<see cref="ShardPump"/>) the way
/// the library drives its own: one thread waits on the sockets and drains them (<see cref="LiteNetManager.PollEvents"/>),
/// the other updates the peers. Only that the update thread, woken after a drain, sends out what the drained
/// frames queued for the few peers they went to (<see cref="Flush"/>), instead of the full update of every peer of
/// the socket that <see cref="LiteNetManager.TriggerUpdate"/> asks for; the full update (<see cref="UpdateAll"/>)
/// still runs every <see cref="LiteNetManager.UpdateTime"/> for resends, pings and timeouts.
/// </summary>
/// <remarks>
/// The one-peer update, the removal of a peer and the IPv6 socket are members the library keeps to itself; they
/// are reached by name, so a library whose members moved fails at the shard's start (<see cref="CheckLibrary"/>),
/// not on the first frame. <see cref="WaitForDatagram"/> belongs to the receive thread, <see cref="Flush"/> and
/// <see cref="UpdateAll"/> to the update thread.
/// </remarks>
internal sealed class ShardTransport(INetEventListener listener) : NetManager(listener)
{
    private const string PeerUpdate = "Update";
    private const string PeerRemoval = "RemovePeer";
    private const string SocketV6Field = "_udpSocketv6";

    private readonly List<Socket> waitList = new(2);
    private readonly List<LiteNetPeer> gone = [];

    /// <summary>
    /// The receive buffer asked of the system for each of the shard's sockets (the library asks 1 MiB); the system
    /// caps it at its own limit (net.core.rmem_max on Linux). A shard's socket takes the datagrams of thousands of
    /// peers, and what arrives while the receive thread waits for a core must not overflow it.
    /// </summary>
    public const int ReceiveBufferBytes = 8 << 20;

    /// <summary>Asks for <see cref="ReceiveBufferBytes"/> on the shard's sockets; call after the start.</summary>
    public void WidenReceiveBuffers()
    {
        var v4 = _udpSocketv4 ?? throw new InvalidOperationException("the shard's transport has not started");
        v4.ReceiveBufferSize = ReceiveBufferBytes;
        if (SocketV6(this) is { } v6 && !ReferenceEquals(v6, v4)) v6.ReceiveBufferSize = ReceiveBufferBytes;
    }

    /// <summary>Throws when the library in use lacks the members this transport reaches into.</summary>
    public static void CheckLibrary()
    {
        var update = typeof(LiteNetPeer).GetMethod(PeerUpdate, BindingFlags.NonPublic | BindingFlags.Instance, [typeof(float)]);
        var removal = typeof(LiteNetManager).GetMethod(PeerRemoval, BindingFlags.NonPublic | BindingFlags.Instance, [typeof(LiteNetPeer), typeof(bool)]);
        var socketV6 = typeof(LiteNetManager).GetField(SocketV6Field, BindingFlags.NonPublic | BindingFlags.Instance);
        if (update is null || removal is null || socketV6?.FieldType != typeof(Socket))
            throw new InvalidOperationException(
                $"LiteNetLib {typeof(LiteNetPeer).Assembly.GetName().Version} has no per-peer update, peer removal or IPv6 socket where the relay's shard expects them");
    }

    /// <summary>Sends what is queued for <paramref name="peer"/> (its frames and owed acknowledgements) now.</summary>
    public static void Flush(LiteNetPeer peer) => UpdatePeer(peer, 0f);

    /// <summary>
    /// The library's update of every peer as its own update thread runs it: timers, resends, pings and timeouts;
    /// peers long disconnected are removed under the lock the receive path reads them with.
    /// </summary>
    public void UpdateAll(float elapsedMilliseconds)
    {
        foreach (var peer in this)
        {
            if (peer.ConnectionState == ConnectionState.Disconnected && peer.TimeSinceLastPacket > DisconnectTimeout) gone.Add(peer);
            else UpdatePeer(peer, elapsedMilliseconds);
        }
        if (gone.Count == 0) return;
        _peersLock.EnterWriteLock();
        try
        {
            foreach (var peer in gone) RemovePeer(this, peer, false);
        }
        finally
        {
            _peersLock.ExitWriteLock();
            gone.Clear();
        }
    }

    /// <summary>Blocks until a datagram waits on one of the sockets or <paramref name="atMost"/> (whole milliseconds) has passed.</summary>
    /// <exception cref="ObjectDisposedException">The socket was closed: the shard can no longer receive.</exception>
    public void WaitForDatagram(TimeSpan atMost)
    {
        var microseconds = (int)Math.Clamp(atMost.TotalMicroseconds, 0, int.MaxValue);
        var v4 = _udpSocketv4 ?? throw new ObjectDisposedException(nameof(ShardTransport));
        if (SocketV6(this) is not { } v6 || ReferenceEquals(v6, v4))
        {
            v4.Poll(microseconds, SelectMode.SelectRead);
            return;
        }
        waitList.Clear();
        waitList.Add(v4);
        waitList.Add(v6);
        Socket.Select(waitList, null, null, microseconds);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = PeerUpdate)]
    private static extern void UpdatePeer(LiteNetPeer peer, float deltaTime);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = PeerRemoval)]
    private static extern void RemovePeer(LiteNetManager manager, LiteNetPeer peer, bool enableWriteLock);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = SocketV6Field)]
    private static extern ref Socket? SocketV6(LiteNetManager manager);
}
