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

    /// <summary>A device's writer into these records, whose deliveries go to that device's cached record.</summary>
    public RecordingProfileWriter Writer(Device device, InventoryState inventory) => new(this, device, inventory);

    /// <summary>Stores a user's record, signs the writer in as that user and makes the record its device's cached own record.</summary>
    public RecordingProfileWriter SignIn(RecordingProfileWriter writer, UserData record)
    {
        users[record.UserId] = record with { };
        writer.CurrentUserId = record.UserId;
        writer.Inventory.MyUserData = record with { };
        writer.Inventory.OnUserDataChanged.Raise();
        return writer;
    }

    /// <summary>Stores a user's record and signs in a new writer of the device as that user.</summary>
    public RecordingProfileWriter SignIn(Device device, InventoryState inventory, UserData record) => SignIn(Writer(device, inventory), record);

    internal void Set(string userId, string field, int value)
    {
        Writes.Add(($"users/{userId}/{field}", value));
        if (!users.TryGetValue(userId, out var record)) users[userId] = record = new UserData { UserId = userId };
        var counter = UserData.FindField(field) as UserDataNumberField ?? throw new InvalidOperationException($"UserData has no number field {field}");
        users[userId] = counter.With(record, value);
    }
}
