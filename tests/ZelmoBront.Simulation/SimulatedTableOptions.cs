using ZelmoBront.Game.Tables;
using ZelmoBront.Simulation.Cloud;

namespace ZelmoBront.Simulation;

/// <summary>How a simulated table is set up.</summary>
public sealed record SimulatedTableOptions
{
    public int Seed { get; init; } = 1;

    public string MatchId { get; init; } = "table";

    public int Seats { get; init; } = 5;

    /// <summary>Each device runs the whole round engine (waiting for players, games); otherwise only its passive parts.</summary>
    public bool RoundEngine { get; init; }

    /// <summary>The table's size; the number of players when none.</summary>
    public int? MaxPlayers { get; init; }

    public TableType TableType { get; init; } = TableType.PublicTable;

    /// <summary>Each device signs in a guest with 500 coins, named after the device, with a push token.</summary>
    public bool Profiles { get; init; }

    /// <summary>Each device loads the real table scene (its screen, seats and round engine) instead of the recording screen.</summary>
    public bool TableScene { get; init; }

    /// <summary>The guests' display names by device, when not the devices' own names.</summary>
    public IReadOnlyList<string>? DisplayNames { get; init; }

    public double FrameSeconds { get; init; } = 0.02;

    /// <summary>The cloud the table's devices share, seeded by the test; a new one when none.</summary>
    public InMemoryCloud? Cloud { get; init; }

    /// <summary>Runs on each new device before its table starts: its cloud, camera and microphone, the parts a test watches.</summary>
    public Action<SimulatedDeviceParts>? PrepareDevice { get; init; }
}
