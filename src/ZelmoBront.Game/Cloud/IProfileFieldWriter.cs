namespace ZelmoBront.Game.Cloud;

/// <summary>
/// Where the coin and counter writers put a new value: one field of a user's stored record,
/// users/&lt;uid&gt;/&lt;Field&gt;. The write is not awaited and reports no outcome; the user-record listener
/// brings the stored record back into <see cref="InventoryState"/>. A device's writer is handed to its
/// <see cref="ProfileCounters"/>.
/// </summary>
public interface IProfileFieldWriter
{
    /// <summary>The signed-in user's id, or none while nobody is signed in.</summary>
    string? CurrentUserId { get; }

    /// <summary>Sets users/<paramref name="userId"/>/<paramref name="field"/> to <paramref name="value"/>.</summary>
    void SetUserField(string userId, string field, int value);
}
