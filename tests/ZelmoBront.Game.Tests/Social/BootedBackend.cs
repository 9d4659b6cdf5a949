using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.Game.Tables;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Social;

/// <summary>A whole game as a player starts it, on the real backend: its device, its cloud client and its parts.</summary>
public sealed record BootedPlayer(string Name, string ProfileFolder, Device Device, CloudServices Cloud, GameServices Services)
{
    public string Uid => Cloud.Auth.CurrentUser?.UserId ?? throw new InvalidOperationException(Name + " is not signed in");

    public string DisplayName => Services.Inventory.MyUserData?.DisplayName ?? "";

    /// <summary>The push messages this device received, in order.</summary>
    public List<ReceivedPushMessage> Pushes { get; } = [];
}

/// <summary>
/// The real backend on a loopback port (a temporary SQLite file, its relay on loopback) with devices booted on it by
/// <see cref="GameApp.Boot"/> and the real cloud client, all on one manual clock. Waits are labelled and counted in game time.
/// </summary>
public sealed class BootedBackend : IAsyncDisposable
{
    private readonly TempFolder folder = new("zb-social");
    private readonly List<BootedPlayer> players = [];

    private BootedBackend(BackendHost host, double frameSeconds)
    {
        Host = host;
        Clock = new ManualClock(frameSeconds);
    }

    public BackendHost Host { get; }

    public ManualClock Clock { get; }

    /// <param name="frameSeconds">The length of a frame of the clock.</param>
    /// <param name="configure">Changes the backend's options further (its sign-in providers, say).</param>
    public static async Task<BootedBackend> StartAsync(double frameSeconds = 0.02, Action<IServiceCollection>? configure = null)
    {
        var folder = new TempFolder("zb-social-backend");
        var host = await BackendHost.StartAsync(folder.Sub("backend"), s =>
        {
            s.Configure<ZelmoBront.Backend.Relay.RelayOptions>(o => o.BindAddress = "127.0.0.1");
            configure?.Invoke(s);
        });
        return new BootedBackend(host, frameSeconds) { backendFolder = folder };
    }

    private TempFolder? backendFolder;

    /// <summary>
    /// Boots a game; the same profile folder again is the same installation, still signed in. A deployment's settings
    /// and system services (a browser that follows redirects, say) may be given.
    /// </summary>
    public BootedPlayer Boot(string name, string? profileFolder = null, Game.SignIn.DeploymentSettings? settings = null,
        ZelmoBront.Engine.Platform.ISystemServices? system = null)
    {
        var device = new Device(new DeviceOptions
        {
            Name = name,
            RandomSeed = players.Count + 1,
            Platform = system is null ? null : d => ZelmoBront.Engine.Platform.DevicePlatform.Scripted(d) with { System = system },
        });
        Clock.Add(device);
        var profile = profileFolder ?? folder.Sub("device-" + name + "-" + players.Count);
        var cloud = CloudClient.Create(new CloudClientOptions { BaseAddress = Host.Address, ProfileFolder = profile, MainThread = device.MainThread });
        var (transports, matchMaker) = TableServices.For(Host.Address, cloud, device);
        var services = GameApp.Boot(device, new GameEnvironment(cloud, transports, matchMaker, Settings: settings));
        var player = new BootedPlayer(name, profile, device, cloud, services);
        services.PushMessages.OnPushMessageReceived.Subscribe(player.Pushes.Add);
        players.Add(player);
        return player;
    }

    /// <summary>
    /// Boots a game and waits until it is fully up: its profile cached with the push token the backend issued, and
    /// the account's lists followed.
    /// </summary>
    public async Task<BootedPlayer> BootSignedInAsync(string name, string? profileFolder = null, Game.SignIn.DeploymentSettings? settings = null,
        ZelmoBront.Engine.Platform.ISystemServices? system = null)
    {
        var player = Boot(name, profileFolder, settings, system);
        await Until($"{name} has its profile with its push token", () => player.Services.Inventory.MyUserData is { PushToken.Length: > 0 }, 60);
        // The lists are followed 3 s after the start; the profile arrives 2 s after it.
        await Run(Game.Social.FriendsChangeListener.ListenerStartDelay + 0.5);
        return player;
    }

    /// <summary>Ends a game as a player closing it would: its device and its connection to the backend.</summary>
    public async Task StopAsync(BootedPlayer player)
    {
        if (player.Services.Session.IsHostActive) player.Services.Session.StopHost();
        else player.Services.Session.StopClient();
        Clock.Remove(player.Device);
        await player.Cloud.DisposeAsync();
        player.Device.Dispose();
        players.Remove(player);
    }

    /// <summary>The waits of these games: frames of the clock with a millisecond of real time after each for the real I/O.</summary>
    public Scenario Scenario => Scenario.WithRealIo(Clock, pause: TimeSpan.FromMilliseconds(1));

    /// <summary>Runs frames until the condition holds, at most for that many seconds of game time; then fails naming the step.</summary>
    public Task Until(string step, Func<bool> condition, double seconds) => Scenario.WaitUntilAsync(step, condition, seconds);

    /// <summary>Runs frames for that long in game time (real work completes meanwhile).</summary>
    public Task Run(double seconds) => Scenario.WaitAsync(seconds);

    /// <summary>The stored JSON at a path ("null" when absent).</summary>
    public async Task<string> PeekAsync(string path) => JsonTree.ToJson(await Host.Database.ReadAsync(DbPath.Parse(path)));

    public Task OperatorWriteAsync(string path, string json) => Host.Database.WriteAsync(DbPath.Parse(path), JsonTree.Parse(json));

    public async ValueTask DisposeAsync()
    {
        foreach (var player in players.ToList()) await StopAsync(player);
        await Host.DisposeAsync();
        backendFolder?.Dispose();
        folder.Dispose();
    }
}
