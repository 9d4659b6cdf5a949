using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Tables;

/// <summary>The device's table session: which table it is at, and how it leaves it.</summary>
public sealed class CustomNetworkManager : Component
{
    public INetworkLayer Network { get; private set; } = null!;

    /// <summary>The matchmaking service's listing of the current match, when the device has one.</summary>
    public IMatchListing? Listing { get; set; }

    /// <summary>The sibling record of the current table.</summary>
    public CustomNetworkManagerData? customNetworkManagerData => GameObject.GetComponent<CustomNetworkManagerData>();

    public void Initialize(INetworkLayer network)
    {
        Network = network;
        Own(network.ClientError.Subscribe((_, code) => Device.Log.Error($"Error occured on Client {code}")));
        Own(network.ServerError.Subscribe((_, code) => Device.Log.Error($"Error occured on Server {code}")));
        Own(network.ClientDisconnected.Subscribe((connection, error) =>
        {
            if (error != 0) Device.Log.Error($"ServerDisconnected due to error: {error}");
            Device.Log.Info($"A client disconnected from the server: connection {connection}");
        }));
    }

    /// <summary>Asks the matchmaking service to list or unlist the current match.</summary>
    public void SetListed(bool isListed)
    {
        if (customNetworkManagerData is not { myMatchInfo: { } match } data || Listing is null) return;
        Listing.SetListed(match, data.myTableType, isListed);
    }

    /// <summary>
    /// The host stops hosting, which ends the table for everyone; a client closes its connection and
    /// stops one frame later. Either way the device returns to the lobby.
    /// </summary>
    public void StopMatch()
    {
        if (Network.IsHostActive)
        {
            Network.StopHost();
            return;
        }
        Network.DisconnectClient();
        StartRoutine(ManuallyStopClient());
    }

    private IEnumerable<Wait> ManuallyStopClient()
    {
        yield return Wait.NextFrame;
        Network.StopClient();
    }
}
