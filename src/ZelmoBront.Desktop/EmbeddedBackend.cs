using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using ZelmoBront.Backend;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Backend.Stores;

namespace ZelmoBront.Desktop;

/// <summary>
/// The backend the game runs when no server is given: the first copy on the machine starts it on a local
/// port and holds a lock while it runs; later copies find its address and join it.
/// </summary>
internal sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly BackendHost? host;
    private readonly FileStream? ownerLock;

    private EmbeddedBackend(Uri address, BackendHost? host, FileStream? ownerLock)
    {
        Address = address;
        this.host = host;
        this.ownerLock = ownerLock;
    }

    public Uri Address { get; }

    public bool OwnsBackend => host is not null;

    public static async Task<EmbeddedBackend> StartOrJoinAsync(string seedFolder)
    {
        var dataDirectory = HostingOptions.DefaultDataDirectory();
        Directory.CreateDirectory(dataDirectory);
        var lockPath = Path.Combine(dataDirectory, "embedded.lock");
        var addressPath = Path.Combine(dataDirectory, "embedded.json");
        for (var attempt = 0; attempt < 100; attempt++)
        {
            FileStream? held = null;
            try
            {
                held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                // Another copy runs the backend: use it once it has written where it listens.
                if (await TryReadLiveAddressAsync(addressPath) is { } address) return new EmbeddedBackend(address, null, null);
                await Task.Delay(100);
                continue;
            }
            var host = await StartOnPreferredPortAsync(dataDirectory, Directory.Exists(seedFolder) ? seedFolder : null);
            await File.WriteAllTextAsync(addressPath, JsonSerializer.Serialize(new { url = host.Address.ToString() }));
            return new EmbeddedBackend(host.Address, host, held);
        }
        throw new IOException("The local backend of another copy of the game did not answer.");
    }

    // The seeded media are stored under absolute addresses, so the backend keeps one port from run to
    // run when it can; another program holding that port sends it to a port of the system's choice.
    private const string PreferredUrl = "http://127.0.0.1:47820";

    private static async Task<BackendHost> StartOnPreferredPortAsync(string dataDirectory, string? seedFolder)
    {
        void Seed(IServiceCollection services) => services.Configure<SeedOptions>(o => o.Folder = seedFolder);
        try
        {
            return await BackendHost.StartAsync(dataDirectory, Seed, PreferredUrl);
        }
        catch (IOException)
        {
            return await BackendHost.StartAsync(dataDirectory, Seed);
        }
    }

    private static async Task<Uri?> TryReadLiveAddressAsync(string addressPath)
    {
        try
        {
            using var doc = JsonDocument.Parse(await File.ReadAllTextAsync(addressPath));
            var address = new Uri(doc.RootElement.GetProperty("url").GetString()!);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            using var health = await http.GetAsync(new Uri(address, "health"));
            return health.IsSuccessStatusCode ? address : null;
        }
        catch (Exception e) when (e is IOException or JsonException or HttpRequestException or TaskCanceledException or KeyNotFoundException or UriFormatException)
        {
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (host is not null) await host.DisposeAsync();
        ownerLock?.Dispose();
    }
}
