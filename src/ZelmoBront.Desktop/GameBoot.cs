using ZelmoBront.Engine;
using ZelmoBront.Game;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.Game.Tables;

namespace ZelmoBront.Desktop;

/// <summary>Starts the game on the window's device against a backend address.</summary>
internal static class GameBoot
{
    public static void Start(Device device, DesktopOptions options, Uri backend)
    {
        var cloud = CloudClient.Create(new CloudClientOptions
        {
            BaseAddress = backend,
            ProfileFolder = Path.Combine(DesktopPaths.ConfigFolder(options.Profile), "account"),
            MainThread = device.MainThread,
        });
        var tables = TableServices.For(backend, cloud, device);
        GameApp.Boot(device, new GameEnvironment(cloud, tables.Transports, tables.MatchMaker));
    }
}
