using ZelmoBront.Engine;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Tables.Matchmaking;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Tables;

/// <summary>
/// What a device needs to play at tables of a backend: the transports that reach the backend's relay
/// and a way to start a matchmaking client on it. Pass both to the device's network session and
/// <see cref="CustomNetworkManager.Initialize"/>:
/// <code>var (transports, matchMaker) = TableServices.For(backend, cloud, device);</code>
/// </summary>
public sealed record TableServices(ITransportFactory Transports, Func<IMatchmaking> MatchMaker)
{
    /// <param name="backend">The backend's address.</param>
    /// <param name="cloud">The device's cloud services on that backend (made by <see cref="Cloud.Remote.CloudClient"/>).</param>
    /// <param name="device">The device whose main thread the matchmaking calls complete on.</param>
    /// <param name="relay">Settings of the connection to the relay, or the defaults.</param>
    public static TableServices For(Uri backend, CloudServices cloud, Device device, RelayTransportOptions? relay = null)
    {
        if (cloud.RemoteSession is null)
            throw new ArgumentException("Tables of a backend need the cloud services of that backend.", nameof(cloud));
        return new TableServices(new RelayTransportFactory(relay), () => new RemoteMatchmaking(backend, cloud, device.MainThread));
    }
}
