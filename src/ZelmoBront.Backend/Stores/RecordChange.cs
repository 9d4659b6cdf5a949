using System.Text.Json.Nodes;

namespace ZelmoBront.Backend.Stores;

/// <summary>
/// What a change of one record decided: the record to store, or none (leaving everything as it was, or, for
/// <see cref="KeepRecord"/>, committing only what the change wrote elsewhere in the transaction) and its result.
/// </summary>
public readonly record struct RecordChange<T>(T Result, JsonNode? Record, bool Write)
{
    public static RecordChange<T> Put(JsonNode record, T result) => new(result, record, true);

    public static RecordChange<T> Keep(T result) => new(result, null, false);

    /// <summary>The record stays as it is and nothing is announced; the change's other writes in the transaction are committed.</summary>
    public static RecordChange<T> KeepRecord(T result) => new(result, null, true);
}
