using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using ZelmoBront.Contracts.Relay;

namespace ZelmoBront.Backend.Relay;

/// <summary>
/// One socket of the relay and the matches that live on it: its own LiteNetLib manager driven by a receive and
/// an update thread of its own (<see cref="ShardPump"/>), its own tickets and refusals. A match lives wholly on the shard its id maps to
/// (<see cref="RelayServer.ShardOf"/>), so nothing a frame touches on its way is shared with another shard.
/// </summary>
/// <remarks>
/// The handlers below run on the shard's receive thread, which drains the socket (and on its update thread when
/// a peer times out); the peers the drained frames were forwarded to are then flushed by the update thread, each
/// once however many frames it got, and the transport's full update of every peer runs once every
/// <see cref="RelayOptions.UpdateTimeMs"/>. So what a forward costs does not grow with the peers of the socket.
/// Only <see cref="Stop"/> touches the transport from another thread, after both have ended.
/// Locks: <c>gate</c> guards the shard's match table, tickets and refusals; each match has a lock of its
/// own for its peers. Forwarding takes only its match's lock; admitting and closing take the gate, then
/// the match's lock, never the other way round.
/// </remarks>
internal sealed class RelayShard
{
    private const int RefusalMemorySeconds = 10;

    private readonly RelayServer relay;
    private readonly int index;
    private readonly RelayOptions options;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly Lock gate = new();
    private readonly Dictionary<string, Match> matches = new(StringComparer.Ordinal);
    private readonly Dictionary<Guid, long> usedTickets = [];
    private readonly Dictionary<string, long> recentRefusals = new(StringComparer.Ordinal);
    private ShardTransport? manager;
    private ShardPump? pump;
    private long nextPrune;
    private int unheardProbes;
    private long heardPackets;
    private int port;

    public RelayShard(RelayServer relay, int index, RelayOptions options, TimeProvider time, ILogger logger)
    {
        this.relay = relay;
        this.index = index;
        this.options = options;
        this.time = time;
        this.logger = logger;
    }

    /// <summary>The port the shard listens on; kept while a restart is pending, so its matches keep their address.</summary>
    public int Port => Volatile.Read(ref port);

    public bool IsRunning => manager?.IsRunning ?? false;

    public bool IsReceiving => IsRunning && Volatile.Read(ref unheardProbes) < RelayServer.DeadAfterProbes;

    public int MatchCount
    {
        get { lock (gate) return matches.Count; }
    }

    /// <summary>Connected peers of this shard's socket.</summary>
    public int PeerCount => manager?.ConnectedPeersCount ?? 0;

    public int ConnectionsIn(string matchId)
    {
        Match? m;
        lock (gate) matches.TryGetValue(matchId, out m);
        if (m is null) return 0;
        lock (m.Gate) return m.Host is null ? 0 : 1 + m.Clients.Count;
    }

    public void Start(int onPort)
    {
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.NetworkReceiveEvent += OnReceive;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        listener.NetworkErrorEvent += (endPoint, error) => logger.LogWarning("relay socket error {Error} with {EndPoint}", error, endPoint);
        ShardTransport.CheckLibrary();
        var m = new ShardTransport(listener)
        {
            AutoRecycle = true,
            ChannelsCount = 1,
            // Stray unconnected datagrams are surfaced so they can be counted (and the watchdog's probe heard); nothing answers them.
            UnconnectedMessagesEnabled = true,
            UpdateTime = options.UpdateTimeMs,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            IPv6Enabled = options.EnableIPv6,
            // A table frame at the limit, cut at the smallest MTU, with room to spare; reassembly beyond is refused.
            MaxFragmentsCount = 64,
            // Counts every datagram the shard takes, junk included: the watchdog's sign of life.
            EnableStatistics = true,
        };
        var bind = options.BindIPAddress();
        var v4 = bind.AddressFamily == AddressFamily.InterNetwork ? bind : IPAddress.Any;
        var v6 = bind.AddressFamily == AddressFamily.InterNetworkV6 ? bind : IPAddress.IPv6Any;
        if (!m.StartInManualMode(v4, v6, onPort)) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        m.WidenReceiveBuffers();
        Volatile.Write(ref port, m.LocalPort);
        manager = m;
        pump = new ShardPump(m, TimeSpan.FromMilliseconds(options.UpdateTimeMs), logger, $"relay shard {index} on UDP port {m.LocalPort}");
        pump.Start();
        // Receiving from here on: a restarted shard is not reported receiving before its threads run.
        heardPackets = 0;
        Volatile.Write(ref unheardProbes, 0);
    }

