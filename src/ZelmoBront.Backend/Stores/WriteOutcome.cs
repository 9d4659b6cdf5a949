namespace ZelmoBront.Backend.Stores;

/// <summary>What a piece of write work decided: its result, and whether what it wrote is kept or undone.</summary>
public readonly record struct WriteOutcome<T>(T Result, bool Commit)
{
    public static WriteOutcome<T> Kept(T result) => new(result, true);

    public static WriteOutcome<T> Undone(T result) => new(result, false);
}
