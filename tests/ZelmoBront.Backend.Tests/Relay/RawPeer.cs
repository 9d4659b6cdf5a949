using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using ZelmoBront.Simulation;

namespace ZelmoBront.Backend.Tests.Relay;

/// <summary>
/// A bare LiteNetLib endpoint for talking to the relay byte by byte: it records what arrives and how its
/// connection ended, and can send anything, well-formed or not.
/// </summary>
internal sealed class RawPeer : IDisposable
{
    private readonly NetManager manager;
    private NetPeer? peer;

    public RawPeer()
    {
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += _ => IsConnected = true;
        listener.NetworkReceiveEvent += (_, reader, _, _) => Received.Enqueue(reader.GetRemainingBytes());
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            CloseData = info.AdditionalData.GetRemainingBytes();
            CloseReason = info.Reason;
            IsConnected = false;
        };
        manager = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
    }

    public ConcurrentQueue<byte[]> Received { get; } = new();

    public volatile bool IsConnected;

    public DisconnectReason? CloseReason { get; private set; }

    public byte[] CloseData { get; private set; } = [];

    public bool IsClosed => CloseReason is not null;

    public RawPeer Connect(int port, ReadOnlySpan<byte> requestData)
    {
        peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), requestData);
        return this;
    }

    public void Send(byte[] frame, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        peer!.Send(frame, 0, method);
        manager.TriggerUpdate();
    }

    public void SendUnconnected(byte[] data, int port) => manager.SendUnconnectedMessage(data, new IPEndPoint(IPAddress.Loopback, port));

    public void Close() => peer?.Disconnect();

    public void Dispose() => manager.Stop();

    /// <summary>Waits on what the sockets bring, in real time.</summary>
    public static Scenario Sockets { get; } = Scenario.InRealTime(defaultSeconds: 10);
}
