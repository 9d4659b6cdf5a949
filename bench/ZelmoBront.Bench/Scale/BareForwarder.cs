/*
 * Relays frames between the host and the clients of each match through a single LiteNetLib manager
 * bound to loopback. OnRequest admits a peer by its ticket and tags it with a Seat; OnReceive
 * reads that tag to choose the direction, wrapping a client's frame for the host or unwrapping the
 * host's frame for one client or all. A disconnect undoes what admission added. The handlers run
 * on the library's threads, so tables, scratch buffer and counter change only under the gate.
 */
using System.Net;
using LiteNetLib;
using ZelmoBront.Contracts.Relay;

namespace ZelmoBront.Bench.Scale;

/// <summary>
/// The baseline: the least a LiteNetLib relay of the same frames can do. One manager with the relay's
/// transport settings, tickets checked at connection, one lock, frames forwarded client to host and host
/// to every client and flushed at once. No refusal bookkeeping, no counters but one, no watchdog.
/// </summary>
public sealed class BareForwarder : IDisposable
{
    private readonly byte[] key;
    private readonly Lock gate = new();
    private readonly Dictionary<string, Table> tables = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by all tables, so it may be filled and sent from only while the gate is held.
    /// </summary>
    private readonly byte[] scratch = new byte[RelayFrame.DataHeaderBytes + RelayFrame.MaxTableFrameBytes];
    private readonly NetManager manager;
    private long forwarded;

    public BareForwarder(byte[] key)
    {
        this.key = key;
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnRequest;
        listener.NetworkReceiveEvent += OnReceive;
        listener.PeerDisconnectedEvent += (peer, _) =>
        {
            if (peer.Tag is not Seat seat) return;
            lock (gate)
            {
                // Connection 0 is the host: its leaving drops the table, and clients of that match
                // are refused until a host joins again.
                if (seat.Connection == 0) tables.Remove(seat.Table.Id);
                else seat.Table.Clients.Remove(seat.Connection);
            }
        };
        // With UnsyncedEvents the handlers run without any PollEvents call; with AutoRecycle the
        // reader is taken back after the handler, so a frame span must not outlive OnReceive.
        manager = new NetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            ChannelsCount = 1,
            UseNativeSockets = false,
            UpdateTime = 15,
            DisconnectTimeout = 5000,
        };
        if (!manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0)) throw new InvalidOperationException("the forwarder could not bind");
    }

    public int Port => manager.LocalPort;

    public long Forwarded => Interlocked.Read(ref forwarded);

    public int Peers => manager.ConnectedPeersCount;

    public void Dispose() => manager.Stop();

    private void OnRequest(ConnectionRequest request)
    {
        // Verify answers null for a good ticket, which is why the ticket is taken as non-null
        // below.
        if (JoinTicket.Verify(request.Data.GetRemainingBytesSpan(), key, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), out var ticket) is not null)
        {
            request.Reject();
            return;
        }
        lock (gate)
        {
            tables.TryGetValue(ticket!.MatchId, out var table);
            if (ticket.Role == RelayRole.Host && table is null)
            {
                table = new Table(ticket.MatchId);
                table.Host = request.Accept();
                table.Host.Tag = new Seat(table, 0);
                tables[table.Id] = table;
            }
            else if (ticket.Role == RelayRole.Client && table?.Host is { } host)
            {
                // Ids are not reused within a table: after 1, 2 and 3 have joined and 2 has left,
                // the next client gets 4.
                var id = table.Next++;
                var peer = request.Accept();
                peer.Tag = new Seat(table, id);
                table.Clients[id] = peer;
                // Sent under the gate and on the channel that carries data, so the host hears of
                // an id before any frame bearing it.
                host.Send(RelayFrame.ClientJoined(id), 0, DeliveryMethod.ReliableOrdered);
            }
            else
            {
                request.Reject();
                return;
            }
        }
        manager.TriggerUpdate();
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is not Seat seat) return;
        var frame = reader.GetRemainingBytesSpan();
        lock (gate)
        {
            if (seat.Connection != 0)
            {
                if (seat.Table.Host is not { } host) return;
                // WriteData fills scratch and returns the length to send, before Send itself runs.
                host.Send(scratch, 0, RelayFrame.WriteData(scratch, seat.Connection, frame), 0, DeliveryMethod.ReliableOrdered);
                forwarded++;
            }
            else if (RelayFrame.TryRead(frame, out var kind, out var target, out _, out var tableFrame, out _) && kind == RelayFrameKind.Data)
            {
                foreach (var (id, client) in seat.Table.Clients)
                {
                    if (target != RelayFrame.EveryClient && target != id) continue;
                    client.Send(tableFrame, 0, DeliveryMethod.ReliableOrdered);
                    // Counts deliveries, not arrivals: one broadcast to four clients adds 4.
                    forwarded++;
                }
            }
        }
        manager.TriggerUpdate();
    }

    private sealed class Table(string id)
    {
        public string Id { get; } = id;
        public NetPeer? Host { get; set; }
        public Dictionary<uint, NetPeer> Clients { get; } = [];
        public uint Next { get; set; } = 1;
    }

    private sealed record Seat(Table Table, uint Connection);
}
