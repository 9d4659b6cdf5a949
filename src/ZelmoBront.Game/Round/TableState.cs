using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Round;

/// <summary>
/// What this device knows of its table, keyed by game and round so that a device running behind or ahead
/// never mixes two of them: who confirmed each game's start and whether the host started it, the labels
/// claimed in each game, the fingers shown in each round, the host's result of each round and the results
/// this device has shown, the win positions, the loser and its state, and the phase. Broadcasts write it,
/// the rules read it, and the seats, popups and panels show it.
/// </summary>
/// <remarks>
/// Every key is a player's network id. A message of a game this device has not reached yet is kept for
/// that game; one of a game it has left is of no use and is dropped by the caller (<see cref="IsStale"/>).
/// </remarks>
public sealed class TableState
{
    private readonly Dictionary<int, HashSet<uint>> initialized = [];
    private readonly HashSet<int> startedGames = [];
    private readonly Dictionary<int, Dictionary<uint, int>> labels = [];
    private readonly Dictionary<(int Game, int Round), Dictionary<uint, int>> fingers = [];
    private readonly Dictionary<(int Game, int Round), RoundResult> results = [];
    private readonly Dictionary<uint, int> winPositions = [];
    private readonly Dictionary<(int Game, uint Player), LoserState> loserStates = [];
    private readonly List<RoundResult> shownResults = [];
    private readonly Dictionary<int, string> outcomes = [];
    private readonly List<(int Game, uint Player, MessageDescriptor Message, ITableMessage Payload)> held = [];
    private readonly HashSet<uint> verdicts = [];
    private int loserCoins;
    private bool roundCounted;

    /// <summary>This device's game at this table: 0 before the first, then 1, 2, …</summary>
    public int Game { get; private set; }

    /// <summary>This device's round of the current game: 0 before the first finger phase.</summary>
    public int Round { get; private set; }

    public TablePhase Phase { get; set; } = TablePhase.WaitingForPlayers;

    /// <summary>The host has sent this game's start (only the host's own model records it).</summary>
    public bool GameStartSent { get; set; }

    /// <summary>The host has decided the current round (only the host's own model records it).</summary>
    public bool RoundDecided { get; set; }

    /// <summary>The loser of the current game once it is complete on this device, else none.</summary>
    public uint? Loser { get; private set; }

    /// <summary>A new game begins on this device; what is kept of earlier games is dropped.</summary>
    public void BeginGame()
    {
        Game++;
        Round = 0;
        Phase = TablePhase.ReadyCheck;
        GameStartSent = false;
        RoundDecided = false;
        roundCounted = false;
        Loser = null;
        winPositions.Clear();
        shownResults.Clear();
        verdicts.Clear();
        loserCoins = 0;
        foreach (var old in initialized.Keys.Where(g => g < Game).ToList()) initialized.Remove(old);
        foreach (var old in labels.Keys.Where(g => g < Game).ToList()) labels.Remove(old);
        foreach (var key in fingers.Keys.Where(k => k.Game < Game).ToList()) fingers.Remove(key);
        foreach (var key in results.Keys.Where(k => k.Game < Game).ToList()) results.Remove(key);
        foreach (var key in loserStates.Keys.Where(k => k.Game < Game).ToList()) loserStates.Remove(key);
    }

