using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using ZelmoBront.Contracts.Relay;

namespace ZelmoBront.Backend.Relay;

/// <summary>
/// Joins the devices of a table over UDP: each match has one host and up to its seat count less one
/// clients, each admitted only with a join ticket signed by the matchmaker. A client's frames go to its
/// host tagged with the client's connection id; the host's frames go to one client or to all of them.
/// When the host goes, the match ends and every client is closed. See <see cref="RelayFrame"/> for the
/// wire format and <see cref="JoinTicket"/> for tickets.
/// </summary>
/// <remarks>
/// The transport raises its events on its own receive and update threads; the relay's state is guarded by
/// one lock, held only to look up and queue. Forwarded frames are flushed at once rather than at the next
/// update tick, which is what keeps the relay's added delay to well under a millisecond.
/// A watchdog sends the relay's own socket a probe datagram every <see cref="RelayOptions.ProbeIntervalMs"/>;
/// when <see cref="DeadAfterProbes"/> probes in a row go unheard, and no other datagram was taken meanwhile
/// (a flood can crowd a probe out of the socket's queue), the transport's receive thread has ended
/// (it ends for good on some socket errors, such as the EINTR a stopped and continued process gets), and the
/// watchdog restarts the transport on the same port. The open matches end then; new ones seat at once.
/// The watchdog's own state is guarded by a lock of its own, never taken with the relay's.
/// </remarks>
public sealed class RelayServer : IHostedService, IDisposable
{
    private const int RefusalMemorySeconds = 10;

    /// <summary>Probes in a row unheard after which the relay counts as deaf and is restarted.</summary>
    public const int DeadAfterProbes = 3;

    private readonly RelayOptions options;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly object gate = new();
    private readonly Dictionary<string, Match> matches = new(StringComparer.Ordinal);
    private readonly Dictionary<Guid, long> usedTickets = [];
    private readonly Dictionary<string, long> recentRefusals = new(StringComparer.Ordinal);
    private readonly byte[] scratch = new byte[RelayFrame.DataHeaderBytes + RelayFrame.MaxTableFrameBytes];
    private readonly object lifecycle = new();
    private readonly byte[] probeData = System.Security.Cryptography.RandomNumberGenerator.GetBytes(16);
    private NetManager? manager;
    private NetManager? prober;
    private ITimer? watchdog;
    private byte[] key = [];
    private long nextPrune;
    private int unheardProbes;
    private long heardPackets;
    private RelayLibraryLog? libraryLog;

    public RelayServer(RelayOptions? options = null, TimeProvider? time = null, ILogger<RelayServer>? logger = null)
    {
        this.options = options ?? new RelayOptions();
        this.time = time ?? TimeProvider.System;
        this.logger = logger ?? (ILogger)NullLogger.Instance;
    }

    public RelayOptions Options => options;

    public RelayCounters Counters { get; } = new();

    /// <summary>The UDP port the relay listens on, once started.</summary>
    public int Port => manager?.LocalPort ?? 0;

    public bool IsRunning => manager?.IsRunning ?? false;

    /// <summary>The relay is running and heard its latest probes: it can admit and forward.</summary>
    public bool IsReceiving => IsRunning && Volatile.Read(ref unheardProbes) < DeadAfterProbes;

    /// <summary>Times the watchdog found the relay deaf and restarted it.</summary>
    public int Restarts => Volatile.Read(ref restarts);

    private int restarts;

    /// <summary>Matches whose host is connected.</summary>
    public int MatchCount
    {
        get { lock (gate) return matches.Count; }
    }

    /// <summary>A match ended because its host went (raised on a relay thread, with the match id).</summary>
    public event Action<string>? MatchClosed;

    /// <summary>
    /// A match's count of connections changed, its host included (match id, count): its host was admitted,
    /// a client was admitted, left or was closed by its host. Raised on a relay thread while the relay holds
    /// its lock, so that the counts of one match arrive in order; a handler must only queue and return.
    /// </summary>
    public event Action<string, int>? ConnectionsChanged;

    /// <summary>Connections of a match, its host included; 0 when the match is not open.</summary>
    public int ConnectionsIn(string matchId)
    {
        lock (gate) return matches.TryGetValue(matchId, out var m) ? 1 + m.Clients.Count : 0;
    }

    /// <summary>Starts with the port and key of <see cref="Options"/>.</summary>
    public void Start() => Start(options.Port, options.KeyBytes() ?? throw new InvalidOperationException("The relay has no signing key set"));

