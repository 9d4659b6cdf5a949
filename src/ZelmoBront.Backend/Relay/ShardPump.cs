using System.Diagnostics;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace ZelmoBront.Backend.Relay;

/// <summary>
/// The two threads that drive one shard's transport in manual mode. The receive thread waits for datagrams,
/// drains the socket (the shard's handlers run on it and queue frames with <see cref="LiteNetPeer.Send(byte[], DeliveryMethod)"/>),
/// hands the peers it queued frames for (<see cref="Touch"/>) to the send thread, and runs the transport's full
/// update of every peer once every update period. The send thread flushes the peers it is handed, each once
/// however many frames it got, so a forward costs the peers it goes to, not every peer of the socket.
/// </summary>
/// <remarks>
/// The receive thread stays light so that the socket is drained while frames go out. A peer's update is not
/// safe from two threads at once: the send thread's flush and the full update both hold <c>sending</c>. That
/// the receive path and a peer's update run side by side is how the library's own two threads work.
/// </remarks>
internal sealed class ShardPump
{
    private static readonly TimeSpan IdleWake = TimeSpan.FromMilliseconds(100);

    private readonly ShardTransport transport;
    private readonly TimeSpan every;
    private readonly ILogger logger;
    private readonly string name;
    private readonly Lock sending = new();
    private readonly Lock handing = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly CountdownEvent ended = new(2);
    // The receive thread's own; handed over in one piece after each drain.
    private readonly List<NetPeer> touched = new(1024);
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
        new Thread(Send) { IsBackground = true, Name = $"{name} send" }.Start();
    }

    /// <summary>On the receive thread: a frame was queued for <paramref name="peer"/>; it goes out after this drain.</summary>
    public void Touch(NetPeer peer) => touched.Add(peer);

    /// <summary>Ends both threads; false when they did not end within <paramref name="wait"/>.</summary>
    public bool Stop(TimeSpan wait)
    {
        stopping = true;
        wake.Set();
        return ended.Wait(wait);
    }

    private void Receive()
    {
        var lastUpdate = Stopwatch.GetTimestamp();
        try
        {
            while (!stopping)
            {
                try
                {
                    // The socket's wait counts whole milliseconds: less than one left is no wait at all.
                    var left = every - Stopwatch.GetElapsedTime(lastUpdate);
                    if (left >= TimeSpan.FromMilliseconds(1)) transport.WaitForDatagram(left);
                    transport.PollEvents();
                    HandOver();
                    var since = Stopwatch.GetElapsedTime(lastUpdate);
                    if (since < every - TimeSpan.FromMilliseconds(1)) continue;
                    lastUpdate = Stopwatch.GetTimestamp();
                    lock (sending) transport.ManualUpdate((float)since.TotalMilliseconds);
                    HandOver();
                }
                catch (Exception e) when (e is not ObjectDisposedException)
                {
                    // As the library's own threads do: one failed round is logged, the next one runs.
                    touched.Clear();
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

    private void HandOver()
    {
        if (touched.Count == 0) return;
        lock (handing) handed.AddRange(touched);
        touched.Clear();
        wake.Set();
    }

    private void Send()
    {
        var flushing = new List<NetPeer>(1024);
        try
        {
            while (!stopping)
            {
                wake.WaitOne(IdleWake);
                lock (handing) (handed, flushing) = (flushing, handed);
                try
                {
                    lock (sending)
                        foreach (var peer in flushing) ShardTransport.Flush(peer);
                }
                catch (Exception e)
                {
                    logger.LogError(e, "{Shard} failed a send round", name);
                }
                flushing.Clear();
            }
        }
        finally
        {
            ended.Signal();
        }
    }
}
