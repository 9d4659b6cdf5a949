using System.Text.Json.Nodes;
using ZelmoBront.Backend.Database;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Simulation.Cloud;

/// <summary>
/// A simulated device's writer of its user's profile fields into an <see cref="InMemoryCloud"/>, through the
/// device's own connection (the cloud's rules and its record of writes apply). It also acts as the device's
/// user-record listener: after a write it hands the stored record back to the device's cached record on
/// its main thread, as the realtime listener would; a refused write brings nothing back.
/// </summary>
public sealed class InMemoryProfileWriter : IProfileFieldWriter
{
    internal InMemoryProfileWriter(InMemoryDevice connection, InventoryState inventory)
    {
        Connection = connection;
        Inventory = inventory;
    }

    /// <summary>The device's connection to the cloud, signed in as the user whose fields it writes.</summary>
    public InMemoryDevice Connection { get; }

    /// <summary>The device's cached own record, which the writer's listener keeps current.</summary>
    public InventoryState Inventory { get; }

    /// <summary>When false, writes are stored but the listener delivers nothing (a slow database).</summary>
    public bool DeliverToListener { get; set; } = true;

    public string? CurrentUserId => Connection.Auth.CurrentUser?.UserId;

    /// <summary>
    /// Stores the user's record as the operator would, signs the connection in as that user and makes the
    /// record the device's cached own record.
    /// </summary>
    public InMemoryProfileWriter SignIn(UserData record)
    {
        Connection.Cloud.SeedJson($"{DatabaseRules.Users}/{record.UserId}", UserDataJson.ToJson(record));
        Connection.Auth.SetSignedIn(record.UserId);
        Inventory.MyUserData = record with { };
        Inventory.OnUserDataChanged.Raise();
        return this;
    }

    public void SetUserField(string userId, string field, int value)
    {
        try
        {
            Connection.Cloud.Write(CurrentUserId, [DatabaseRules.Users, userId, field], JsonValue.Create(value));
        }
        catch (CloudException)
        {
            return;
        }
        if (!DeliverToListener) return;
        Connection.Queue.Post(() =>
        {
            Inventory.MyUserData = Connection.Cloud.User(userId);
            Inventory.OnUserDataChanged.Raise();
        });
    }
}