    /// <summary>Ends every match of the shard and closes its socket; the match ids closed are returned.</summary>
    public string[] Stop(RelayClose why)
    {
        var m = manager;
        if (m is null) return [];
        // Its threads wake at least every tenth of a second; one that hangs is left behind with the socket closed under it.
        if (pump?.Stop(TimeSpan.FromSeconds(5)) == false) logger.LogWarning("relay shard on UDP port {Port} did not stop in time", Port);
        pump = null;
        string[] closed;
        lock (gate)
        {
            manager = null;
            closed = [.. matches.Keys];
            foreach (var match in matches.Values)
            {
                lock (match.Gate)
                {
                    match.Host = null;
                    match.Clients.Clear();
                }
            }
            // Used ticket ids are kept: a ticket stays spent across a restart until it expires.
            matches.Clear();
            recentRefusals.Clear();
        }
        m.DisconnectAll([(byte)why]);
        m.Stop(sendDisconnectMessages: true);
        return closed;
    }

    /// <summary>The watchdog's count: one more probe sent and not yet heard; true once the shard counts as deaf.</summary>
    /// <remarks>On the watchdog's thread, under its lock.</remarks>
    public bool CountProbe()
    {
        // Under a flood the socket's queue overflows and a probe may be lost with the junk; a receive
        // thread that took any datagram since the last look is alive all the same.
        if (manager is { } m && m.Statistics.PacketsReceived is var heard && heard != heardPackets)
        {
            heardPackets = heard;
            Volatile.Write(ref unheardProbes, 0);
        }
        return Interlocked.Increment(ref unheardProbes) > RelayServer.DeadAfterProbes;
    }

    public void SendProbe(NetManager prober, IPAddress address, ReadOnlySpan<byte> probe)
    {
        if (manager is { } m) prober.SendUnconnectedMessage(probe, new IPEndPoint(address, m.LocalPort));
    }

