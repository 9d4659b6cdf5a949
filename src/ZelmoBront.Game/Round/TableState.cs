namespace ZelmoBront.Game.Round;

/// <summary>Where this device's table stands in its game.</summary>
public enum TablePhase
{
    WaitingForPlayers,
    ReadyCheck,
    Labels,
    Fingers,
    Counting,
    GameComplete,
}

/// <summary>
/// The host's count of one round, broadcast once: the players it counted and the fingers each showed,
/// the label the count stopped on, the player made safe there (0 when none) with its win position, and
/// whether the game is complete with it.
/// </summary>
public sealed record RoundResult(int Game, int Round, IReadOnlyList<int> Players, IReadOnlyList<int> Fingers, int StopLabel,
    uint SafePlayer, int SafePosition, bool GameComplete)
{
    /// <summary>The fingers the host counted for this player, or none when it was not counted.</summary>
    public int? FingersOf(uint player)
    {
        for (var i = 0; i < Players.Count && i < Fingers.Count; i++)
            if ((uint)Players[i] == player) return Fingers[i];
        return null;
    }
}

/// <summary>
/// What this device knows of its table's game, keyed by game and round so that a device running behind
/// or ahead never mixes two rounds: who confirmed each game's start and whether the host started it,
/// label claims made for a game this device has not reached, fingers shown per round, and the host's
/// result of each round. Broadcasts write it; the round engine reads it.
/// </summary>
public sealed class TableState
{
    private readonly Dictionary<int, HashSet<uint>> initialized = [];
    private readonly HashSet<int> startedGames = [];
    private readonly Dictionary<int, List<(uint Player, int Label)>> heldClaims = [];
    private readonly Dictionary<(int Game, int Round), Dictionary<uint, int>> fingers = [];
    private readonly Dictionary<(int Game, int Round), RoundResult> results = [];

    /// <summary>This device's game at this table: 0 before the first, then 1, 2, …</summary>
    public int Game { get; private set; }

    /// <summary>This device's round of the current game: 0 before the first finger phase.</summary>
    public int Round { get; private set; }

    public TablePhase Phase { get; set; } = TablePhase.WaitingForPlayers;

    /// <summary>The host has sent this game's start (only the host's own model records it).</summary>
    public bool GameStartSent { get; set; }

    /// <summary>The host has decided the current round (only the host's own model records it).</summary>
    public bool RoundDecided { get; set; }

    /// <summary>A new game begins on this device; what is kept of earlier games is dropped.</summary>
    public void BeginGame()
    {
        Game++;
        Round = 0;
        safeOrder.Clear();
        Phase = TablePhase.ReadyCheck;
        GameStartSent = false;
        RoundDecided = false;
        foreach (var old in initialized.Keys.Where(g => g < Game).ToList()) initialized.Remove(old);
        foreach (var key in fingers.Keys.Where(k => k.Game < Game).ToList()) fingers.Remove(key);
        foreach (var key in results.Keys.Where(k => k.Game < Game).ToList()) results.Remove(key);
    }

    /// <summary>A new finger phase begins on this device.</summary>
    public void BeginRound()
    {
        Round++;
        Phase = TablePhase.Fingers;
        RoundDecided = false;
    }

    /// <summary>A message about an earlier game or round than this device's: it is of no use any more.</summary>
    public bool IsStale(int game, int round = 0) => game < Game || (game == Game && round < Round);

    public void MarkInitialized(int game, uint player)
    {
        if (game < Game) return;
        if (!initialized.TryGetValue(game, out var set)) initialized[game] = set = [];
        set.Add(player);
    }

    public bool IsInitialized(uint player) => initialized.TryGetValue(Game, out var set) && set.Contains(player);

    public void MarkGameStarted(int game) => startedGames.Add(game);

    public bool HasGameStarted => startedGames.Contains(Game);

    /// <summary>Keeps a claim for a game this device has not begun yet.</summary>
    public void HoldClaim(int game, uint player, int label)
    {
        if (!heldClaims.TryGetValue(game, out var list)) heldClaims[game] = list = [];
        list.Add((player, label));
    }

    /// <summary>The claims held for the current game, in the order the host sent them; each is handed out once.</summary>
    public IReadOnlyList<(uint Player, int Label)> TakeHeldClaims()
    {
        foreach (var old in heldClaims.Keys.Where(g => g < Game).ToList()) heldClaims.Remove(old);
        return heldClaims.Remove(Game, out var list) ? list : [];
    }

    public void RecordFingers(int game, int round, uint player, int count)
    {
        if (IsStale(game, round)) return;
        if (!fingers.TryGetValue((game, round), out var map)) fingers[(game, round)] = map = [];
        map[player] = count;
    }

    /// <summary>The fingers this player showed in this device's current round, or none yet.</summary>
    public int? FingersOf(uint player) =>
        fingers.TryGetValue((Game, Round), out var map) && map.TryGetValue(player, out var n) ? n : null;

    public void RecordResult(RoundResult result)
    {
        if (IsStale(result.Game, result.Round)) return;
        results[(result.Game, result.Round)] = result;
    }

    private readonly List<uint> safeOrder = [];
    private readonly Dictionary<int, string> outcomes = [];

    /// <summary>The players made safe in this game on this device, in order.</summary>
    public IReadOnlyList<uint> SafeOrder => safeOrder;

    /// <summary>Each completed game's safe order and loser as this device saw them, for comparing devices.</summary>
    public IReadOnlyDictionary<int, string> Outcomes => outcomes;

    public void RecordSafe(uint player) => safeOrder.Add(player);

    public void RecordOutcome(uint loser)
    {
        Phase = TablePhase.GameComplete;
        outcomes[Game] = $"safe {string.Join(",", safeOrder)}; loser {loser}";
    }

    /// <summary>The host's result of this device's current round, once it has arrived.</summary>
    public RoundResult? ResultOfThisRound => results.GetValueOrDefault((Game, Round));
}
