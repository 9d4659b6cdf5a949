using ZelmoBront.Engine;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Simulation.Cloud;

namespace ZelmoBront.Simulation;

/// <summary>
/// The long-lived parts of one simulated device that its table is built from, made before the table
/// starts; a test sets the optional ones (cloud, ads, task catalogue, the fixed draw) in
/// <see cref="SimulatedTableOptions.PrepareDevice"/>.
/// </summary>
public sealed class SimulatedDeviceParts
{
    /// <param name="cloud">The cloud that holds the users' records the device's writer writes to, shared by a table's devices; none gives the device a cloud of its own.</param>
    public SimulatedDeviceParts(Device device, InMemoryCloud? cloud = null)
    {
        Device = device;
        Microphone = new MyMicrophone(device);
        ProfileWriter = (cloud ?? new InMemoryCloud()).ProfileWriter(device.MainThread, Inventory);
        Counters = new ProfileCounters(Inventory, ProfileWriter, device.Log, device.CrashLog);
    }

    public Device Device { get; }

    public TableNotifications Events { get; } = new();

    public ZelmoBrontManager Labels { get; } = new();

    public InventoryState Inventory { get; } = new();

    /// <summary>The writer of the user's record: nobody is signed in unless the table signs in a guest.</summary>
    public InMemoryProfileWriter ProfileWriter { get; }

    /// <summary>The user's coins and game counters, written through <see cref="ProfileWriter"/>.</summary>
    public ProfileCounters Counters { get; }

    public LoserTaskDraw TaskDraw { get; } = new();

    public MyMicrophone Microphone { get; }

    public RecordingPushSender Push { get; } = new();

    /// <summary>The device's cloud (task lists, media storage), when the test gives it one.</summary>
    public CloudServices? Cloud { get; set; }

    /// <summary>The ad between games, when the test watches it.</summary>
    public IInterstitialAd? Interstitial { get; set; }

    /// <summary>The play requests this user sent, when the test watches their withdrawal.</summary>
    public ISentPlayRequests? PlayRequests { get; set; }

    /// <summary>The hands' entry animation of a table without the real scene.</summary>
    public HandSpawnTransforms? HandSpawn { get; set; }

    /// <summary>The task catalogue of a table without the real scene.</summary>
    public ITasksCatalogue? TasksCatalogue { get; set; }
}
