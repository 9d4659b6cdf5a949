namespace ZelmoBront.Backend.Stores;

/// <summary>
/// Who answered whose friend request, and when. An accept removes the request before it writes the friendship,
/// and the writes may arrive in either order, so the answer is kept as a row: it holds for every instance
/// sharing the store, and across restarts.
/// </summary>
public interface IFriendAnswerStore
{
    /// <summary>Records that <paramref name="answerer"/> answered the request of <paramref name="asker"/> at that time (a later answer replaces it).</summary>
    Task RecordAnswerAsync(string answerer, string asker, long answeredMs, CancellationToken ct = default);

    /// <summary>Whether <paramref name="answerer"/> answered the request of <paramref name="asker"/> at or after that time.</summary>
    Task<bool> HasAnsweredAsync(string answerer, string asker, long notBeforeMs, CancellationToken ct = default);
}
