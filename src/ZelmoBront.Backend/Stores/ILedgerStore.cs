namespace ZelmoBront.Backend.Stores;

/// <summary>
/// What the counter ledger keeps beside the profiles: each user's counter state, the credits the backend
/// paid, and the reward offers it made. The state, the credits and the offers are read and written inside the write
/// transaction of the user's profile (<see cref="IDatabaseStore.ChangeRecordAsync{T}"/>), so that they
/// always agree with the counters stored there, on every instance sharing the database.
/// </summary>
public interface ILedgerStore
{
    /// <summary>The user's counter state as its JSON text, or null before the ledger first accepted a value.</summary>
    Task<string?> ReadStateAsync(WriteScope scope, string userId, CancellationToken ct = default);

    Task SaveStateAsync(WriteScope scope, string userId, string state, CancellationToken ct = default);

    /// <summary>Records a credit; false, recording nothing, when the user was credited for that kind and reference before.</summary>
    Task<bool> AddCreditAsync(WriteScope scope, LedgerEntry entry, CancellationToken ct = default);

    /// <summary>The user's credits, oldest first.</summary>
    Task<IReadOnlyList<LedgerEntry>> CreditsOfAsync(string userId, CancellationToken ct = default);

    /// <summary>Records an offer, inside the write transaction of the user's profile, which orders it after the user's other offers.</summary>
    Task AddOfferAsync(WriteScope scope, RewardOfferRecord offer, CancellationToken ct = default);

    Task<RewardOfferRecord?> GetOfferAsync(string offerId, CancellationToken ct = default);

    /// <summary>How many offers of a kind the user was made at or after sinceMs.</summary>
    Task<int> CountOffersAsync(WriteScope scope, string userId, string kind, long sinceMs, CancellationToken ct = default);
}

/// <summary>A credit the backend paid into a profile: one per user, kind and reference.</summary>
public sealed record LedgerEntry(string UserId, string Kind, string Reference, int Coins, int TotalEarnings, int Experience, long CreditedMs);

/// <summary>A reward offered to a user, claimable once by that user until it expires.</summary>
public sealed record RewardOfferRecord(string OfferId, string UserId, string Kind, long CreatedMs);
