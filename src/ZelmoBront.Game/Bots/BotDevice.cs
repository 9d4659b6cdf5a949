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
    private BotDevice(GameServices services, TableBot bot, GameRecorder recorder)
    {
        Services = services;
        Bot = bot;
        Recorder = recorder;
    }

    /// <summary>The parts of the bot's game, as its device booted them.</summary>
    public GameServices Services { get; }

    public Device Device => Services.Device;

    public CloudServices Cloud => Services.Cloud;

    public TableBot Bot { get; }

    public GameRecorder Recorder { get; }

    public string? UserId => Cloud.Auth.CurrentUser?.UserId;

    public CustomNetworkManager Network => Services.Network;

    /// <param name="profileFolder">Where the bot keeps its sign-in; a fresh folder makes a new guest.</param>
    /// <param name="picture">The JPEG the bot's camera hands out when it must take a photo.</param>
    /// <param name="sounds">Sounds shared with other bots (loaded with <see cref="GameAudioAssets.LoadAll"/>), or none to load the device's own.</param>
    /// <param name="relay">How the bot's connection to the relay behaves, or the defaults.</param>
    public static BotDevice Start(string name, Uri backend, string profileFolder, BotPlan plan, byte[] picture, int seed, GameAudioAssets? sounds = null,
        Tables.Networking.RelayTransportOptions? relay = null)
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
        var tables = TableServices.For(backend, cloud, device, relay);
        GameServices? services = null;
        TableBot? bot = null;
        GameRecorder? recorder = null;
        device.RunOnDevice(() =>
        {
            services = GameApp.Boot(device, new GameEnvironment(cloud, tables.Transports, tables.MatchMaker, sounds));
            var brain = device.CreateObject("Bot");
            brain.DontDestroyOnLoad();
            bot = brain.AddComponent<TableBot>();
            bot.Initialize(plan, services.TableNotifications, services.Inventory);
            recorder = brain.AddComponent<GameRecorder>();
            recorder.Initialize(services.TableNotifications);
        });
        return new BotDevice(services!, bot!, recorder!);
    }

    public async ValueTask DisposeAsync()
    {
        Device.Dispose();
        await Cloud.DisposeAsync();
    }
}
