using ZelmoBront.Engine;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Matchmaking;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game;

/// <summary>
/// Where a device's game reaches the world: its cloud services, its table transport and its matchmaker;
/// and, for devices that share them (bots in one process), the game's sounds.
/// </summary>
public sealed record GameEnvironment(CloudServices Cloud, ITransportFactory Transports, Func<IMatchmaking> Matchmaking, GameAudioAssets? Sounds = null);

/// <summary>Starts the game on a device: its services, its long-lived components and its scenes, from the lobby.</summary>
public static class GameApp
{
    public static GameServices Boot(Device device, GameEnvironment environment)
    {
        var cloud = environment.Cloud;
        device.State.Set(cloud);
        var session = new NetworkSession(device, environment.Transports, PlayerProtocol.Catalog, PlayerObjectBuilder.Build)
        {
            OnlineScene = TableScene.Name,
            OfflineScene = LobbyScene.Name,
        };
        var services = new GameServices(device, environment, session);
        device.State.Set(services.ProfileWriter);
        device.State.Set(services.PushSender);
        device.State.Set(services.Users);
        if (environment.Sounds is { } sounds) device.State.Set(sounds);
        var uploads = new UploadingCrashReportLog(device.CrashLog, cloud.CrashReports, cloud.Auth);
        device.CrashLog.LineLogged += uploads.Enqueue;
        device.State.Set<INetworkLayer>(session);
        var network = device.CreateObject("CustomNetworkManager");
        network.DontDestroyOnLoad();
        services.Network = network.AddComponent<CustomNetworkManager>();
        services.Network.Initialize(session, environment.Matchmaking);

        device.Scenes.Register(LobbyScene.Name, scene =>
        {
            LobbyScene.Build(device, scene);
            // Long-lived components come with the lobby; the copies later lobbies bring remove themselves.
            // Each on an object of its own: a second copy removes its whole object.
            device.CreateObject(nameof(SoundManager)).AddComponent<SoundManager>();
            device.CreateObject(nameof(InventoryManager)).AddComponent<InventoryManager>();
            device.CreateObject(nameof(CloudRelated)).AddComponent<CloudRelated>();
        });
        device.Scenes.Register(TableScene.Name, scene => TableScene.Build(services, scene));
        device.Scenes.LoadScene(LobbyScene.Name);
        return services;
    }
}
