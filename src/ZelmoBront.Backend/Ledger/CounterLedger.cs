using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Ledger;

/// <summary>A credit the backend pays into a profile: its kind and amounts.</summary>
/// <summary>A credit the backend pays; with OnlyBelowCoins, only into a balance below that many coins.</summary>
public sealed record LedgerCredit(string Kind, int Coins, int TotalEarnings, int Experience = 0, int? OnlyBelowCoins = null);

/// <summary>What a credit did: paid it, found it paid before, or found no profile to pay into.</summary>
public enum CreditOutcome
{
    Paid,
    PaidBefore,
    NoProfile,

    /// <summary>The balance is not below the credit's OnlyBelowCoins: nothing paid, the reference left unspent.</summary>
    NotShort,
}

public sealed record CreditResult(CreditOutcome Outcome, int CoinsNow);

/// <summary>
/// The one owner of a profile's <c>Coins</c>, <c>Experience</c>, <c>GamesWon</c>, <c>GamesPlayed</c> and
/// <c>TotalEarnings</c>. Every write that changes one of them comes here, a key write or a whole profile, and
/// so does every credit the backend pays itself; each is checked (see <see cref="CounterBounds"/>) and made in
/// the profile's own write transaction, with the ledger's state beside it.
/// </summary>
public sealed class CounterLedger(IDatabaseStore tree, ILedgerStore ledger, IMatchStore matches, IOptions<LedgerOptions> options,
    TimeProvider time, ILogger<CounterLedger> logger)
{
    private const string Users = DatabaseNames.Users;

    /// <summary>Whether a write at keys may change a counter of the ledger: a whole profile, or one of its counter keys.</summary>
    public static bool Covers(IReadOnlyList<string> keys) =>
        keys.Count >= 2 && keys[0] == Users && (keys.Count == 2 || (keys.Count == 3 && LedgerCounters.Owns(keys[2])));

    public LedgerRules Rules
    {
        get
        {
            var o = options.Value;
            return new LedgerRules(CoinsConfig.Default, TimeSpan.FromSeconds(o.RaceWindowSeconds), TimeSpan.FromSeconds(o.MinSecondsBetweenGames), o.MaxOpenGames);
        }
    }

    /// <summary>
    /// Writes value (canonical) at keys of the user's own profile when the ledger allows the counters it
    /// changes; otherwise writes nothing and answers why.
    /// </summary>
    public async Task<CounterCheck> WriteAsync(string userId, IReadOnlyList<string> keys, JsonNode value, CancellationToken ct = default)
    {
        // Only a game's start needs the user's seats.
        var seats = keys.Count == 2 || keys[2] == LedgerCounters.GamesPlayed
            ? (await matches.LiveMatchesOfPlayerAsync(userId, ct)).Select(m => new LiveSeat(m.NetworkId, m.Size)).ToList()
            : [];
        var rules = Rules;
        var check = await tree.ChangeRecordAsync(Users, userId, keys, async (stored, scope) =>
        {
            var now = time.GetUtcNow().ToUnixTimeMilliseconds();
            var state = LedgerState.Open(await ledger.ReadStateAsync(scope, userId, ct), LedgerCounters.NoneIn(stored));
            var current = LedgerCounters.Read(stored);
            var updated = JsonTree.Set(stored, keys, value.DeepClone(), 2);
            var proposed = keys.Count == 2
                ? LedgerCounters.Read(updated)
                : new Dictionary<string, long>(StringComparer.Ordinal) { [keys[2]] = LedgerCounters.ValueOf(updated, keys[2]) };
            var decided = CounterBounds.Apply(state, current, proposed, seats, now, rules);
            if (!decided.Allowed || updated is null)
            {
                return RecordChange<CounterCheck>.Keep(decided);
            }
            await ledger.SaveStateAsync(scope, userId, state.ToJson(), ct);
            return RecordChange<CounterCheck>.Put(updated, decided);
        }, ct);
        if (!check.Allowed)
        {
            logger.LogInformation("counter write refused at {Path}: {Reason}", DbPath.Join(keys), check.Error);
        }
        return check;
    }

    /// <summary>
    /// Pays a credit into the user's profile once per kind and reference: a replay pays nothing. The amounts
    /// are added to the stored counters in the profile's write transaction, so no write of a device is lost to it.
    /// </summary>
    public async Task<CreditResult> CreditAsync(string userId, LedgerCredit credit, string reference, CancellationToken ct = default)
    {
        var rules = Rules;
        var result = await tree.ChangeRecordAsync(Users, userId, [Users, userId], async (stored, scope) =>
        {
            if (stored is not JsonObject profile)
            {
                return RecordChange<CreditResult>.Keep(new CreditResult(CreditOutcome.NoProfile, 0));
            }
            var now = time.GetUtcNow().ToUnixTimeMilliseconds();
            var current = LedgerCounters.Read(profile);
            var coinsBefore = (int)current[LedgerCounters.Coins];
            var entry = new LedgerEntry(userId, credit.Kind, reference, credit.Coins, credit.TotalEarnings, credit.Experience, now);
            if (!await ledger.AddCreditAsync(scope, entry, ct))
            {
                return RecordChange<CreditResult>.Keep(new CreditResult(CreditOutcome.PaidBefore, coinsBefore));
            }
            if (credit.OnlyBelowCoins is { } below && coinsBefore >= below)
            {
                return RecordChange<CreditResult>.Keep(new CreditResult(CreditOutcome.NotShort, coinsBefore));
            }
            var state = LedgerState.Open(await ledger.ReadStateAsync(scope, userId, ct), profileIsNew: false);
            foreach (var (counter, amount) in new[] { (LedgerCounters.Coins, credit.Coins), (LedgerCounters.TotalEarnings, credit.TotalEarnings), (LedgerCounters.Experience, credit.Experience) })
            {
                if (amount == 0) continue;
                var value = (int)Math.Clamp(current[counter] + amount, int.MinValue, int.MaxValue);
                profile[counter] = value;
                CounterBounds.Accepted(state, counter, current[counter], value, now, rules);
            }
            await ledger.SaveStateAsync(scope, userId, state.ToJson(), ct);
            return RecordChange<CreditResult>.Put(JsonTree.Normalize(profile)!, new CreditResult(CreditOutcome.Paid, (int)LedgerCounters.ValueOf(profile, LedgerCounters.Coins)));
        }, ct);
        if (result.Outcome == CreditOutcome.Paid)
        {
            logger.LogInformation("credited {Kind}: {Coins} coins, {TotalEarnings} total earnings", credit.Kind, credit.Coins, credit.TotalEarnings);
        }
        return result;
    }
}
