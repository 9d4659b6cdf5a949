using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Simulation;

/// <summary>
/// Tables whose devices all live in one process. Each frame is copied and handed to the receiving device's
/// main-thread queue, so delivery is reliable, ordered, and happens between that device's frames, as
/// with a real transport. Frames over the size limit and sends on closed connections are refused.
/// A client's link can be given a delay (both ways), a stall (frames held until it ends) and a chance
/// that a frame is lost and resent later; a link stays ordered whatever it is given, as a reliable
/// ordered channel does.
/// </summary>
public sealed class InMemoryTableNetwork : ITransportFactory
{
    private readonly Dictionary<string, HostEnd> hosts = new(StringComparer.Ordinal);
    private readonly HashSet<string> everHosted = new(StringComparer.Ordinal);
    private readonly Dictionary<Device, LinkShape> shapes = [];
    private Random lossDraw = new(1);
    private int nextConnection = 1;

    /// <summary>The chance that a frame is lost on any link and arrives only after <see cref="ResendSeconds"/>.</summary>
    public double LossChance { get; set; }

    /// <summary>How much later a lost frame arrives, resent.</summary>
    public double ResendSeconds { get; set; } = 0.3;

    /// <summary>Seeds the draw of lost frames, so a run with losses repeats exactly.</summary>
    public void SeedLosses(int seed) => lossDraw = new Random(seed);

    /// <summary>Every frame to and from this client's device takes this long on the way.</summary>
    public void SetDelay(Device clientDevice, double seconds) => Shape(clientDevice).Delay = seconds;

    /// <summary>The client's link stops for this long from now: frames both ways wait, then arrive in order.</summary>
    public void Stall(Device clientDevice, double seconds, double now)
    {
        var shape = Shape(clientDevice);
        shape.StalledUntil = Math.Max(shape.StalledUntil, now + seconds);
    }

    private LinkShape Shape(Device clientDevice)
    {
        if (!shapes.TryGetValue(clientDevice, out var shape)) shapes[clientDevice] = shape = new LinkShape();
        return shape;
    }

    /// <summary>How long a frame on this client's link takes from now, or none when it goes at once.</summary>
    private double? Latency(Device clientDevice, double now)
    {
        var shape = shapes.GetValueOrDefault(clientDevice);
        var delay = shape?.Delay ?? 0;
        if (shape is not null && shape.StalledUntil > now) delay = Math.Max(delay, shape.StalledUntil - now);
        if (LossChance > 0 && lossDraw.NextDouble() < LossChance) delay += ResendSeconds;
        return delay > 0 ? delay : null;
    }

    /// <summary>Match ids that have a host listening.</summary>
    public IReadOnlyCollection<string> OpenMatches => hosts.Keys;

    /// <summary>A match that had a host which has since gone.</summary>
    public bool HasEnded(string matchId) => everHosted.Contains(matchId) && !hosts.ContainsKey(matchId);

    /// <summary>Frames a host sent once for all its clients.</summary>
    public int FramesSentToAll { get; private set; }

    /// <summary>Frames a host sent to one client.</summary>
    public int FramesSentToOne { get; private set; }

    /// <summary>Frames refused for being too large or for a closed connection.</summary>
    public int RefusedFrames { get; private set; }

    public IHostTransport Host(MatchInfo match, Device device)
    {
        if (hosts.ContainsKey(match.NetworkId)) throw new InvalidOperationException($"Match {match.NetworkId} already has a host");
        var end = new HostEnd(this, match.NetworkId, device);
        hosts[match.NetworkId] = end;
        everHosted.Add(match.NetworkId);
        return end;
    }

    public IClientTransport Join(MatchInfo match, Device device)
    {
        var end = new ClientEnd(this, device);
        if (hosts.TryGetValue(match.NetworkId, out var host))
        {
            end.Host = host;
            end.ConnectionId = nextConnection++;
            host.Clients[end.ConnectionId] = end;
            host.Device.MainThread.Post(() => host.RaiseConnected(end.ConnectionId));
            device.MainThread.Post(end.RaiseConnected);
        }
        else
        {
            device.MainThread.Post(() => end.RaiseDisconnected(error: 1));
        }
        return end;
    }

    /// <summary>Cuts a client off as if its machine vanished: neither side says goodbye.</summary>
    public void Sever(Device clientDevice)
    {
        foreach (var host in hosts.Values)
            foreach (var c in host.Clients.Values.Where(c => c.Device == clientDevice).ToArray())
                host.Close(c, error: 2, tellClient: false);
    }

    private bool Accept(ReadOnlySpan<byte> frame)
    {
        if (frame.Length <= TableFrame.MaxFrameBytes) return true;
        RefusedFrames++;
        return false;
    }

