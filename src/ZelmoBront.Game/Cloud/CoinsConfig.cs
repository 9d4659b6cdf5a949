using System.Text.Json;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// The coin amounts of a table: the entry fee every seated player pays when a game starts, and the reward
/// for win position p (1-based) at index p - 1. The values live in CoinsConfig.json, embedded in the game.
/// </summary>
public sealed record CoinsConfig(int CoinsToRemoveGameStart, IReadOnlyList<int> CoinsWon)
{
    private const string ResourceName = "ZelmoBront.Game.Cloud.CoinsConfig.json";

    /// <summary>The amounts shipped with the game.</summary>
    public static CoinsConfig Default { get; } = Load();

    /// <summary>The reward for a win position, or none when the position has no entry.</summary>
    public int? RewardFor(int winPosition) =>
        winPosition >= 1 && winPosition <= CoinsWon.Count ? CoinsWon[winPosition - 1] : null;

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
