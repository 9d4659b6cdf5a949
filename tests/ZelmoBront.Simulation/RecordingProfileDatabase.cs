using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Simulation;

/// <summary>
/// The users/&lt;uid&gt; records of a test, shared by its devices, and every field write made to them. Each
/// device's writer also acts as that device's user-record listener: after a write it hands the stored
/// record back to the device's cache on its main thread, as the realtime listener would.
/// </summary>
public sealed class RecordingProfileDatabase
{
    private readonly Dictionary<string, UserData> users = new(StringComparer.Ordinal);

    /// <summary>Every write, as its path and value, in order.</summary>
    public List<(string Path, int Value)> Writes { get; } = [];

    public UserData? this[string userId] => users.TryGetValue(userId, out var u) ? u with { } : null;

    /// <summary>Stores a user's record and makes it the device's cached own record.</summary>
    public RecordingProfileWriter SignIn(Device device, UserData record)
    {
        users[record.UserId] = record with { };
        var writer = new RecordingProfileWriter(this, device, record.UserId);
        device.State.Set<IProfileFieldWriter>(writer);
        var inventory = InventoryState.Of(device);
        inventory.MyUserData = record with { };
        inventory.OnUserDataChanged.Raise();
        return writer;
    }

    internal void Set(string userId, string field, int value)
    {
        Writes.Add(($"users/{userId}/{field}", value));
        if (!users.TryGetValue(userId, out var record)) users[userId] = record = new UserData { UserId = userId };
        var counter = UserData.FindField(field) as UserDataNumberField ?? throw new InvalidOperationException($"UserData has no number field {field}");
        users[userId] = counter.With(record, value);
    }
}
