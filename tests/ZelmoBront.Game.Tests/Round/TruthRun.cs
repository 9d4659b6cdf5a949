using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Round;

/// <summary>
/// One game on a table of simulated devices with shaped links, played by users who tap at once: what
/// each device showed of every round, and where each device stood at the end.
/// </summary>
internal sealed class TruthRun
{
    private const string RoundResult = "ShowAndSetWhoWonAfterRoundPopup";

    public TruthRun(int players, int seed, IReadOnlyList<double>? delays = null, double lossChance = 0)
    {
        Table = SimulatedTable.StartGame(players, seed);
        if (delays is not null)
            for (var i = 1; i < players && i - 1 < delays.Count; i++) Table.Network.SetDelay(Table.Devices[i].Device, delays[i - 1]);
        Table.Network.LossChance = lossChance;
        Table.Network.SeedLosses(seed);
        var draw = new Random(seed);
        Bots = new TableBots(Table)
        {
            Label = d => FreeLabel(d, draw),
            Fingers = _ => draw.Next(1, 6),
        };
    }

    public SimulatedTable Table { get; }

    public TableBots Bots { get; }

    private readonly HashSet<SimulatedDevice> cut = [];

    /// <summary>The devices still at the table.</summary>
    public IEnumerable<SimulatedDevice> Staying => Table.Devices.Where(d => d.Session.IsClientConnected && !cut.Contains(d));

    /// <summary>The device's machine vanishes: its link is cut without a goodbye, and it plays no further part.</summary>
    public void Cut(SimulatedDevice device)
    {
        cut.Add(device);
        Table.Network.Sever(device.Device);
        Table.SendToBackground(device);
    }

    /// <summary>Every device is in its first label phase: the table has filled and the game has begun.</summary>
    public bool Begun() => Table.Devices.All(d => d.Screen.IsLabelMenuShown || d.Screen.Calls.Contains("HideZelmoBrontSelectionMenu"));

    public static bool HandedOver(SimulatedDevice d) =>
        d.Screen.Calls.Any(c => c.StartsWith("ShowYouLosePanelAndHideYouAreSafePanel", StringComparison.Ordinal)
            || c.StartsWith("ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome", StringComparison.Ordinal));

    /// <summary>Every device still at the table has handed the game to the punishment, or the table has ended for it.</summary>
    public bool Settled() => Table.Devices.All(d => HandedOver(d) || !d.Session.IsClientConnected || cut.Contains(d));

    /// <summary>The round results a device showed, in order.</summary>
    public static List<string> Results(SimulatedDevice d) =>
        d.Screen.Calls.Where(c => c.StartsWith(RoundResult, StringComparison.Ordinal)).ToList();

    /// <summary>Each player's win position on this device, by net id, for the players it still has.</summary>
    public static SortedDictionary<uint, int> Positions(SimulatedDevice d) =>
        new(d.Players.Where(p => p.HasTable).ToDictionary(p => p.Identity.NetId, p => p.WinPosition));

    /// <summary>Plays until the condition holds or the seconds have passed, and says which: a stall is one of the findings.</summary>
    public bool WaitAtMost(Func<bool> condition, double seconds) => Bots.Scenario.WaitAtMost(condition, seconds);

    /// <summary>What differs between the host and each other device still at the table, or nothing.</summary>
    public List<string> Disagreements()
    {
        var found = new List<string>();
        var host = Table.Host;
        if (!host.Session.IsHostActive) return found;
        foreach (var d in Staying.Where(d => d != host))
        {
            var (mine, theirs) = (Results(host), Results(d));
            if (!mine.SequenceEqual(theirs))
                found.Add($"{d.Device.Name} showed [{string.Join("; ", theirs)}], the host [{string.Join("; ", mine)}]");
            var positions = Positions(d);
            var hostPositions = Positions(host);
            foreach (var (id, position) in positions)
                if (hostPositions.TryGetValue(id, out var hp) && hp != position)
                    found.Add($"{d.Device.Name} has player {id} at position {position}, the host at {hp}");
            var loser = d.Engine.PlayersLoseManager.WhichPlayerLost()?.Identity.NetId;
            var hostLoser = host.Engine.PlayersLoseManager.WhichPlayerLost()?.Identity.NetId;
            if (HandedOver(d) && HandedOver(host) && loser != hostLoser)
                found.Add($"{d.Device.Name} has loser {loser}, the host {hostLoser}");
        }
        return found;
    }

    private static int? FreeLabel(SimulatedDevice d, Random draw)
    {
        var free = d.Parts.Labels.FreeIndexes();
        return free.Count == 0 ? null : free[draw.Next(free.Count)];
    }
}
