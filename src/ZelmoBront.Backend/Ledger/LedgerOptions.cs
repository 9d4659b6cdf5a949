using ZelmoBront.Backend.Settings;

namespace ZelmoBront.Backend.Ledger;

/// <summary>How the counter ledger bounds the counters devices write (section "Ledger").</summary>
public sealed class LedgerOptions : ISettingsCheck
{
    public const string Section = "Ledger";

    /// <summary>
    /// How long a device may write from a record it read before the latest accepted values: a new value
    /// is measured from the highest and lowest values accepted this long ago or later.
    /// </summary>
    public double RaceWindowSeconds { get; set; } = 30;

    /// <summary>The least time between two games one user starts at the same table; no honest game is over sooner.</summary>
    public double MinSecondsBetweenGames { get; set; } = 10;

    /// <summary>How many started games' rewards may wait to be paid at once (a user may play at two tables from two devices).</summary>
    public int MaxOpenGames { get; set; } = 2;

    public IEnumerable<string> Problems()
    {
        if (!(RaceWindowSeconds >= 0))
        {
            yield return $"Ledger:RaceWindowSeconds is 0 or more, not {RaceWindowSeconds}.";
        }
        if (!(MinSecondsBetweenGames >= 0))
        {
            yield return $"Ledger:MinSecondsBetweenGames is 0 or more, not {MinSecondsBetweenGames}.";
        }
        if (MaxOpenGames < 1)
        {
            yield return $"Ledger:MaxOpenGames is at least 1, not {MaxOpenGames}.";
        }
    }
}
