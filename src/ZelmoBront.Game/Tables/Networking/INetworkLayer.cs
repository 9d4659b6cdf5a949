using ZelmoBront.Engine.Notifications;

namespace ZelmoBront.Game.Tables.Networking;

/// <summary>
/// What the game relies on of the real-time networking layer: hosting and joining a match, stopping,
/// player objects on every device, commands to the host, broadcasts from it, one synchronised boolean
/// and the error and disconnect notifications.
/// </summary>
public interface INetworkLayer
{
    /// <summary>This device hosts a running table.</summary>
    bool IsHostActive { get; }

    /// <summary>This device has a client connection (the host's own local client included).</summary>
    bool IsClientConnected { get; }

    /// <summary>This device's own player object, once spawned.</summary>
    NetworkIdentity? LocalPlayer { get; }

    /// <summary>The player objects this device holds, in spawn order.</summary>
    IReadOnlyList<NetworkIdentity> Players { get; }

    void StartHost(MatchInfo match);

    void StartClient(MatchInfo match);

    /// <summary>Ends the hosted table for every device.</summary>
    void StopHost();

    /// <summary>Closes this client's connection to the host.</summary>
    void DisconnectClient();

    /// <summary>Ends this device's client; it goes back to the lobby.</summary>
    void StopClient();

    /// <summary>Host side: drops a client's connection.</summary>
    void DisconnectConnection(int connectionId);

    /// <summary>From the local player's object to the host.</summary>
    void SendCommand<T>(NetworkIdentity sender, MessageDescriptor<T> message, T payload) where T : ITableMessage<T>;

    /// <summary>From the host to that object's copy on every device, the host's own included.</summary>
    void SendBroadcast<T>(NetworkIdentity target, MessageDescriptor<T> message, T payload) where T : ITableMessage<T>;

    /// <summary>Client error: connection id and code.</summary>
    Notification<int, int> ClientError { get; }

    /// <summary>Server error: connection id and code.</summary>
    Notification<int, int> ServerError { get; }

    /// <summary>Host side: a client's connection went (connection id, error code); its objects are destroyed after.</summary>
    Notification<int, int> ClientDisconnected { get; }

    /// <summary>This device's session ended (stopped, or the host went away).</summary>
    Notification Stopped { get; }
}