    private void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (relay.IsProbe(from, reader.GetRemainingBytesSpan()))
        {
            Volatile.Write(ref unheardProbes, 0);
            return;
        }
        relay.Counters.CountDropped(RelayDrop.Unadmitted);
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        var token = request.Data.GetRemainingBytesSpan();
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var why = JoinTicket.Verify(token, relay.Key, now, out var ticket);
        if (why is null && RelayServer.ShardOf(ticket!.MatchId, relay.ShardCount) != index) why = RelayRefusal.WrongPort;
        lock (gate)
        {
            if (why is null && manager is null) why = RelayRefusal.NoSuchMatch;
            why ??= Admit(request, ticket!, now);
        }
        if (why is { } refusal)
        {
            if (FirstRefusal(request.RemoteEndPoint, now))
            {
                relay.Counters.CountRefused(refusal);
                logger.LogInformation("relay refused {EndPoint}: {Reason}", request.RemoteEndPoint, refusal);
            }
            request.Reject([(byte)refusal]);
        }
    }

    // Under the gate. Null when admitted.
    private RelayRefusal? Admit(ConnectionRequest request, JoinTicket ticket, long now)
    {
        PruneUsedTickets(now);
        if (usedTickets.ContainsKey(ticket.TicketId)) return RelayRefusal.Reused;
        matches.TryGetValue(ticket.MatchId, out var match);
        if (ticket.Role == RelayRole.Host)
        {
            if (match is not null) return RelayRefusal.HostTaken;
            match = new Match(ticket.MatchId, ticket.SeatCount) { ProtocolVersion = ticket.ProtocolVersion };
            lock (match.Gate)
            {
                relay.Counters.CountAdmitted();
                var peer = request.Accept();
                usedTickets[ticket.TicketId] = ticket.ExpiresAt;
                match.Host = peer;
                peer.Tag = new Admission(match, RelayRole.Host, 0, ticket.Holder);
                matches[match.Id] = match;
                relay.RaiseConnectionsChanged(match.Id, 1);
            }
            logger.LogDebug("relay opened match {Match} for {Seats} seats", match.Id, match.Seats);
            return null;
        }

        if (match is null) return RelayRefusal.NoSuchMatch;
        if (ticket.SeatCount != match.Seats) return RelayRefusal.SeatCountMismatch;
        // Old and new builds read each other's table frames wrongly: they never share a table.
        if (ticket.ProtocolVersion != match.ProtocolVersion) return RelayRefusal.ProtocolMismatch;
        uint id;
        lock (match.Gate)
        {
            // One account takes one seat: a second ticket of the same account would let it fill a stranger's table.
            if (ticket.Holder != Guid.Empty && IsSeated(match, ticket.Holder)) return RelayRefusal.SeatHeld;
            if (match.Host is null) return RelayRefusal.NoSuchMatch;
            if (1 + match.Clients.Count >= match.Seats) return RelayRefusal.MatchFull;
            relay.Counters.CountAdmitted();
            var client = request.Accept();
            usedTickets[ticket.TicketId] = ticket.ExpiresAt;
            id = match.NextConnection++;
            match.Clients[id] = client;
            client.Tag = new Admission(match, RelayRole.Client, id, ticket.Holder);
            // Queued before anything the client can send, on the same ordered channel.
            match.Host.Send(RelayFrame.ClientJoined(id), 0, DeliveryMethod.ReliableOrdered);
            Touch(match.Host);
            relay.RaiseConnectionsChanged(match.Id, 1 + match.Clients.Count);
        }
        logger.LogDebug("relay admitted connection {Connection} to match {Match}", id, match.Id);
        return null;
    }

    // The transport repeats a connection request until it is answered, and a refusal that beats the
    // requester's own bookkeeping is missed and asked again; count an address's refusals once a while.
    // Keyed by text: the transport may reuse its end point objects for later datagrams.
    private bool FirstRefusal(IPEndPoint from, long now)
    {
        var address = from.ToString();
        lock (gate)
        {
            if (recentRefusals.Count > 4096) recentRefusals.Clear();
            if (recentRefusals.TryGetValue(address, out var at) && now - at < RefusalMemorySeconds) return false;
            recentRefusals[address] = now;
            return true;
        }
    }

    private void PruneUsedTickets(long now)
    {
        if (now < nextPrune) return;
        nextPrune = now + 30;
        foreach (var (id, expires) in usedTickets.ToArray())
            if (expires <= now) usedTickets.Remove(id);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is not Admission from)
        {
            relay.Counters.CountDropped(RelayDrop.Unadmitted);
            return;
        }
        if (channel != 0 || method != DeliveryMethod.ReliableOrdered)
        {
            relay.Counters.CountDropped(RelayDrop.WrongDelivery);
            return;
        }
        var frame = reader.GetRemainingBytesSpan();
        // The sender's acknowledgement goes out with the forwarded frame.
        if (from.Role == RelayRole.Client ? FromClient(from, frame) : FromHost(from, frame)) Touch(peer);
    }

    private bool FromClient(Admission from, ReadOnlySpan<byte> frame)
    {
        if (frame.Length == 0) return Drop(RelayDrop.Malformed);
        if (frame.Length > RelayFrame.MaxTableFrameBytes) return Drop(RelayDrop.Oversized);
        // The frame with its data header, on the stack (at most 16 KiB): the transport copies it before Send returns.
        Span<byte> buffer = stackalloc byte[RelayFrame.DataHeaderBytes + frame.Length];
        var match = from.Match;
        lock (match.Gate)
        {
            // The match may have ended while this frame was on its way.
            if (match.Host is not { } host || !match.Clients.ContainsKey(from.Connection)) return Drop(RelayDrop.Unadmitted);
            RelayFrame.WriteData(buffer, from.Connection, frame);
            host.Send(buffer, 0, DeliveryMethod.ReliableOrdered);
            Touch(host);
        }
        relay.Counters.CountForwarded();
        return true;
    }

    private bool FromHost(Admission from, ReadOnlySpan<byte> frame)
    {
        if (!RelayFrame.TryRead(frame, out var kind, out var target, out _, out var tableFrame, out var oversized))
            return Drop(oversized ? RelayDrop.Oversized : RelayDrop.Malformed);
        var match = from.Match;
        lock (match.Gate)
        {
            if (match.Host is null) return Drop(RelayDrop.Unadmitted);
            switch (kind)
            {
                case RelayFrameKind.Data when target == RelayFrame.EveryClient:
                    foreach (var client in match.Clients.Values)
                    {
                        client.Send(tableFrame, 0, DeliveryMethod.ReliableOrdered);
                        Touch(client);
                    }
                    relay.Counters.CountForwarded(match.Clients.Count);
                    return true;
                case RelayFrameKind.Data:
                    if (!match.Clients.TryGetValue(target, out var one)) return Drop(RelayDrop.UnknownTarget);
                    one.Send(tableFrame, 0, DeliveryMethod.ReliableOrdered);
                    Touch(one);
                    relay.Counters.CountForwarded();
                    return true;
                case RelayFrameKind.Kick:
                    if (!match.Clients.Remove(target, out var kicked)) return Drop(RelayDrop.UnknownTarget);
                    kicked.Tag = null;
                    kicked.Disconnect([(byte)RelayClose.Kicked]);
                    relay.RaiseConnectionsChanged(match.Id, 1 + match.Clients.Count);
                    logger.LogDebug("relay closed connection {Connection} of match {Match} for its host", target, match.Id);
                    return true;
                default:
                    // ClientJoined and ClientLeft travel only from the relay to the host.
                    return Drop(RelayDrop.Malformed);
            }
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not Admission gone) return;
        peer.Tag = null;
        var code = ErrorCode(info);
        string? closed = null;
        var match = gone.Match;
        lock (gate)
        {
            if (gone.Role == RelayRole.Host && matches.TryGetValue(match.Id, out var open) && ReferenceEquals(open, match)) matches.Remove(match.Id);
            lock (match.Gate)
            {
                if (gone.Role == RelayRole.Host)
                {
                    match.Host = null;
                    foreach (var client in match.Clients.Values)
                    {
                        client.Tag = null;
                        client.Disconnect([(byte)RelayClose.HostLeft]);
                    }
                    match.Clients.Clear();
                    closed = match.Id;
                }
                else if (match.Clients.Remove(gone.Connection) && match.Host is { } host)
                {
                    host.Send(RelayFrame.ClientLeft(gone.Connection, code), 0, DeliveryMethod.ReliableOrdered);
                    Touch(host);
                    relay.RaiseConnectionsChanged(match.Id, 1 + match.Clients.Count);
                }
            }
        }
        if (closed is not null)
        {
            logger.LogDebug("relay closed match {Match}: its host went ({Reason})", closed, info.Reason);
            relay.RaiseMatchClosed(closed);
        }
    }

    private static int ErrorCode(DisconnectInfo info)
    {
        if (info.Reason is DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled) return RelayErrorCodes.Clean;
        if (info.SocketErrorCode != SocketError.Success) return (int)info.SocketErrorCode;
        return RelayErrorCodes.DisconnectBase + (int)info.Reason;
    }

    // From Stop, when the shard's threads have ended, there is nothing to send.
    private void Touch(NetPeer peer) => pump?.Touch(peer);

    private bool Drop(RelayDrop why)
    {
        relay.Counters.CountDropped(why);
        return false;
    }

    private sealed class Match(string id, int seats)
    {
        public Lock Gate { get; } = new();
        public string Id { get; } = id;
        public int Seats { get; } = seats;

        /// <summary>The table protocol of the match's host; every client must speak the same.</summary>
        public int ProtocolVersion { get; init; }
        public NetPeer? Host { get; set; }
        public Dictionary<uint, NetPeer> Clients { get; } = [];
        public uint NextConnection { get; set; } = 1;
    }

    private sealed record Admission(Match Match, RelayRole Role, uint Connection, Guid Holder);

    // Under the match's lock.
    private static bool IsSeated(Match match, Guid holder) =>
        (match.Host?.Tag as Admission)?.Holder == holder || match.Clients.Values.Any(c => (c.Tag as Admission)?.Holder == holder);
}
