using System.Text.Json.Nodes;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Stores;

/// <summary>The realtime database's JSON tree: what devices read, write and listen to.</summary>
public interface IDatabaseStore
{
    /// <summary>Raised after a write has been committed, with the written path; with a shared database also for other instances' writes.</summary>
    event Action<string[]>? Changed;

    Task<JsonNode?> ReadAsync(IReadOnlyList<string> keys, CancellationToken ct = default);

    /// <summary>
    /// The records top/child asked for, all read in one statement from one snapshot; a record that does not
    /// exist is not in the answer.
    /// </summary>
    Task<IReadOnlyDictionary<(string Top, string Child), JsonNode>> ReadRecordsAsync(IReadOnlyCollection<(string Top, string Child)> records,
        CancellationToken ct = default);

    /// <summary>The children of the node at keys that the query selects, in query order; null when none.</summary>
    Task<JsonObject?> QueryAsync(IReadOnlyList<string> keys, DbQuery query, CancellationToken ct = default);

    /// <summary>
    /// Puts a canonical value (null removes) at keys. When a precondition is given it sees the current
    /// value inside the write's transaction; a false result leaves everything unchanged and returns false.
    /// </summary>
    Task<bool> WriteAsync(IReadOnlyList<string> keys, JsonNode? value, Func<JsonNode?, bool>? precondition = null, CancellationToken ct = default);

    /// <summary>
    /// Changes the record top/child inside one write transaction that excludes every other writer of it:
    /// change sees the stored record (null when absent) and the transaction, which other stores of the same
    /// database may write in too, and decides what to store. The change is announced at changedKeys.
    /// </summary>
    Task<T> ChangeRecordAsync<T>(string top, string child, IReadOnlyList<string> changedKeys,
        Func<JsonNode?, WriteScope, Task<RecordChange<T>>> change, CancellationToken ct = default);

    /// <summary>
    /// Adds one to the whole number at top/child (a missing value, or one that is not a whole number, counts
    /// as 0) in one atomic step and answers the new number; announced like any write.
    /// </summary>
    Task<long> IncrementAsync(string top, string child, CancellationToken ct = default);

    Task<bool> IsTreeEmptyAsync(CancellationToken ct = default);
}
