using System.Text.Json.Nodes;
using ZelmoBront.Backend.Database;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Ledger;

/// <summary>The profile counters the ledger owns, by their stored keys, and how they are read from a stored profile.</summary>
public static class LedgerCounters
{
    public const string Coins = nameof(UserData.Coins);
    public const string Experience = nameof(UserData.Experience);
    public const string GamesWon = nameof(UserData.GamesWon);
    public const string GamesPlayed = nameof(UserData.GamesPlayed);
    public const string TotalEarnings = nameof(UserData.TotalEarnings);

    /// <summary>In the order a write is checked: a game's start comes first, as it opens what the game may pay.</summary>
    public static readonly IReadOnlyList<string> All = [GamesPlayed, Coins, TotalEarnings, Experience, GamesWon];

    public static bool Owns(string key) => All.Contains(key);

    /// <summary>The counters of a stored profile; an absent or unreadable one reads as 0, as the game reads it.</summary>
    public static Dictionary<string, long> Read(JsonNode? profile)
    {
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var counter in All)
        {
            values[counter] = ValueOf(profile, counter);
        }
        return values;
    }

    /// <summary>Whether the profile holds none of the counters: a profile not yet created, for the ledger.</summary>
    public static bool NoneIn(JsonNode? profile) => profile is not JsonObject record || All.All(c => !record.ContainsKey(c));

    public static long ValueOf(JsonNode? profile, string counter) =>
        profile is JsonObject record && DatabaseRules.IsInt32(record[counter], out var value) ? value : 0;
}
