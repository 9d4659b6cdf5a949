using System.Text.Json;

namespace ZelmoBront.Contracts.Cloud;

/// <summary>
/// The coin amounts of a table: the entry fee every seated player pays when a game starts, and the reward
/// for win position p (1-based) at index p - 1. The values live in CoinsConfig.json, embedded here so that the game and the backend read one copy.
/// </summary>
public sealed record CoinsConfig(int CoinsToRemoveGameStart, IReadOnlyList<int> CoinsWon)
{
    /// <summary>Coins a player needs to create, join or go on playing a table.</summary>
    public const int MinimumCoinsToPlay = 100;

    /// <summary>What each winner's approval adds to the loser's coins (a disapproval takes as much away).</summary>
    public const int CoinsPerVerdict = 50;

    /// <summary>What a loser pays for a task not performed in time.</summary>
    public const int NoTaskPenalty = 200;

    private const string ResourceName = "ZelmoBront.Contracts.Cloud.CoinsConfig.json";

    /// <summary>The amounts shipped with the game.</summary>
    public static CoinsConfig Default { get; } = Load();

    /// <summary>The reward for a win position, or none when the position has no entry.</summary>
    public int? RewardFor(int winPosition) =>
        winPosition >= 1 && winPosition <= CoinsWon.Count ? CoinsWon[winPosition - 1] : null;

    /// <summary>The largest reward a winner can be paid at a table of this many seats (positions 1 to seats - 1).</summary>
    public int MaxRewardAt(int seats)
    {
        var best = 0;
        for (var p = 1; p < seats && p <= CoinsWon.Count; p++) best = Math.Max(best, CoinsWon[p - 1]);
        return best;
    }

    /// <summary>Reads the embedded amounts.</summary>
    public static CoinsConfig Load()
    {
        using var stream = typeof(CoinsConfig).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"{ResourceName} is not embedded in the game");
        return Parse(stream);
    }

    public static CoinsConfig Parse(Stream json)
    {
        var file = JsonSerializer.Deserialize<CoinsConfigFile>(json)
            ?? throw new InvalidDataException("the coin amounts file is empty");
        if (file.CoinsWon is not { Length: > 0 } won) throw new InvalidDataException("the coin amounts file has no CoinsWon");
        return new CoinsConfig(file.CoinsToRemoveGameStart, Array.AsReadOnly(won));
    }

    private sealed record CoinsConfigFile(int CoinsToRemoveGameStart, int[]? CoinsWon);
}
