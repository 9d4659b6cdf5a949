/*
 * Wraps another network layer and forwards each call and property to it, so the game drives the
 * inner layer as usual. The one addition is in DisconnectConnection, which notes the connection id
 * before passing the request on.
 */
using ZelmoBront.Engine.Notifications;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Simulation;

/// <summary>A device's network layer as the game sees it, counting the connections it was asked to drop.</summary>
public sealed class CountingNetworkLayer(INetworkLayer inner) : INetworkLayer
{
    /// <summary>
    /// Ids in the order of the requests, repeats kept: dropping 3, 5 and 3 again leaves [3, 5, 3].
    /// Drops made directly on the inner layer, and StopHost or DisconnectClient, add nothing here.
    /// </summary>
    public List<int> DisconnectedConnections { get; } = [];

    public bool IsHostActive => inner.IsHostActive;
    public bool IsClientConnected => inner.IsClientConnected;
    public NetworkIdentity? LocalPlayer => inner.LocalPlayer;
    public IReadOnlyList<NetworkIdentity> Players => inner.Players;
    public Notification<int, int> ClientError => inner.ClientError;
    public Notification<int, int> ServerError => inner.ServerError;
    public Notification<int, int> ClientDisconnected => inner.ClientDisconnected;
    public Notification Stopped => inner.Stopped;

    public void StartHost(MatchInfo match) => inner.StartHost(match);
    public void StartClient(MatchInfo match) => inner.StartClient(match);
    public void StopHost() => inner.StopHost();
    public void DisconnectClient() => inner.DisconnectClient();
    public void StopClient() => inner.StopClient();

    public void DisconnectConnection(int connectionId)
    {
        // Added before forwarding, so the id is recorded even if the inner call throws.
        DisconnectedConnections.Add(connectionId);
        inner.DisconnectConnection(connectionId);
    }

    public void SendCommand<T>(NetworkIdentity sender, MessageDescriptor<T> message, T payload) where T : ITableMessage<T> =>
        inner.SendCommand(sender, message, payload);
    public void SendBroadcast<T>(NetworkIdentity target, MessageDescriptor<T> message, T payload) where T : ITableMessage<T> =>
        inner.SendBroadcast(target, message, payload);
}
