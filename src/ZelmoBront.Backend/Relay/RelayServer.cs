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
/// The relay is <see cref="ShardCount"/> shards, each a socket of its own on a port of its own with a receive
/// and an update thread of its own (<see cref="RelayShard"/>); a match lives wholly on the shard its id maps to, and the
/// matchmaker hands out that shard's port (<see cref="PortFor"/>), so tables on different shards share no
/// lock and the relay uses as many cores as it has shards. Forwarded frames are flushed to the peers they go to
/// as soon as the shard has drained its socket rather than at the next update tick, which is what keeps the
/// relay's added delay to well under a millisecond.
/// A watchdog sends every shard's socket a probe datagram every <see cref="RelayOptions.ProbeIntervalMs"/>;
/// when <see cref="DeadAfterProbes"/> probes in a row go unheard, and the shard took no other datagram meanwhile
/// (a flood can crowd a probe out of the socket's queue), the shard's receive thread has ended or hangs
/// (it ends when its socket fails under it), and the watchdog restarts that shard on the same port. Its open matches end then; new ones seat at once.
/// The watchdog's own state is guarded by a lock of its own, never taken with a shard's.
/// </remarks>
public sealed class RelayServer : IHostedService, IDisposable
{
    /// <summary>Probes in a row unheard after which a shard counts as deaf and is restarted.</summary>
    public const int DeadAfterProbes = 3;

    private readonly RelayOptions options;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly object lifecycle = new();
    private readonly byte[] probeData = System.Security.Cryptography.RandomNumberGenerator.GetBytes(16);
    private RelayShard[] shards = [];
    private NetManager? prober;
    private int proberPort;
    private ITimer? watchdog;
    private int restarts;
    private RelayLibraryLog? libraryLog;

    public RelayServer(RelayOptions? options = null, TimeProvider? time = null, ILogger<RelayServer>? logger = null)
    {
        this.options = options ?? new RelayOptions();
        this.time = time ?? TimeProvider.System;
        this.logger = logger ?? (ILogger)NullLogger.Instance;
    }

    public RelayOptions Options => options;

    public RelayCounters Counters { get; } = new();

    /// <summary>Sockets the relay listens on, each with the matches that map to it.</summary>
    public int ShardCount => options.EffectiveShards;

    /// <summary>The UDP port of the relay's first shard, once started.</summary>
    public int Port => Shards is [var first, ..] ? first.Port : 0;

    /// <summary>The UDP port of every shard, in shard order, once started.</summary>
    public IReadOnlyList<int> Ports => [.. Shards.Select(s => s.Port)];

    /// <summary>The port the match with this id is played on: its shard's.</summary>
    public int PortFor(string matchId) => Shards is { Length: > 0 } all ? all[ShardOf(matchId, all.Length)].Port : 0;

    /// <summary>The shard of a match: FNV-1a of its id, the same on every run, so a ticket's port never changes.</summary>
    public static int ShardOf(string matchId, int shardCount)
    {
        var hash = 2166136261u;
        foreach (var c in matchId)
        {
            hash ^= c;
            hash *= 16777619u;
        }
        return (int)(hash % (uint)shardCount);
    }

    public bool IsRunning => Shards is { Length: > 0 } all && all.All(s => s.IsRunning);

    /// <summary>Every shard is running and heard its latest probes: the relay can admit and forward.</summary>
    public bool IsReceiving => Shards is { Length: > 0 } all && all.All(s => s.IsReceiving);

    /// <summary>Times the watchdog found a shard deaf and restarted it.</summary>
    public int Restarts => Volatile.Read(ref restarts);

    /// <summary>Matches whose host is connected.</summary>
    public int MatchCount => Shards.Sum(s => s.MatchCount);

    /// <summary>Connected peers over every shard: hosts and clients.</summary>
    public int PeerCount => Shards.Sum(s => s.PeerCount);

    /// <summary>A match ended because its host went (raised on a relay thread, with the match id).</summary>
    public event Action<string>? MatchClosed;

    /// <summary>
    /// A match's count of connections changed, its host included (match id, count): its host was admitted,
    /// a client was admitted, left or was closed by its host. Raised on a relay thread while the relay holds
    /// the match's lock, so that the counts of one match arrive in order; a handler must only queue and return.
    /// </summary>
    public event Action<string, int>? ConnectionsChanged;

    /// <summary>Connections of a match, its host included; 0 when the match is not open.</summary>
    public int ConnectionsIn(string matchId) => Shards is { Length: > 0 } all ? all[ShardOf(matchId, all.Length)].ConnectionsIn(matchId) : 0;