    /// <summary>A new finger phase begins on this device.</summary>
    public void BeginRound()
    {
        Round++;
        Phase = TablePhase.Fingers;
        RoundDecided = false;
        roundCounted = false;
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

    /// <summary>
    /// A claim of a label in that game, in the order the host sent the claims: the first claim of a label
    /// wins it, and a player keeps the first label it won.
    /// </summary>
    public LabelClaimOutcome ClaimLabel(int game, uint player, int label)
    {
        if (!labels.TryGetValue(game, out var held)) labels[game] = held = [];
        if (held.ContainsKey(player)) return LabelClaimOutcome.AlreadyHolds;
        if (held.ContainsValue(label)) return LabelClaimOutcome.Taken;
        held[player] = label;
        return LabelClaimOutcome.Granted;
    }

    /// <summary>The label this player holds in the current game, or <see cref="CommonData.NoLabel"/>.</summary>
    public int LabelOf(uint player) =>
        labels.TryGetValue(Game, out var held) && held.TryGetValue(player, out var label) ? label : CommonData.NoLabel;

    /// <summary>The labels held in the current game, by player.</summary>
    public IReadOnlyDictionary<uint, int> Labels => labels.GetValueOrDefault(Game) ?? [];

    public void RecordFingers(int game, int round, uint player, int count)
    {
        if (IsStale(game, round)) return;
        if (!fingers.TryGetValue((game, round), out var map)) fingers[(game, round)] = map = [];
        map[player] = count;
    }

    /// <summary>The fingers this player showed in this device's current round, or none yet.</summary>
    public int? FingersOf(uint player) =>
        fingers.TryGetValue((Game, Round), out var map) && map.TryGetValue(player, out var n) ? n : null;

    /// <summary>
    /// The fingers this player's hand shows now: 0 once the round is counted; what the host counted once its
    /// result is in (0 for a player it did not count); else what the player showed, or 0.
    /// </summary>
    public int ShownFingersOf(uint player)
    {
        if (roundCounted) return 0;
        if (ResultOfThisRound is { } result) return result.FingersOf(player) ?? 0;
        return FingersOf(player) ?? 0;
    }

    /// <summary>The hands of the current round have been counted: every hand shows no fingers until the next round.</summary>
    public void MarkRoundCounted() => roundCounted = true;

    public void RecordResult(RoundResult result)
    {
        if (IsStale(result.Game, result.Round)) return;
        results[(result.Game, result.Round)] = result;
    }

    /// <summary>The host's result of this device's current round, once it has arrived.</summary>
    public RoundResult? ResultOfThisRound => results.GetValueOrDefault((Game, Round));

    /// <summary>This device shows the host's result of its current round: its safe player takes its win position.</summary>
    public void ApplyResult(RoundResult result)
    {
        shownResults.Add(result);
        if (result.SafePlayer != 0) SetWinPosition(result.SafePlayer, result.SafePosition);
    }

    /// <summary>The host's results this device has shown in the current game, in order.</summary>
    public IReadOnlyList<RoundResult> ShownResults => shownResults;

    /// <summary>0 while the player is still in play in the current game; n once it is safe as the n-th player.</summary>
    public int WinPositionOf(uint player) => winPositions.GetValueOrDefault(player);

    /// <summary>The player is safe at that position (0: back in play).</summary>
    public void SetWinPosition(uint player, int position)
    {
        if (position > 0) winPositions[player] = position;
        else winPositions.Remove(player);
    }

    /// <summary>The players made safe in the current game, in order of their win positions.</summary>
    public IReadOnlyList<uint> SafeOrder => winPositions.OrderBy(p => p.Value).Select(p => p.Key).ToList();

    /// <summary>The game is complete on this device with that loser.</summary>
    public void RecordLoser(uint? loser)
    {
        Loser = loser;
        Phase = TablePhase.GameComplete;
    }

    /// <summary>The loser's activity in that game: the last activity is kept; choosing and uploading leave it as it was.</summary>
    public void RecordLoserState(int game, uint player, LoserState state)
    {
        if (state is LoserState.ChoosingPunishment or LoserState.UploadingPhoto or LoserState.UploadingAudio) return;
        loserStates[(game, player)] = state;
    }

    /// <summary>This player's last activity as the loser of the current game.</summary>
    public LoserState LoserStateOf(uint player) => loserStates.GetValueOrDefault((Game, player), LoserState.ChoosingPunishment);

    /// <summary>Keeps a message of a game this device has not begun, sent on that player's object, for when it does.</summary>
    public void HoldForGame(int game, uint player, MessageDescriptor message, ITableMessage payload) => held.Add((game, player, message, payload));

    /// <summary>The messages kept for the current game, in the order they arrived; each is handed out once.</summary>
    public IReadOnlyList<(uint Player, MessageDescriptor Message, ITableMessage Payload)> TakeHeldMessages()
    {
        var now = held.Where(h => h.Game == Game).Select(h => (h.Player, h.Message, h.Payload)).ToList();
        held.RemoveAll(h => h.Game <= Game);
        return now;
    }

    /// <summary>A player's verdict on the current game's loser: an approval adds 50 to the loser's coins, a disapproval takes 50.</summary>
    public void RecordVerdict(uint player, LoserTaskStatus verdict)
    {
        verdicts.Add(player);
        loserCoins += verdict switch
        {
            LoserTaskStatus.Approved => CoinsPerVerdict,
            LoserTaskStatus.Disapproved => -CoinsPerVerdict,
            _ => 0,
        };
    }

    /// <summary>What one approval adds to the loser's coins, and one disapproval takes.</summary>
    public const int CoinsPerVerdict = CoinsConfig.CoinsPerVerdict;

    /// <summary>The player has given its verdict on the current game's loser.</summary>
    public bool HasGivenVerdict(uint player) => verdicts.Contains(player);

    /// <summary>The loser's coins from the verdicts of the current game so far.</summary>
    public int LoserCoins => loserCoins;

    /// <summary>Each completed game's safe order and loser as this device saw them, for comparing devices.</summary>
    public IReadOnlyDictionary<int, string> Outcomes => outcomes;

    /// <summary>The punishment takes over on this device: the game's outcome is kept.</summary>
    public void RecordOutcome(uint loser)
    {
        Phase = TablePhase.Punishment;
        outcomes[Game] = $"safe {string.Join(",", SafeOrder)}; loser {loser}";
    }
}
