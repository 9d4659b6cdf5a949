using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Tables.Matchmaking;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Tables;

/// <summary>
/// The device's table session: which table it is at, the matchmaking calls it makes for it, and how it
/// leaves it. It lives across scenes, reachable from the lobby and from the table.
/// </summary>
public sealed class CustomNetworkManager : Component
{
    private Func<IMatchmaking> createMatchMaker = null!;

    public INetworkLayer Network { get; private set; } = null!;

    /// <summary>The matchmaking client, once started.</summary>
    public IMatchmaking? matchMaker { get; private set; }

    public CustomNetworkManagerData customNetworkManagerData { get; } = new();

    public MatchCreateHandler matchCreateHandler { get; private set; } = null!;

    public MatchJoinHandler matchJoinHandler { get; private set; } = null!;

    /// <summary>Wires the manager to the device's network layer and a way to start a matchmaking client.</summary>
    public void Initialize(INetworkLayer network, Func<IMatchmaking> matchMakerFactory)
    {
        Network = network;
        createMatchMaker = matchMakerFactory;
        matchCreateHandler = GameObject.GetComponent<MatchCreateHandler>() ?? GameObject.AddComponent<MatchCreateHandler>();
        matchJoinHandler = GameObject.GetComponent<MatchJoinHandler>() ?? GameObject.AddComponent<MatchJoinHandler>();
        Own(network.ClientDisconnected.Subscribe((connection, error) =>
        {
            if (error != 0) Device.Log.Error($"ServerDisconnected due to error: {error}");
            Device.Log.Info($"A client disconnected from the server: connection {connection}");
        }));
        Own(network.ServerError.Subscribe((_, code) => Device.Log.Error($"Error occured on Server {code}")));
        Own(network.ClientError.Subscribe((_, code) => Device.Log.Error($"Error occured on Client {code}")));
    }

    public IMatchmaking StartMatchMaker() => matchMaker ??= createMatchMaker();

    /// <summary>Sets the listed flag of the current match; a failure is logged and nothing else happens.</summary>
    public async void SetListed(bool isListed)
    {
        var data = customNetworkManagerData;
        if (data.myMatchInfo is not { } match) return;
        var result = await StartMatchMaker().SetMatchAttributesAsync(match.NetworkId, isListed, (int)data.myTableType);
        if (!result.Success) Device.Log.Error("Unable to update match listed: " + result.ExtendedInfo);
    }

    /// <summary>Lists the open public tables and hands the list on, whether or not the listing succeeded.</summary>
    public async void RefreshMatches()
    {
        var result = await StartMatchMaker().ListMatchesAsync(0, 20, "", true, 0, (int)TableType.PublicTable);
        AvailableMatchesList.Of(Device).HandleNewMatchList(result.Value);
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
