using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Tables.Matchmaking;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui.Lobby;

namespace ZelmoBront.Game.Tables;

/// <summary>
/// The device's table session: which table it is at, the matchmaking calls it makes for it, and how it
/// leaves it. It lives across scenes, reachable from the lobby and from the table.
/// </summary>
public sealed class CustomNetworkManager : Component
{
    private Func<IMatchmaking>? createMatchMaker;
    private INetworkLayer? network;
    private AvailableMatchesList? matches;

    public INetworkLayer Network => this.Required(network);

    /// <summary>The matchmaking client, once started.</summary>
    public IMatchmaking? MatchMaker { get; private set; }

    public CustomNetworkManagerData CustomNetworkManagerData { get; } = new();

    public MatchCreateHandler MatchCreateHandler { get; private set; } = null!;

    public MatchJoinHandler MatchJoinHandler { get; private set; } = null!;

    /// <summary>
    /// Wires the manager to the device's network layer and a way to start a matchmaking client, and gives
    /// its handlers what they need: the list of open tables it refreshes, the cached profile (the coins a
    /// table needs, a public table's name) and the lobby screen that shows how a create or join went.
    /// </summary>
    public void Initialize(INetworkLayer networkLayer, Func<IMatchmaking> matchMakerFactory, AvailableMatchesList openTables,
        InventoryState inventory, LobbyScreenSlot lobby)
    {
        ArgumentNullException.ThrowIfNull(networkLayer);
        ArgumentNullException.ThrowIfNull(matchMakerFactory);
        ArgumentNullException.ThrowIfNull(openTables);
        network = networkLayer;
        createMatchMaker = matchMakerFactory;
        matches = openTables;
        MatchCreateHandler = GameObject.GetComponent<MatchCreateHandler>() ?? GameObject.AddComponent<MatchCreateHandler>();
        MatchCreateHandler.Initialize(this, inventory, lobby);
        MatchJoinHandler = GameObject.GetComponent<MatchJoinHandler>() ?? GameObject.AddComponent<MatchJoinHandler>();
        MatchJoinHandler.Initialize(this, inventory, lobby);
        Own(networkLayer.ClientDisconnected.Subscribe((connection, error) =>
        {
            if (error != 0) Device.Log.Error($"ServerDisconnected due to error: {error}");
            Device.Log.Info($"A client disconnected from the server: connection {connection}");
        }));
        Own(networkLayer.ServerError.Subscribe((_, code) => Device.Log.Error($"Error occured on Server {code}")));
        Own(networkLayer.ClientError.Subscribe((_, code) => Device.Log.Error($"Error occured on Client {code}")));
    }

    protected override void Start() => this.Required(network);

    public IMatchmaking StartMatchMaker() => MatchMaker ??= this.Required(createMatchMaker)();

    /// <summary>Sets the listed flag of the current match; a failure is logged and nothing else happens.</summary>
    public async void SetListed(bool isListed)
    {
        var data = CustomNetworkManagerData;
        if (data.MyMatchInfo is not { } match) return;
        var result = await StartMatchMaker().SetMatchAttributesAsync(match.NetworkId, isListed, (int)data.MyTableType);
        if (!result.Success) Device.Log.Error("Unable to update match listed: " + result.ExtendedInfo);
    }

    /// <summary>Lists the open public tables and hands the list on, whether or not the listing succeeded.</summary>
    public async void RefreshMatches()
    {
        var result = await StartMatchMaker().ListMatchesAsync(0, 20, "", true, 0, (int)TableType.PublicTable);
        this.Required(matches).HandleNewMatchList(result.Value);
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
