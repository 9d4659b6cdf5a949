using ZelmoBront.Engine;
using ZelmoBront.Game;
using ZelmoBront.Game.Ads;
using ZelmoBront.Game.Bots;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Desktop;

/// <summary>Starts the game on the window's device against a backend whose address is known: one that answers, one still starting, or one that could not be started.</summary>
internal static class GameBoot
{
    public static void Start(Device device, DesktopOptions options, BackendConnection backend)
    {
        var cloud = CloudClient.Create(new CloudClientOptions
        {
            BaseAddress = backend.Address,
            ServerIdentity = backend.ServerIdentity,
            ProfileFolder = Path.Combine(DesktopPaths.ConfigFolder(options.Profile), "account"),
            MainThread = device.MainThread,
            BackendReady = backend.Ready,
            ConnectAtOnce = true,
        });
        var tables = TableServices.For(backend.Address, cloud, device);
        var services = GameApp.Boot(device, new GameEnvironment(cloud, tables.Transports, tables.MatchMaker, Settings: DesktopSettings.FromEnvironment())
        {
            Ads = new HouseAdSdk(device, new RemoteHouseAdServer(cloud, device.MainThread)),
            Notices = new RemoteOperationsNotices(cloud, device.MainThread),
            Share = DesktopShareSettings.Read(Environment.GetEnvironmentVariable, device.Log),
        });
        if (options.Bots > 0) AddCompanions(services, options, backend);
    }

    // Bots for a person playing alone: each a device of its own in this process, with a sign-in of its own.
    // The bots of every table share one copy of the game's sounds, read when the first of them starts. Nobody
    // hears a bot, so its music stays off: else each of them downloads and decodes a track at every scene.
    private static void AddCompanions(GameServices services, DesktopOptions options, BackendConnection backend)
    {
        var picture = File.ReadAllBytes(Path.Combine(DesktopPaths.Assets, "seed", "media", "image-task-1.jpg"));
        var sounds = new Lazy<GameAudioAssets>(() => GameAudioAssets.Load(Path.Combine(DesktopPaths.Assets, "audio")).LoadAll());
        var holder = services.Device.CreateObject("TableCompanions");
        holder.DontDestroyOnLoad();
        holder.AddComponent<TableCompanions>().Initialize(services.Network, options.Bots, (i, plan) =>
        {
            var bot = BotDevice.Start($"{options.Profile}-bot{i + 1}", backend.Address,
                Path.Combine(DesktopPaths.ConfigFolder(options.Profile), "bots", $"bot{i + 1}"), plan, picture, seed: i + 1, sounds.Value);
            // Before the bot's first frame, in which its lobby loads.
            bot.Device.Preferences.SetInt(SoundManager.MusicPreferenceKey, SoundManager.MusicOff);
            return bot;
        });
    }
}
