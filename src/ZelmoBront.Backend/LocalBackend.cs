using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend.Ledger;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend;

/// <summary>
/// The backend a game head runs in its own process when it is given no server. Shared: the first
/// process on the machine starts it in the data folder, holds a lock file while it runs and writes
/// where it listens; later processes find that address and join it, so two windows play each other.
/// Private: a backend of this process alone, in a temporary folder removed when it stops. Either way
/// the seed folder's content is loaded into an empty store.
/// </summary>
public sealed class LocalBackend : IAsyncDisposable
{
    /// <summary>
    /// Where the shared backend listens when it can, so its address stays the same from run to run; another
    /// program holding the port sends it to one the system picks, and the seeded media addresses stored by an
    /// earlier run are moved to that port as it starts.
    /// </summary>
    public const string PreferredUrl = "http://127.0.0.1:47820";

    private const string LockFile = "embedded.lock";
    private const string AddressFile = "embedded.json";

    private readonly FileStream? ownerLock;
    private readonly string? privateFolder;

    private LocalBackend(Uri address, BackendHost? host, FileStream? ownerLock, string? privateFolder)
    {
        Address = address;
        Host = host;
        this.ownerLock = ownerLock;
        this.privateFolder = privateFolder;
    }

    public Uri Address { get; }

    /// <summary>The backend, when this process runs it; none when it joined another process's.</summary>
    public BackendHost? Host { get; }

    public bool OwnsBackend => Host is not null;

    /// <summary>Starts the machine's shared backend in dataDirectory (default: the user's), or joins the one another process runs there.</summary>
    /// <param name="addressKnown">
    /// Told where the backend will answer as soon as that is settled, which for a backend this process starts on its
    /// usual port is before it answers: a caller can set up its clients while the backend starts.
    /// </param>
    public static async Task<LocalBackend> StartOrJoinAsync(string? seedFolder, string? dataDirectory = null, string preferredUrl = PreferredUrl,
        Action<Uri>? addressKnown = null)
    {
        dataDirectory ??= HostingOptions.DefaultDataDirectory();
        OwnerOnly.Folder(dataDirectory);
        var lockPath = Path.Combine(dataDirectory, LockFile);
        var addressPath = Path.Combine(dataDirectory, AddressFile);
        for (var attempt = 0; attempt < 100; attempt++)
        {
            FileStream held;
            try
            {
                held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                // Another process runs the backend: use it once it has written where it listens.
                if (await TryReadLiveAddressAsync(addressPath) is { } address)
                {
                    addressKnown?.Invoke(address);
                    return new LocalBackend(address, null, null, null);
                }
                await Task.Delay(100);
                continue;
            }
            try
            {
                var host = await StartAsync(dataDirectory, seedFolder, preferredUrl, addressKnown);
                await File.WriteAllTextAsync(addressPath, JsonSerializer.Serialize(new { url = host.Address.ToString() }));
                return new LocalBackend(host.Address, host, held, null);
            }
            catch
            {
                await held.DisposeAsync();
                throw;
            }
        }
        throw new IOException("The local backend of another process did not answer.");
    }

    /// <summary>Starts a backend of this process alone on a port the system picks, in a temporary folder.</summary>
    public static async Task<LocalBackend> StartPrivateAsync(string? seedFolder)
    {
        var folder = Directory.CreateTempSubdirectory("zb-headless-").FullName;
        var host = await StartAsync(folder, seedFolder, null, null);
        return new LocalBackend(host.Address, host, null, folder);
    }

    private static async Task<BackendHost> StartAsync(string dataDirectory, string? seedFolder, string? preferredUrl, Action<Uri>? addressKnown)
    {
        var seed = seedFolder is not null && Directory.Exists(seedFolder) ? seedFolder : null;
        void Configure(IServiceCollection services)
        {
            services.Configure<SeedOptions>(o => o.Folder = seed);
            // The tables of one machine need one socket; a shard per core would wake the game's process a thousand times a second.
            services.Configure<Relay.RelayOptions>(o => o.Shards = 1);
            // Games here may run faster than real time (bots, headless runs), and the player owns the store file anyway.
            services.Configure<LedgerOptions>(o => o.MinSecondsBetweenGames = 0);
        }
        if (preferredUrl is not null && new Uri(preferredUrl) is { Port: > 0 } preferred && PortIsFree(preferred))
        {
            // Told before the host is built: building and starting it is most of the backend's start-up.
            addressKnown?.Invoke(preferred);
            // A program that takes the port in the moment between the check and the start makes the start fail:
            // the caller was told this address already.
            return await BackendHost.StartAsync(dataDirectory, Configure, preferredUrl);
        }
        var host = await BackendHost.StartAsync(dataDirectory, Configure);
        addressKnown?.Invoke(host.Address);
        return host;
    }

    /// <summary>Whether nothing listens on the address's port of the loopback interface now.</summary>
    private static bool PortIsFree(Uri address)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // Bound and closed without listening, so it leaves nothing behind that would keep the port from the host.
            probe.Bind(new IPEndPoint(IPAddress.Loopback, address.Port));
            return true;
        }
        catch (SocketException)
        {
            return false;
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

    /// <summary>Stops the backend this process runs (a joiner leaves the other's running) and lets the next process take it over.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Host is not null)
        {
            await Host.DisposeAsync();
        }
        if (ownerLock is not null)
        {
            await ownerLock.DisposeAsync();
        }
        if (privateFolder is not null)
        {
            try
            {
                Directory.Delete(privateFolder, recursive: true);
            }
            catch (IOException)
            {
                // A file still held open stays behind in the temp folder; nothing depends on it.
            }
        }
    }
}
