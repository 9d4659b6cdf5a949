using ZelmoBront.Backend.Stores;

namespace ZelmoBront.Backend.Database;

/// <summary>
/// Hands out guest numbers: answers the stored number (0 when absent) and stores that number + 1, in one
/// atomic step of the store, so two devices never get the same number, on one backend or several.
/// </summary>
public sealed class GuestNumbers(IDatabaseStore store)
{
    /// <summary>The claimed number, or none once the numbers a device can hold have run out.</summary>
    public async Task<int?> ClaimAsync(CancellationToken ct)
    {
        var next = await store.IncrementAsync(DatabaseRules.GuestNumber, DatabaseRules.GuestNumber, ct);
        return next - 1 is var number and <= int.MaxValue ? (int)number : null;
    }
}
