using System.Text.Json.Nodes;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Database;

/// <summary>
/// Hands out guest numbers: answers the stored number (0 when absent) and stores that number + 1, so two
/// devices never get the same number. Claims on this backend take turns, so a crowd of players starting
/// at once does not wear out the retries; the compare-and-set still guards against other backends
/// sharing the store.
/// </summary>
public sealed class GuestNumbers(IDatabaseStore store) : IDisposable
{
    private const int Attempts = 50;
    private static readonly string[] Keys = [DatabaseRules.GuestNumber, DatabaseRules.GuestNumber];
    private readonly SemaphoreSlim turn = new(1, 1);

    /// <summary>The claimed number, or none when other backends kept changing it.</summary>
    public async Task<int?> ClaimAsync(CancellationToken ct)
    {
        await turn.WaitAsync(ct);
        try
        {
            for (var attempt = 0; attempt < Attempts; attempt++)
            {
                var current = await store.ReadAsync(Keys, ct);
                var number = current is not null && DatabaseRules.IsInt32(current, out var stored) ? stored : 0;
                if (await store.WriteAsync(Keys, JsonValue.Create(number + 1), s => JsonTree.ToJson(s) == JsonTree.ToJson(current), ct)) return number;
            }
            return null;
        }
        finally
        {
            turn.Release();
        }
    }

    public void Dispose() => turn.Dispose();
}