    public void Start(int port, ReadOnlySpan<byte> signingKey)
    {
        if (signingKey.Length < JoinTicket.MinKeyBytes)
            throw new ArgumentException($"a relay signing key has at least {JoinTicket.MinKeyBytes} bytes", nameof(signingKey));
        lock (lifecycle)
        {
            if (manager is not null) throw new InvalidOperationException("The relay is already running");
            key = signingKey.ToArray();
            libraryLog = RelayLibraryLog.InstallIfUnset(logger, time);
            var m = StartTransport(port);
            logger.LogInformation("relay listening on UDP port {Port}", m.LocalPort);
            prober = new NetManager(new EventBasedNetListener()) { UnconnectedMessagesEnabled = false, IPv6Enabled = false };
            prober.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            Volatile.Write(ref unheardProbes, 0);
            var every = TimeSpan.FromMilliseconds(options.ProbeIntervalMs);
            watchdog = time.CreateTimer(_ => Watch(), null, every, every);
        }
    }

    private NetManager StartTransport(int port)
    {
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.NetworkReceiveEvent += OnReceive;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        listener.NetworkErrorEvent += (endPoint, error) => logger.LogWarning("relay socket error {Error} with {EndPoint}", error, endPoint);
        var m = new NetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            ChannelsCount = 1,
            // Stray unconnected datagrams are surfaced so they can be counted (and the watchdog's probe heard); nothing answers them.
            UnconnectedMessagesEnabled = true,
            // The managed socket calls retry an interrupted system call; the native path ends the receive
            // thread on the EINTR a stopped and continued process gets.
            UseNativeSockets = false,
            UpdateTime = options.UpdateTimeMs,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            IPv6Enabled = options.EnableIPv6,
            // A table frame at the limit, cut at the smallest MTU, with room to spare; reassembly beyond is refused.
            MaxFragmentsCount = 64,
            // Counts every datagram the receive thread takes, junk included: the watchdog's sign of life.
            EnableStatistics = true,
        };
        var bind = options.BindIPAddress();
        var v4 = bind.AddressFamily == AddressFamily.InterNetwork ? bind : IPAddress.Any;
        var v6 = bind.AddressFamily == AddressFamily.InterNetworkV6 ? bind : IPAddress.IPv6Any;
        if (!m.Start(v4, v6, port)) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        manager = m;
        heardPackets = 0;
        return m;
    }

    private void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (reader.GetRemainingBytesSpan().SequenceEqual(probeData) && IPAddress.IsLoopback(from.Address) && from.Port == prober?.LocalPort)
        {
            Volatile.Write(ref unheardProbes, 0);
            return;
        }
        Counters.CountDropped(RelayDrop.Unadmitted);
    }

    // On a timer thread. Counts probes rather than time, so a pause of the whole process (timers included)
    // never looks like deafness by itself.
    private void Watch()
    {
        lock (lifecycle)
        {
            var m = manager;
            if (m is null || prober is null) return;
            // Under a flood the socket's queue overflows and a probe may be lost with the junk; a receive
            // thread that took any datagram since the last look is alive all the same.
            var heard = m.Statistics.PacketsReceived;
            if (heard != heardPackets)
            {
                heardPackets = heard;
                Volatile.Write(ref unheardProbes, 0);
            }
            if (Interlocked.Increment(ref unheardProbes) > DeadAfterProbes)
            {
                var port = m.LocalPort;
                logger.LogWarning("relay stopped receiving on UDP port {Port}; restarting it, its {Matches} open matches end", port, MatchCount);
                try
                {
                    StopTransport(m, RelayClose.RelayStopping);
                    StartTransport(port);
                    Interlocked.Increment(ref restarts);
                    Volatile.Write(ref unheardProbes, 0);
                    logger.LogInformation("relay listening again on UDP port {Port}", port);
                }
                catch (Exception e) when (e is SocketException or InvalidOperationException)
                {
                    manager = m;
                    logger.LogError("relay could not restart on UDP port {Port}: {Reason}; trying again", port, e.Message);
                    return;
                }
            }
            try
            {
                prober.SendUnconnectedMessage(probeData, new IPEndPoint(ProbeAddress(), manager!.LocalPort));
            }
            catch (SocketException e)
            {
                logger.LogWarning("relay probe could not be sent: {Error}", e.SocketErrorCode);
            }
        }
    }

    private IPAddress ProbeAddress()
    {
        var bind = options.BindIPAddress();
        if (bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any)) return IPAddress.Loopback;
        return bind.AddressFamily == AddressFamily.InterNetwork ? bind : IPAddress.Loopback;
    }

    // Under the lifecycle lock.
    private void StopTransport(NetManager m, RelayClose why)
    {
        string[] closed;
        lock (gate)
        {
            manager = null;
            closed = [.. matches.Keys];
            foreach (var match in matches.Values)
            {
                match.Host = null;
                match.Clients.Clear();
            }
            // Used ticket ids are kept: a ticket stays spent across a restart until it expires.
            matches.Clear();
            recentRefusals.Clear();
        }
        m.DisconnectAll([(byte)why]);
        m.Stop(sendDisconnectMessages: true);
        foreach (var id in closed) MatchClosed?.Invoke(id);
    }

    public void Stop()
    {
        lock (lifecycle)
        {
            var m = manager;
            if (m is null) return;
            watchdog?.Dispose();
            watchdog = null;
            prober?.Stop();
            prober = null;
            StopTransport(m, RelayClose.RelayStopping);
            libraryLog?.Uninstall();
            libraryLog = null;
        }
        logger.LogInformation("relay stopped; {Counters}", Counters);
    }

    public void Dispose() => Stop();

    Task IHostedService.StartAsync(CancellationToken cancellationToken)
    {
        Start();
        return Task.CompletedTask;
    }

    Task IHostedService.StopAsync(CancellationToken cancellationToken)
    {
        Stop();
        return Task.CompletedTask;
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        var token = request.Data.GetRemainingBytesSpan();
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var why = JoinTicket.Verify(token, key, now, out var ticket);
        lock (gate)
        {
            if (why is null && manager is null) why = RelayRefusal.NoSuchMatch;
            why ??= Admit(request, ticket!, now);
        }
        if (why is { } refusal)
        {
            if (FirstRefusal(request.RemoteEndPoint, now))
            {
                Counters.CountRefused(refusal);
                logger.LogInformation("relay refused {EndPoint}: {Reason}", request.RemoteEndPoint, refusal);
            }
            request.Reject([(byte)refusal]);
            return;
        }
        manager?.TriggerUpdate();
    }

    // Under the lock. Null when admitted.
    private RelayRefusal? Admit(ConnectionRequest request, JoinTicket ticket, long now)
    {
        PruneUsedTickets(now);
        if (usedTickets.ContainsKey(ticket.TicketId)) return RelayRefusal.Reused;
        matches.TryGetValue(ticket.MatchId, out var match);
        if (ticket.Role == RelayRole.Host)
        {
            if (match is not null) return RelayRefusal.HostTaken;
            match = new Match(ticket.MatchId, ticket.SeatCount) { ProtocolVersion = ticket.ProtocolVersion };
            Counters.CountAdmitted();
            var peer = request.Accept();
            usedTickets[ticket.TicketId] = ticket.ExpiresAt;
            match.Host = peer;
            peer.Tag = new Admission(match, RelayRole.Host, 0, ticket.Holder);
            matches[match.Id] = match;
            ConnectionsChanged?.Invoke(match.Id, 1);
            logger.LogDebug("relay opened match {Match} for {Seats} seats", match.Id, match.Seats);
            return null;
        }

        if (match is null) return RelayRefusal.NoSuchMatch;
        if (ticket.SeatCount != match.Seats) return RelayRefusal.SeatCountMismatch;
        // Old and new builds read each other's table frames wrongly: they never share a table.
        if (ticket.ProtocolVersion != match.ProtocolVersion) return RelayRefusal.ProtocolMismatch;
        // One account takes one seat: a second ticket of the same account would let it fill a stranger's table.
        if (ticket.Holder != Guid.Empty && IsSeated(match, ticket.Holder)) return RelayRefusal.SeatHeld;
        if (1 + match.Clients.Count >= match.Seats) return RelayRefusal.MatchFull;
        Counters.CountAdmitted();
        var client = request.Accept();
        usedTickets[ticket.TicketId] = ticket.ExpiresAt;
        var id = match.NextConnection++;
        match.Clients[id] = client;
        client.Tag = new Admission(match, RelayRole.Client, id, ticket.Holder);
        // Queued before anything the client can send, on the same ordered channel.
        match.Host!.Send(RelayFrame.ClientJoined(id), 0, DeliveryMethod.ReliableOrdered);
        ConnectionsChanged?.Invoke(match.Id, 1 + match.Clients.Count);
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
            Counters.CountDropped(RelayDrop.Unadmitted);
            return;
        }
        if (channel != 0 || method != DeliveryMethod.ReliableOrdered)
        {
            Counters.CountDropped(RelayDrop.WrongDelivery);
            return;
        }
        var frame = reader.GetRemainingBytesSpan();
        var flush = from.Role == RelayRole.Client ? FromClient(from, frame) : FromHost(from, frame);
        if (flush) manager?.TriggerUpdate();
    }

    private bool FromClient(Admission from, ReadOnlySpan<byte> frame)
    {
        if (frame.Length == 0) return Drop(RelayDrop.Malformed);
        if (frame.Length > RelayFrame.MaxTableFrameBytes) return Drop(RelayDrop.Oversized);
        lock (gate)
        {
            // The match may have ended while this frame was on its way.
            if (from.Match.Host is not { } host || !from.Match.Clients.ContainsKey(from.Connection)) return Drop(RelayDrop.Unadmitted);
            var length = RelayFrame.WriteData(scratch, from.Connection, frame);
            host.Send(scratch, 0, length, 0, DeliveryMethod.ReliableOrdered);
        }
        Counters.CountForwarded();
        return true;
    }

    private bool FromHost(Admission from, ReadOnlySpan<byte> frame)
    {
        if (!RelayFrame.TryRead(frame, out var kind, out var target, out _, out var tableFrame, out var oversized))
            return Drop(oversized ? RelayDrop.Oversized : RelayDrop.Malformed);
        lock (gate)
        {
            var match = from.Match;
            if (match.Host is null) return Drop(RelayDrop.Unadmitted);
            switch (kind)
            {
                case RelayFrameKind.Data when target == RelayFrame.EveryClient:
                    foreach (var client in match.Clients.Values) client.Send(tableFrame, 0, DeliveryMethod.ReliableOrdered);
                    Counters.CountForwarded(match.Clients.Count);
                    return true;
                case RelayFrameKind.Data:
                    if (!match.Clients.TryGetValue(target, out var one)) return Drop(RelayDrop.UnknownTarget);
                    one.Send(tableFrame, 0, DeliveryMethod.ReliableOrdered);
                    Counters.CountForwarded();
                    return true;
                case RelayFrameKind.Kick:
                    if (!match.Clients.Remove(target, out var kicked)) return Drop(RelayDrop.UnknownTarget);
                    kicked.Tag = null;
                    kicked.Disconnect([(byte)RelayClose.Kicked]);
                    ConnectionsChanged?.Invoke(match.Id, 1 + match.Clients.Count);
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
        lock (gate)
        {
            var match = gone.Match;
            if (gone.Role == RelayRole.Host)
            {
                if (matches.TryGetValue(match.Id, out var open) && ReferenceEquals(open, match)) matches.Remove(match.Id);
                match.Host = null;
                foreach (var client in match.Clients.Values)
                {
                    client.Tag = null;
                    client.Disconnect([(byte)RelayClose.HostLeft]);
                }
                match.Clients.Clear();
                closed = match.Id;
            }
            else if (match.Clients.Remove(gone.Connection))
            {
                match.Host?.Send(RelayFrame.ClientLeft(gone.Connection, code), 0, DeliveryMethod.ReliableOrdered);
                if (match.Host is not null) ConnectionsChanged?.Invoke(match.Id, 1 + match.Clients.Count);
            }
        }
        manager?.TriggerUpdate();
        if (closed is not null)
        {
            logger.LogDebug("relay closed match {Match}: its host went ({Reason})", closed, info.Reason);
            MatchClosed?.Invoke(closed);
        }
    }

    private static int ErrorCode(DisconnectInfo info)
    {
        if (info.Reason is DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled) return RelayErrorCodes.Clean;
        if (info.SocketErrorCode != SocketError.Success) return (int)info.SocketErrorCode;
        return RelayErrorCodes.DisconnectBase + (int)info.Reason;
    }

    private bool Drop(RelayDrop why)
    {
        Counters.CountDropped(why);
        return false;
    }

    private sealed class Match(string id, int seats)
    {
        public string Id { get; } = id;
        public int Seats { get; } = seats;

        /// <summary>The table protocol of the match's host; every client must speak the same.</summary>
        public int ProtocolVersion { get; init; }
        public NetPeer? Host { get; set; }
        public Dictionary<uint, NetPeer> Clients { get; } = [];
        public uint NextConnection { get; set; } = 1;
    }

    private sealed record Admission(Match Match, RelayRole Role, uint Connection, Guid Holder);

    // Under the lock.
    private static bool IsSeated(Match match, Guid holder) =>
        (match.Host?.Tag as Admission)?.Holder == holder || match.Clients.Values.Any(c => (c.Tag as Admission)?.Holder == holder);
}
