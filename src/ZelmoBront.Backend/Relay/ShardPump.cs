using System.Diagnostics;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace ZelmoBront.Backend.Relay;

/// <summary>
/// The two threads that drive one shard's transport in manual mode, as the library's own two would. The receive
/// thread waits for datagrams and drains the socket; the shard's handlers run on it and queue frames, naming the
/// peers they queued them for (<see cref="Touch"/>). The update thread, woken after each drain, flushes those
/// peers, each once however many frames it got, and runs the full update of every peer once every update period.
/// So a forward costs the peers it goes to, not every peer of the socket, and the receive thread does no more
/// than the library's own.
/// </summary>
/// <remarks>
/// Peers' updates happen on the update thread only. The handlers also run there when the full update times a
/// peer out, so <see cref="Touch"/> takes a lock of its own.
/// </remarks>
internal sealed class ShardPump
{
    private static readonly TimeSpan IdleWake = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan Millisecond = TimeSpan.FromMilliseconds(1);

    private readonly ShardTransport transport;
    private readonly TimeSpan every;
    private readonly ILogger logger;
    private readonly string name;
    private readonly Lock handing = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly CountdownEvent ended = new(2);
    private List<NetPeer> handed = new(1024);
    private volatile bool stopping;

    public ShardPump(ShardTransport transport, TimeSpan every, ILogger logger, string name)
    {
        this.transport = transport;
        this.every = every;
        this.logger = logger;
        this.name = name;
    }

    public void Start()
    {
        new Thread(Receive) { IsBackground = true, Name = $"{name} receive" }.Start();
        new Thread(Update) { IsBackground = true, Name = $"{name} update" }.Start();
    }

    /// <summary>A frame was queued for <paramref name="peer"/>: it goes out once the socket is drained.</summary>
    public void Touch(NetPeer peer)
    {
        lock (handing) handed.Add(peer);
    }

    /// <summary>Ends both threads; false when they did not end within <paramref name="wait"/>.</summary>
    public bool Stop(TimeSpan wait)
    {
        stopping = true;
        wake.Set();
        return ended.Wait(wait);
    }

    private void Receive()
    {
        try
        {
            while (!stopping)
            {
                try
                {
                    transport.WaitForDatagram(IdleWake);
                    transport.PollEvents();
                    bool touched;
                    lock (handing) touched = handed.Count > 0;
                    if (touched) wake.Set();
                }
                catch (Exception e) when (e is not ObjectDisposedException)
                {
                    // As the library's own threads do: one failed round is logged, the next one runs.
                    logger.LogError(e, "{Shard} failed a receive round", name);
                }
            }
        }
        catch (ObjectDisposedException)
        {
            // The socket was closed under the shard: it hears nothing now, and the watchdog's probes go unheard.
            if (!stopping) logger.LogWarning("{Shard} lost its socket", name);
        }
        finally
        {
            ended.Signal();
        }
    }

    private void Update()
    {
        var flushing = new List<NetPeer>(1024);
        var lastUpdate = Stopwatch.GetTimestamp();
        while (!stopping)
        {
            try
            {
                // The wait counts whole milliseconds: less than one left is no wait at all.
                var left = every - Stopwatch.GetElapsedTime(lastUpdate);
                if (left >= Millisecond) wake.WaitOne(left);
                Flush(ref flushing);
                var since = Stopwatch.GetElapsedTime(lastUpdate);
                if (since < every - Millisecond) continue;
                lastUpdate = Stopwatch.GetTimestamp();
                transport.UpdateAll((float)since.TotalMilliseconds);
                Flush(ref flushing);
            }
            catch (Exception e)
            {
                flushing.Clear();
                logger.LogError(e, "{Shard} failed an update round", name);
            }
        }
        ended.Signal();
    }

    private void Flush(ref List<NetPeer> flushing)
    {
        lock (handing) (handed, flushing) = (flushing, handed);
        foreach (var peer in flushing) ShardTransport.Flush(peer);
        flushing.Clear();
    }
}
