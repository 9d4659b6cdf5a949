using ZelmoBront.Engine;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Simulation;

/// <summary>
/// Tables whose devices all live in one process. Each frame is copied and handed to the receiving device's
/// main-thread queue, so delivery is reliable, ordered, and happens between that device's frames, as
/// with a real transport. Frames over the size limit and sends on closed connections are refused.
/// </summary>
public sealed class InMemoryTableNetwork : ITransportFactory
{
    private readonly Dictionary<string, HostEnd> hosts = new(StringComparer.Ordinal);
    private readonly HashSet<string> everHosted = new(StringComparer.Ordinal);
    private int nextConnection = 1;

    /// <summary>Match ids that have a host listening.</summary>
    public IReadOnlyCollection<string> OpenMatches => hosts.Keys;

    /// <summary>A match that had a host which has since gone.</summary>
    public bool HasEnded(string matchId) => everHosted.Contains(matchId) && !hosts.ContainsKey(matchId);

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

    private bool Accept(byte[] frame)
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
        public event Action<int, byte[]>? Received;
        // Memory does not fail: no transport errors are ever raised.
        public event Action<int, int>? Error { add { } remove { } }

        public void RaiseConnected(int c) => Connected?.Invoke(c);

        public void Deliver(int connection, byte[] frame) => Device.MainThread.Post(() =>
        {
            if (Clients.ContainsKey(connection)) Received?.Invoke(connection, frame);
        });

        public void Send(int connectionId, byte[] frame)
        {
            if (!network.Accept(frame)) return;
            if (!Clients.TryGetValue(connectionId, out var c))
            {
                network.RefusedFrames++;
                return;
            }
            var copy = frame.ToArray();
            c.Device.MainThread.Post(() => c.Receive(copy));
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
        public bool IsConnected { get; private set; }

        public event Action? Connected;
        public event Action<int>? Disconnected;
        public event Action<byte[]>? Received;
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

        public void Send(byte[] frame)
        {
            if (!network.Accept(frame)) return;
            if (Host is not { } host || !IsConnected)
            {
                network.RefusedFrames++;
                return;
            }
            host.Deliver(ConnectionId, frame.ToArray());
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
}
