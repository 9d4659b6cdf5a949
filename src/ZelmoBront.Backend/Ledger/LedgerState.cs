using System.Text.Json;

namespace ZelmoBront.Backend.Ledger;

/// <summary>
/// What the ledger remembers of one user between writes: per counter, the gain it may still accept and the
/// values it accepted lately; and when the user last started a game at each table.
/// </summary>
public sealed class LedgerState
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public Dictionary<string, CounterTrack> Counters { get; set; } = new(StringComparer.Ordinal);

    /// <summary>By match id: when this user last started a game there, in Unix milliseconds.</summary>
    public Dictionary<string, long> GameStarts { get; set; } = new(StringComparer.Ordinal);

    public CounterTrack Track(string counter)
    {
        if (!Counters.TryGetValue(counter, out var track))
        {
            track = new CounterTrack();
            Counters[counter] = track;
        }
        return track;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>
    /// The stored state; a user the ledger has not seen yet starts with nothing open, except that a profile
    /// being created may start with a new profile's coins, once.
    /// </summary>
    public static LedgerState Open(string? stored, bool profileIsNew)
    {
        if (stored is not null)
        {
            return JsonSerializer.Deserialize<LedgerState>(stored, Json) ?? new LedgerState();
        }
        var state = new LedgerState();
        if (profileIsNew)
        {
            state.Track(LedgerCounters.Coins).Open = Contracts.Cloud.UserData.StartingCoins;
        }
        return state;
    }
}

/// <summary>One counter's gain still open (granted and not yet used) and the values accepted lately.</summary>
public sealed class CounterTrack
{
    public long Open { get; set; }

    public List<SeenValue> Recent { get; set; } = [];

    /// <summary>The most recent values kept: a game writes a counter a few times, and a flood of writes must not grow the state.</summary>
    public const int MaxRecent = 32;

    /// <summary>Forgets the values accepted before sinceMs, and the oldest beyond <see cref="MaxRecent"/>.</summary>
    public void Forget(long sinceMs)
    {
        Recent.RemoveAll(v => v.AtMs < sinceMs);
        if (Recent.Count > MaxRecent) Recent.RemoveRange(0, Recent.Count - MaxRecent);
    }
}

public sealed record SeenValue(long Value, long AtMs);
