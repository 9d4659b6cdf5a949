using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Scenes;

namespace ZelmoBront.Game.Social;

/// <summary>
/// Asks every 25 s, outside a table, for the players whose heartbeat stamped their profile within the last 60 s (the
/// 100 latest), caches the answer and announces it. An empty answer keeps the last list. One per device, kept across scenes.
/// </summary>
public sealed class OnlinePlayersChangeListener : Component, IAccountListener
{
    /// <summary>The seconds between two queries.</summary>
    public const double QueryPeriod = 25;

    /// <summary>How recent a stamp must be, in seconds, for its player to count as online.</summary>
    public const double OnlineWindow = 60;

    /// <summary>The most profiles one query reads.</summary>
    public const int MostPlayers = 100;

    private const string QueryName = "GetOnlinePlayers";

    private IRealtimeDatabase? database;
    private OnlinePlayersState? state;
    private TimeProvider? time;
    private bool isPlayingTableScene;

    public int StartOrder => LoginHandlersHelper.OnlinePlayersOrder;

    /// <param name="cloudDatabase">Holds the profiles.</param>
    /// <param name="onlinePlayers">The cache every non-empty answer is written to and announced from.</param>
    /// <param name="clock">The device's clock, which the window is counted back from.</param>
    public void Initialize(IRealtimeDatabase cloudDatabase, OnlinePlayersState onlinePlayers, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(cloudDatabase);
        ArgumentNullException.ThrowIfNull(onlinePlayers);
        ArgumentNullException.ThrowIfNull(clock);
        database = cloudDatabase;
        state = onlinePlayers;
        time = clock;
        // The table scene is the one with the table's game controller; nobody looks for players while one is played.
        Own(Device.Scenes.SceneLoaded.Subscribe(name => isPlayingTableScene = name == TableScene.Name));
    }

    // The device's game makes one and hands it to whoever needs it; it lives across scene changes.
    protected override void Awake() => GameObject.DontDestroyOnLoad();

    protected override void Start() => this.Required(state);

    void IAccountListener.StartListeners() => StartListener();

    /// <summary>Queries now and then every 25 s; a repeated start restarts the period.</summary>
    public void StartListener()
    {
        CancelInvoke(QueryName);
        QueryUnlessAtTable();
        InvokeRepeating(QueryName, QueryPeriod, QueryPeriod, QueryUnlessAtTable);
    }

    private void QueryUnlessAtTable()
    {
        if (!isPlayingTableScene) GetOnlinePlayers();
    }

    private async void GetOnlinePlayers()
    {
        var now = UserPersistence.SecondsSincePingEpoch(this.Required(time).GetUtcNow());
        DataSnapshot result;
        try
        {
            result = await this.Required(database).GetReference(DatabaseNames.Users)
                .OrderByChild(DatabaseNames.LastPingReceived).StartAt(now - OnlineWindow).LimitToLast(MostPlayers).GetValueAsync();
        }
        catch (Exception e)
        {
            Device.Log.Error(e.Message);
            Device.CrashLog.LogException("error 84: OnlinePlayersChangeListener -> GetOnlinePlayers -> task.IsFaulted");
            return;
        }
        if (IsDestroyed || result.Value is not IReadOnlyDictionary<string, object?> { Count: > 0 } players) return;
        var cache = this.Required(state);
        cache.DictOfOnlinePlayers = players;
        cache.OnOnlinePlayersChanged.Raise(players);
    }
}
