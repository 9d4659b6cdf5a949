using ZelmoBront.Engine;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Simulation;

/// <summary>One device's writer into a <see cref="RecordingProfileDatabase"/>.</summary>
public sealed class RecordingProfileWriter(RecordingProfileDatabase database, Device device, string userId) : IProfileFieldWriter
{
    public string? CurrentUserId { get; set; } = userId;

    /// <summary>When false, writes are stored but the listener delivers nothing (a slow database).</summary>
    public bool DeliverToListener { get; set; } = true;

    public void SetUserField(string userId, string field, int value)
    {
        database.Set(userId, field, value);
        if (!DeliverToListener) return;
        device.MainThread.Post(() =>
        {
            var inventory = InventoryState.Of(device);
            inventory.MyUserData = database[userId];
            inventory.OnUserDataChanged.Raise();
        });
    }
}
