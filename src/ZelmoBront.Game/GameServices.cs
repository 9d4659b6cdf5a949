using ZelmoBront.Engine;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game;

/// <summary>
/// The parts of the game one device keeps for its whole run. <see cref="GameApp.Boot"/> builds them once;
/// the scene builders hand each component the parts it needs.
/// </summary>
public sealed class GameServices
{
    private readonly Func<GameAudioAssets> loadAudio;
    private CustomNetworkManager? network;

    public GameServices(Device device, GameEnvironment environment, NetworkSession session)
    {
        Device = device;
        Cloud = environment.Cloud;
        Session = session;
        Users = new UserPersistence(Cloud.Auth, Cloud.Database, device.CrashLog, TimeProvider.System);
        ProfileWriter = new DatabaseProfileFieldWriter(Cloud);
        PushSender = new HandleCloudFunctions(Cloud);
        Labels = new ZelmoBrontManager();
        Microphone = new MyMicrophone(device);
        // While components still reach these through the device's state, both must see the same instances.
        TableNotifications = TableNotifications.Of(device);
        Inventory = InventoryState.Of(device);
        GuestNames = CloudDatabaseRelated.Of(device);
        TaskDraw = LoserTaskDraw.Of(device);
        Matches = AvailableMatchesList.Of(device);
        Launch = LaunchState.Of(device);
        loadAudio = () => GameAudioAssets.Load(Path.Combine(GameAssetsFolder.Find(), "audio"));
    }

    public Device Device { get; }

    public CloudServices Cloud { get; }

    public UserPersistence Users { get; }

    public IProfileFieldWriter ProfileWriter { get; }

    public IPushNotificationSender PushSender { get; }

    /// <summary>The device's table connection.</summary>
    public NetworkSession Session { get; }

    /// <summary>The long-lived component that holds the device's table session and matchmaking.</summary>
    public CustomNetworkManager Network
    {
        get => network ?? throw new InvalidOperationException("the device's network manager is not created yet");
        internal set => network = value;
    }

    public TableNotifications TableNotifications { get; }

    public InventoryState Inventory { get; }

    public CloudDatabaseRelated GuestNames { get; }

    public ZelmoBrontManager Labels { get; }

    public LoserTaskDraw TaskDraw { get; }

    public AvailableMatchesList Matches { get; }

    public LaunchState Launch { get; }

    public MyMicrophone Microphone { get; }

    /// <summary>The game's voice lines and sounds, read when first asked for (or shared by the environment).</summary>
    public GameAudioAssets Audio => Device.State.GetOrAdd(loadAudio);

    /// <summary>
    /// The device's long-lived sound manager, once the first lobby has made it; none before. Until the lobby's
    /// build records the instance it keeps here, this reads the one kept instance.
    /// </summary>
    public SoundManager? Sounds => Singleton<SoundManager>.Instance(Device);

    /// <summary>The label voices, made by the first table and reused by every later one; none before the first table.</summary>
    public CommonSoundsComponent? CommonSounds { get; internal set; }
}
