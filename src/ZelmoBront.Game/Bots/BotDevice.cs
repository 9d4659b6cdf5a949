using ZelmoBront.Engine;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Bots;

/// <summary>A whole game device with no window, played by a <see cref="TableBot"/> against a backend.</summary>
public sealed class BotDevice : IAsyncDisposable
{
    private BotDevice(Device device, CloudServices cloud, TableBot bot, GameRecorder recorder)
    {
        Device = device;
        Cloud = cloud;
        Bot = bot;
        Recorder = recorder;
    }

    public Device Device { get; }

    public CloudServices Cloud { get; }

    public TableBot Bot { get; }

    public GameRecorder Recorder { get; }

    public string? UserId => Cloud.Auth.CurrentUser?.UserId;

    public CustomNetworkManager? Network => Device.Objects.FindObjectOfType<CustomNetworkManager>();

    /// <param name="profileFolder">Where the bot keeps its sign-in; a fresh folder makes a new guest.</param>
    /// <param name="picture">The JPEG the bot's camera hands out when it must take a photo.</param>
    /// <param name="sounds">Sounds shared with other bots (loaded with <see cref="GameAudioAssets.LoadAll"/>), or none to load the device's own.</param>
    public static BotDevice Start(string name, Uri backend, string profileFolder, BotPlan plan, byte[] picture, int seed, GameAudioAssets? sounds = null)
    {
        var device = new Device(new DeviceOptions
        {
            Name = name,
            RandomSeed = seed,
            DataFolder = Path.Combine(profileFolder, "data"),
        });
        ((ScriptedCamera)device.Platform.Camera).Picture = picture;
        ((ScriptedMicrophone)device.Platform.Microphone).PlayTone(220 + 40 * (seed % 8));
        var cloud = CloudClient.Create(new CloudClientOptions { BaseAddress = backend, ProfileFolder = profileFolder, MainThread = device.MainThread });
        var tables = TableServices.For(backend, cloud, device);
        TableBot? bot = null;
        GameRecorder? recorder = null;
        device.RunOnDevice(() =>
        {
            GameApp.Boot(device, new GameEnvironment(cloud, tables.Transports, tables.MatchMaker, sounds));
            var brain = device.CreateObject("Bot");
            brain.DontDestroyOnLoad();
            bot = brain.AddComponent<TableBot>();
            bot.Plan = plan;
            recorder = brain.AddComponent<GameRecorder>();
        });
        return new BotDevice(device, cloud, bot!, recorder!);
    }

    public async ValueTask DisposeAsync()
    {
        Device.Dispose();
        await Cloud.DisposeAsync();
    }
}
