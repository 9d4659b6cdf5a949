using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using ZelmoBront.Backend;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Backend.Stores;

namespace ZelmoBront.Headless;

/// <summary>A backend in this process on a loopback port, with a temporary data folder and the seed content.</summary>
internal sealed class LocalBackend : IAsyncDisposable
{
    private readonly string folder;

    private LocalBackend(BackendHost host, string folder)
    {
        Host = host;
        this.folder = folder;
    }

    public BackendHost Host { get; }

    public static async Task<LocalBackend> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("zb-headless-").FullName;
        var seed = Path.Combine(AppContext.BaseDirectory, "assets", "seed");
        var host = await BackendHost.StartAsync(folder, services => services.Configure<SeedOptions>(o => o.Folder = Directory.Exists(seed) ? seed : null));
        return new LocalBackend(host, folder);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open stays behind in the temp folder; nothing depends on it.
        }
    }
}
