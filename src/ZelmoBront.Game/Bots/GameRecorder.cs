using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Bots;

/// <summary>One game as one device saw it.</summary>
public sealed record SeenGame(
    IReadOnlyDictionary<string, string> Labels,
    IReadOnlyList<string> SafeOrder,
    string Loser,
    LoserTask? Task,
    IReadOnlyList<LoserTaskStatus> Verdicts);

/// <summary>Writes down each game a device's table plays: labels, safe order, loser, task and verdicts.</summary>
public sealed class GameRecorder : Component
{
    private LoserTask? task;
    private SeenGame? completed;
    private readonly List<LoserTaskStatus> verdicts = [];

    public List<SeenGame> Games { get; } = [];

    private TableNotifications? events;

    /// <param name="tableEvents">Its device's table notifications, which tell how each game goes.</param>
    public void Initialize(TableNotifications tableEvents)
    {
        ArgumentNullException.ThrowIfNull(tableEvents);
        events = tableEvents;
        Subscribe(events.OnReceivedTaskNumberOfSpins, (t, _) => task = t);
        Subscribe(events.OnLoserShouldHandleApproveDisapprove, v =>
        {
            if (v != LoserTaskStatus.None) verdicts.Add(v);
        });
        // The seats are read when the last safe player is known, before a next game resets them.
        Subscribe(events.OnGameCompleted, () => completed = Current());
        Subscribe(events.OnRestartGame, Close);
        Subscribe(events.OnStopMatch, Close);
    }

    protected override void Start() => this.Required(events);

    /// <summary>The game in progress so far, from the players present now.</summary>
    public SeenGame Current()
    {
        // The recorder outlives every table: it reads the round engine of whichever table is up, if one is.
        var players = Device.Objects.FindObjectOfType<PlayersManagerDataMultiPlayer>()?.PresentPlayers.ToList() ?? [];
        string Name(Player.PlayerData p) => p.PlayerUIManager?.GetPlayerName() ?? p.UserData?.DisplayName ?? "";
        var labels = players.ToDictionary(Name, p => p.ZelmoBrontIndex >= 0 ? p.ZelmoBrontName : "", StringComparer.Ordinal);
        var safe = players.Where(p => p.WinPosition > 0).OrderBy(p => p.WinPosition).Select(Name).ToList();
        var loser = players.Where(p => p.WinPosition == 0).Select(Name).FirstOrDefault() ?? "";
        return new SeenGame(labels, safe, loser, task, verdicts.ToList());
    }

    private void Close()
    {
        if (completed is null) return;
        Games.Add(completed with { Task = task, Verdicts = verdicts.ToList() });
        completed = null;
        task = null;
        verdicts.Clear();
    }
}