    internal byte[] Key { get; private set; } = [];

    private RelayShard[] Shards => Volatile.Read(ref shards);

    /// <summary>Starts with the port and key of <see cref="Options"/>.</summary>
    public void Start() => Start(options.Port, options.KeyBytes() ?? throw new InvalidOperationException("The relay has no signing key set"));

    /// <summary>Starts every shard: on <paramref name="port"/> and the ports after it, or on ports the system picks when it is 0.</summary>
    public void Start(int port, ReadOnlySpan<byte> signingKey)
    {
        if (signingKey.Length < JoinTicket.MinKeyBytes)
            throw new ArgumentException($"a relay signing key has at least {JoinTicket.MinKeyBytes} bytes", nameof(signingKey));
        lock (lifecycle)
        {
            if (Shards.Length > 0) throw new InvalidOperationException("The relay is already running");
            Key = signingKey.ToArray();
            libraryLog = RelayLibraryLog.InstallIfUnset(logger, time);
            var started = new List<RelayShard>();
            try
            {
                for (var i = 0; i < ShardCount; i++)
                {
                    var shard = new RelayShard(this, i, options, time, logger);
                    shard.Start(port == 0 ? 0 : port + i);
                    started.Add(shard);
                }
            }
            catch
            {
                foreach (var s in started) s.Stop(RelayClose.RelayStopping);
                libraryLog?.Uninstall();
                libraryLog = null;
                throw;
            }
            Volatile.Write(ref shards, [.. started]);
            logger.LogInformation("relay listening on UDP ports {Ports} ({Shards} shards)", string.Join(", ", Ports), started.Count);
            prober = new NetManager(new EventBasedNetListener()) { UnconnectedMessagesEnabled = false, IPv6Enabled = false };
            prober.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            proberPort = prober.LocalPort;
            var every = TimeSpan.FromMilliseconds(options.ProbeIntervalMs);
            watchdog = time.CreateTimer(_ => Watch(), null, every, every);
        }
    }

    /// <summary>Whether a datagram is the watchdog's probe, from its own socket.</summary>
    internal bool IsProbe(IPEndPoint from, ReadOnlySpan<byte> data) =>
        data.SequenceEqual(probeData) && IPAddress.IsLoopback(from.Address) && from.Port == Volatile.Read(ref proberPort);

    internal void RaiseConnectionsChanged(string matchId, int connections) => ConnectionsChanged?.Invoke(matchId, connections);

    internal void RaiseMatchClosed(string matchId) => MatchClosed?.Invoke(matchId);

    // On a timer thread. Counts probes rather than time, so a pause of the whole process (timers included)
    // never looks like deafness by itself.
    private void Watch()
    {
        lock (lifecycle)
        {
            if (prober is null) return;
            foreach (var shard in Shards)
            {
                if (shard.CountProbe()) Restart(shard);
                try
                {
                    shard.SendProbe(prober, ProbeAddress(), probeData);
                }
                catch (SocketException e)
                {
                    logger.LogWarning("relay probe could not be sent: {Error}", e.SocketErrorCode);
                }
            }
        }
    }

    // Under the lifecycle lock.
    private void Restart(RelayShard shard)
    {
        var port = shard.Port;
        logger.LogWarning("relay stopped receiving on UDP port {Port}; restarting it, its {Matches} open matches end", port, shard.MatchCount);
        foreach (var id in shard.Stop(RelayClose.RelayStopping)) RaiseMatchClosed(id);
        try
        {
            shard.Start(port);
            Interlocked.Increment(ref restarts);
            logger.LogInformation("relay listening again on UDP port {Port}", port);
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException)
        {
            logger.LogError("relay could not restart on UDP port {Port}: {Reason}; trying again", port, e.Message);
        }
    }

    private IPAddress ProbeAddress()
    {
        var bind = options.BindIPAddress();
        if (bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any)) return IPAddress.Loopback;
        return bind.AddressFamily == AddressFamily.InterNetwork ? bind : IPAddress.Loopback;
    }

    public void Stop()
    {
        lock (lifecycle)
        {
            var all = Shards;
            if (all.Length == 0) return;
            watchdog?.Dispose();
            watchdog = null;
            prober?.Stop();
            prober = null;
            foreach (var shard in all)
                foreach (var id in shard.Stop(RelayClose.RelayStopping)) RaiseMatchClosed(id);
            Volatile.Write(ref shards, []);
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
}
