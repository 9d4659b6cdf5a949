using ZelmoBront.Engine;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Simulation;

/// <summary>One device's writer into a <see cref="RecordingProfileDatabase"/>, with nobody signed in until the database signs it in.</summary>
public sealed class RecordingProfileWriter(RecordingProfileDatabase database, Device device, InventoryState inventory) : IProfileFieldWriter
{
    public string? CurrentUserId { get; set; }

    /// <summary>The device's cached own record, which the writer's listener keeps current.</summary>
    public InventoryState Inventory { get; } = inventory;

    /// <summary>When false, writes are stored but the listener delivers nothing (a slow database).</summary>
    public bool DeliverToListener { get; set; } = true;

    public void SetUserField(string userId, string field, int value)
    {
        database.Set(userId, field, value);
        if (!DeliverToListener) return;
        device.MainThread.Post(() =>
        {
            Inventory.MyUserData = database[userId];
            Inventory.OnUserDataChanged.Raise();
        });
    }
}
