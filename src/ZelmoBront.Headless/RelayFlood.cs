using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace ZelmoBront.Headless;

/// <summary>
/// Junk sent at a relay's port from outside every table, at a steady rate: datagrams of random bytes and
/// length from a few sockets, and every hundredth a connection request whose ticket is random bytes. What a
/// scanner or a hostile client would send; the tables at the relay must not notice.
/// </summary>
internal sealed class RelayFlood : IDisposable
{
    private const int Senders = 4;
    private readonly IPEndPoint relay;
    private readonly int perSecond;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Thread> threads = [];
    private readonly NetManager connector = new(new EventBasedNetListener()) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false };
    private long datagrams;
    private long connects;

    public RelayFlood(IPEndPoint relay, int perSecond)
    {
        this.relay = relay;
        this.perSecond = perSecond;
        connector.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        for (var i = 0; i < Senders; i++)
        {
            var seed = i;
            var thread = new Thread(() => Send(seed)) { IsBackground = true, Name = "relay flood " + i };
            threads.Add(thread);
            thread.Start();
        }
    }

    public long Datagrams => Interlocked.Read(ref datagrams);

    public long ConnectAttempts => Interlocked.Read(ref connects);

    private void Send(int seed)
    {
        var random = new Random(7100 + seed);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var buffer = new byte[1400];
        var clock = Stopwatch.StartNew();
        var share = perSecond / (double)Senders;
        long sent = 0;
        while (!stop.IsCancellationRequested)
        {
            // Paced by the clock: as many as this sender's share of the rate says by now, then a short sleep.
            var due = (long)(clock.Elapsed.TotalSeconds * share);
            for (; sent < due && !stop.IsCancellationRequested; sent++)
            {
                var length = random.Next(1, buffer.Length + 1);
                random.NextBytes(buffer.AsSpan(0, length));
                if (sent % 100 == 0)
                {
                    connector.Connect(relay, LiteNetLib.Utils.NetDataWriter.FromBytes(buffer, 0, Math.Min(length, 200)));
                    Interlocked.Increment(ref connects);
                    continue;
                }
                try
                {
                    socket.SendTo(buffer.AsSpan(0, length), SocketFlags.None, relay);
                    Interlocked.Increment(ref datagrams);
                }
                catch (SocketException)
                {
                    // A full send buffer or an ICMP answer: the flood goes on, as a real one would.
                }
            }
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        foreach (var thread in threads) thread.Join();
        connector.Stop();
        stop.Dispose();
    }
}
