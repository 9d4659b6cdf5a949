using ZelmoBront.Backend;

namespace ZelmoBront.Desktop;

/// <summary>
/// The backend this copy of the game plays against. With no server given, the embedded backend starts (or
/// another copy's is joined) on a worker thread. Its address is usually settled before it answers (it keeps
/// its port from run to run), and the game boots then: the splash plays and the game's clients wait for the
/// backend while it finishes its start.
/// </summary>
internal sealed class BackendConnection : IAsyncDisposable
{
    // The port the embedded backend keeps from run to run when it can: the address the game is given when
    // the backend could not be started or joined, so the game's own start-up error tells the player.
    private static readonly Uri PreferredEmbeddedAddress = new(LocalBackend.PreferredUrl + "/");

    private readonly Task<LocalBackend>? embedded;

    private BackendConnection(Task<Uri> addressKnown, Task<Uri> ready, Task<LocalBackend>? embedded, string? serverIdentity)
    {
        AddressKnown = addressKnown;
        Ready = ready;
        this.embedded = embedded;
        ServerIdentity = serverIdentity;
    }

    /// <summary>
    /// What the game's kept sign-in is bound to: the embedded backend is the one of its data folder, wherever its port
    /// ends up; a deployed one is its address (none: the address).
    /// </summary>
    public string? ServerIdentity { get; }

    /// <summary>Completes once it is settled where the backend answers, which may be before it does; faulted when it could not be started or joined.</summary>
    public Task<Uri> AddressKnown { get; }

    /// <summary>Where the backend answers, once it does; faulted when it could not be started or joined.</summary>
    public Task<Uri> Ready { get; }

    /// <summary>The address to give the game once <see cref="AddressKnown"/> has completed.</summary>
    public Uri Address => AddressKnown.IsCompletedSuccessfully ? AddressKnown.Result : PreferredEmbeddedAddress;

    /// <summary>A deployed backend, there already.</summary>
    public static BackendConnection Remote(Uri server) => new(Task.FromResult(server), Task.FromResult(server), null, null);

    /// <summary>Starts or joins the embedded backend in the background; <paramref name="output"/> hears where it is.</summary>
    public static BackendConnection StartEmbedded(string seedFolder, TextWriter output)
    {
        var dataDirectory = HostingOptions.DefaultDataDirectory();
        output.WriteLine("starting the local backend ...");
        output.Flush();
        var known = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var start = Task.Run(async () =>
        {
            try
            {
                var backend = await LocalBackend.StartOrJoinAsync(seedFolder, dataDirectory, addressKnown: address => known.TrySetResult(address)).ConfigureAwait(false);
                known.TrySetResult(backend.Address);
                output.WriteLine((backend.OwnsBackend ? "local backend at " : "joined the local backend at ") + backend.Address);
                output.Flush();
                return backend;
            }
            catch (Exception e)
            {
                known.TrySetException(e);
                Console.Error.WriteLine($"the local backend could not be started or joined: {e.Message}");
                throw;
            }
        });
        return new BackendConnection(known.Task, AddressOf(start), start, "local backend in " + Path.GetFullPath(dataDirectory));

        static async Task<Uri> AddressOf(Task<LocalBackend> backend) => (await backend.ConfigureAwait(false)).Address;
    }

    public async ValueTask DisposeAsync()
    {
        if (embedded is null) return;
        try
        {
            await (await embedded.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception) when (embedded.IsFaulted)
        {
            // It never ran; what went wrong was reported when it failed.
        }
    }
}
