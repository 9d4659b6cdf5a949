using ZelmoBront.Engine;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// Where the coin and counter writers put a new value: one field of a user's stored record,
/// users/&lt;uid&gt;/&lt;Field&gt;. The write is not awaited and reports no outcome; the user-record listener
/// brings the stored record back into <see cref="InventoryState"/>. A device's writer is handed to its
/// <see cref="ProfileCounters"/>; the writers that hold only their device find it in the device's state
/// (<c>device.State.Set&lt;IProfileFieldWriter&gt;(writer)</c>).
/// </summary>
public interface IProfileFieldWriter
{
    /// <summary>The signed-in user's id, or none while nobody is signed in.</summary>
    string? CurrentUserId { get; }

    /// <summary>Sets users/<paramref name="userId"/>/<paramref name="field"/> to <paramref name="value"/>.</summary>
    void SetUserField(string userId, string field, int value);

    static IProfileFieldWriter? Of(Device device) => device.State.Get<IProfileFieldWriter>();
}