    private sealed class HostEnd(InMemoryTableNetwork network, string matchId, Device device) : IHostTransport
    {
        public Device Device { get; } = device;
        public Dictionary<int, ClientEnd> Clients { get; } = [];

        public event Action<int>? Connected;
        public event Action<int, int>? Disconnected;
        public event ConnectionFrameReceived? Received;
        // Memory does not fail: no transport errors are ever raised.
        public event Action<int, int>? Error { add { } remove { } }

        public void RaiseConnected(int c) => Connected?.Invoke(c);

        public void Deliver(ClientEnd from, byte[] frame) => from.Upstream.Send(network.Latency(from.Device, Device.Time), Device, () =>
        {
            if (Clients.ContainsKey(from.ConnectionId)) Received?.Invoke(from.ConnectionId, frame);
        });

        public void Send(int connectionId, ReadOnlySpan<byte> frame)
        {
            network.FramesSentToOne++;
            SendOne(connectionId, frame);
        }

        private void SendOne(int connectionId, ReadOnlySpan<byte> frame)
        {
            if (!network.Accept(frame)) return;
            if (!Clients.TryGetValue(connectionId, out var c))
            {
                network.RefusedFrames++;
                return;
            }
            var copy = frame.ToArray();
            c.Downstream.Send(network.Latency(c.Device, c.Device.Time), c.Device, () => c.Receive(copy));
        }

        public void SendToAll(ReadOnlySpan<byte> frame)
        {
            network.FramesSentToAll++;
            foreach (var id in Clients.Keys.ToArray()) SendOne(id, frame);
        }

        public void Disconnect(int connectionId)
        {
            if (Clients.TryGetValue(connectionId, out var c)) Close(c, error: 0, tellClient: true);
        }

        public void Close(ClientEnd c, int error, bool tellClient)
        {
            if (!Clients.Remove(c.ConnectionId)) return;
            c.Host = null;
            if (tellClient) c.Device.MainThread.Post(() => c.RaiseDisconnected(0));
            Device.MainThread.Post(() => Disconnected?.Invoke(c.ConnectionId, error));
        }

        public void Dispose()
        {
            network.hosts.Remove(matchId);
            foreach (var c in Clients.Values.ToArray()) Close(c, error: 0, tellClient: true);
        }
    }

    private sealed class ClientEnd(InMemoryTableNetwork network, Device device) : IClientTransport
    {
        private bool open = true;

        public Device Device { get; } = device;
        public HostEnd? Host { get; set; }
        public int ConnectionId { get; set; }
        public Link Downstream { get; } = new();
        public Link Upstream { get; } = new();
        public bool IsConnected { get; private set; }

        public event Action? Connected;
        public event Action<int>? Disconnected;
        public event FrameReceived? Received;
        public event Action<int>? Error { add { } remove { } }

        public void RaiseConnected()
        {
            if (!open || Host is null) return;
            IsConnected = true;
            Connected?.Invoke();
        }

        public void RaiseDisconnected(int error)
        {
            if (!open) return;
            IsConnected = false;
            open = false;
            Disconnected?.Invoke(error);
        }

        public void Receive(byte[] frame)
        {
            if (open && IsConnected) Received?.Invoke(frame);
        }

        public void Send(ReadOnlySpan<byte> frame)
        {
            if (!network.Accept(frame)) return;
            if (Host is not { } host || !IsConnected)
            {
                network.RefusedFrames++;
                return;
            }
            host.Deliver(this, frame.ToArray());
        }

        public void Disconnect()
        {
            if (Host is { } host) host.Close(this, error: 0, tellClient: true);
        }

        public void Dispose()
        {
            Disconnect();
            open = false;
            IsConnected = false;
        }
    }

    private sealed class LinkShape
    {
        public double Delay { get; set; }
        public double StalledUntil { get; set; }
    }

    /// <summary>
    /// One direction of a client's link. A frame that goes at once is posted to the receiver's queue; a
    /// delayed one waits in the link until its time, and nothing behind it overtakes it.
    /// </summary>
    private sealed class Link
    {
        private readonly Queue<(double Due, Action Deliver)> waiting = new();
        private double lastDue;

        public void Send(double? latency, Device receiver, Action deliver)
        {
            if (latency is null && waiting.Count == 0)
            {
                receiver.MainThread.Post(deliver);
                return;
            }
            var due = Math.Max(receiver.Time + (latency ?? 0), lastDue);
            lastDue = due;
            waiting.Enqueue((due, deliver));
            receiver.Scheduler.Start(PumpAt(due, receiver), this);
        }

        private IEnumerable<Wait> PumpAt(double due, Device receiver)
        {
            yield return Wait.Seconds(due - receiver.Time);
            while (waiting.TryPeek(out var next) && next.Due <= receiver.Time + 1e-9)
            {
                waiting.Dequeue();
                next.Deliver();
            }
        }
    }
}
