/*
 * Lets one test body run against an in-memory cloud or a real backend, chosen by a kind string
 * that TestClouds.CreateAsync turns into an ITestCloud. A test gets its devices from
 * NewDeviceAsync, each pairing client services with the PumpedQueue that serves as their main
 * thread. OperatorWriteAsync and PeekAsync reach the stored data without going through a device,
 * and BreakAsync makes later calls fail. RemoteCloud also offers what only a real backend has,
 * such as further instances and seated matches, and it owns the clients, hosts, schema and folder
 * until it is disposed.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.TestSupport;
using ZelmoBront.TestSupport.Cloud;
using ZelmoBront.TestSupport.Stores;

namespace ZelmoBront.Game.Tests.Cloud;

/// <summary>A device under test: its main-thread queue and its cloud services.</summary>
public sealed class TestDevice(PumpedQueue queue, CloudServices services)
{
    public PumpedQueue Queue { get; } = queue;

    public CloudServices Services { get; } = services;

    /// <summary>
    /// Needs a signed-in user, so it cannot be read on a device made with signIn: false until the
    /// test has signed it in.
    /// </summary>
    public string Uid => Services.Auth.CurrentUser!.UserId;

    public IRealtimeDatabase Db => Services.Database;
}

/// <summary>The same tests run on the in-memory cloud and on the real backend with the real client.</summary>
public interface ITestCloud : IAsyncDisposable
{
    Task<TestDevice> NewDeviceAsync(bool signIn = true);

    Task OperatorWriteAsync(string path, string json);

    /// <summary>
    /// Returns the stored value as JSON text: a string comes with its quotes, and a path with
    /// nothing stored reads as the text null.
    /// </summary>
    Task<string> PeekAsync(string path);

    /// <summary>Makes every call fail as if the backend were out of reach.</summary>
    Task BreakAsync();
}

public static class TestClouds
{
    /// <summary>In memory, the real backend on SQLite, and on PostgreSQL when ZB_TEST_POSTGRES is set (skipped without it).</summary>
    public static TheoryData<string> Kinds => new() { "memory", "remote", "remote-postgres" };

    /// <summary>
    /// The last arm takes each kind but the first two and may skip the test, so tests that run on
    /// it have to be skippable theories.
    /// </summary>
    public static async Task<ITestCloud> CreateAsync(string kind) => kind switch
    {
        "memory" => new MemoryCloud(),
        "remote" => await RemoteCloud.StartAsync(),
        _ => await RemoteCloud.StartOnPostgresAsync(),
    };

    /// <summary>
    /// The wait goes through the queue's own scenario because the client uses that queue as its
    /// main thread.
    /// </summary>
    public static async Task<CloudUser> SignInAsync(PumpedQueue queue, CloudServices services) =>
        await queue.Scenario.ResultOf(services.Auth.SignInAnonymouslyAsync(), "anonymous sign-in");

    private sealed class MemoryCloud : ITestCloud
    {
        /// <summary>
        /// One store for the devices of a test, so a record written by one can be read by another.
        /// </summary>
        private readonly InMemoryCloud cloud = new();

        public async Task<TestDevice> NewDeviceAsync(bool signIn = true)
        {
            var queue = new PumpedQueue();
            var device = cloud.CreateDevice(queue);
            if (signIn)
            {
                await SignInAsync(queue, device.Services);
            }
            return new TestDevice(queue, device.Services);
        }

        public Task OperatorWriteAsync(string path, string json)
        {
            cloud.SeedJson(path, json);
            return Task.CompletedTask;
        }

        public Task<string> PeekAsync(string path) => Task.FromResult(cloud.PeekJson(path));

        public Task BreakAsync()
        {
            // Set on the shared cloud and not on one device, so it affects each device made from
            // it.
            cloud.FailureMessage = "The backend could not be reached.";
            return Task.CompletedTask;
        }

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}

/// <summary>The real backend on a loopback port with a temporary SQLite file, and real clients on it.</summary>
public sealed class RemoteCloud : ITestCloud
{
    private readonly TempFolder folder = new("zb-cloud");
    private readonly List<CloudServices> clients = [];
    private readonly List<BackendHost> others = [];
    /// <summary>
    /// Null before the start and again after BreakAsync, which is how DisposeAsync knows whether
    /// there is still a host to close.
    /// </summary>
    private BackendHost? host;
    /// <summary>
    /// Set only for PostgreSQL; the SQLite data goes away with the folder.
    /// </summary>
    private Func<Task>? dropSchema;

    private RemoteCloud()
    {
    }

    /// <summary>
    /// Usable from the start until BreakAsync. OperatorWriteAsync, PeekAsync and SeatAsync rely on
    /// it, so they have to run before the break.
    /// </summary>
    public BackendHost Host => host!;

    public string Folder => folder.Path;

    public static async Task<RemoteCloud> StartAsync()
    {
        var cloud = new RemoteCloud();
        cloud.host = await BackendHost.StartAsync(cloud.folder.Sub("backend"));
        return cloud;
    }

    /// <summary>The backend on a scratch PostgreSQL schema; more instances can join it with <see cref="StartAnotherInstanceAsync"/>.</summary>
    public static async Task<RemoteCloud> StartOnPostgresAsync()
    {
        // Comes before anything is created, so a skipped test leaves no folder or schema behind.
        PostgresScratch.SkipUnlessAvailable();
        var cloud = new RemoteCloud();
        var (connectionString, drop) = await PostgresScratch.CreateSchemaAsync();
        cloud.dropSchema = drop;
        // Has to be set before StartInstanceAsync, which builds the store's connection setting
        // from this property.
        cloud.PostgresConnectionString = connectionString;
        cloud.host = await cloud.StartInstanceAsync("backend");
        return cloud;
    }

    public string? PostgresConnectionString { get; private set; }

    private Task<BackendHost> StartInstanceAsync(string name) => BackendHost.StartAsync(folder.Sub(name), services => services
        .Configure<ZelmoBront.Backend.Stores.StoreOptions>(o => o.Connection = "postgres:" + PostgresConnectionString)
        // Instances of one deployment share the signing key; each keeps its own data folder.
        .Configure<ZelmoBront.Backend.Auth.AuthOptions>(o => o.SigningKey = SharedKey));

    /// <summary>
    /// Made once per test run from 48 random bytes, which give 64 Base64 characters. Being static,
    /// it is the same for each instance, so a token signed by one is accepted by another.
    /// </summary>
    private static readonly string SharedKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(48));

    public async Task<BackendHost> StartAnotherInstanceAsync()
    {
        // The count is read before the new host is added, so the folders are backend-0, backend-1
        // and so on, apart from the first host's backend folder.
        var other = await StartInstanceAsync("backend-" + others.Count);
        others.Add(other);
        return other;
    }

    /// <summary>
    /// Seats the users at a table whose host is at the relay, as creating and joining it through the matchmaker
    /// does: games they start there count.
    /// </summary>
    public async Task SeatAsync(int size, IReadOnlyList<string> userIds)
    {
        // The first user id becomes the host and goes into the record itself, so the list must not
        // be empty.
        var match = new ZelmoBront.Backend.Stores.MatchRecord(ZelmoBront.Backend.Matchmaking.Matchmaker.NewMatchId(), "table", size, 1, false, "", 0,
            userIds[0], "test", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        await Host.Matches.CreateMatchAsync(match);
        // Skips the host, who is already in the record. With three ids, two players are added here
        // and the connection count below is set to 3.
        foreach (var uid in userIds.Skip(1)) await Host.Matches.AddMatchPlayerAsync(match.NetworkId, uid);
        await Host.Matches.SetMatchConnectionsAsync(match.NetworkId, userIds.Count);
    }

    public CloudServices NewClient(PumpedQueue queue, string profileFolder, Uri? address = null, bool connectAtOnce = false)
    {
        // A test can pass the address of another instance; without one the client talks to the
        // first host. Clients made here are closed by DisposeAsync, so the caller need not do it.
        var services = CloudClient.Create(new CloudClientOptions
        {
            BaseAddress = address ?? Host.Address,
            ProfileFolder = profileFolder,
            MainThread = queue,
            ConnectAtOnce = connectAtOnce,
        });
        clients.Add(services);
        return services;
    }

    public async Task<TestDevice> NewDeviceAsync(bool signIn = true)
    {
        var queue = new PumpedQueue();
        // Eight random hex digits give each device its own profile folder. With a shared folder
        // the second device would come up with the first one's account.
        var services = NewClient(queue, folder.Sub("device-" + Guid.NewGuid().ToString("N")[..8]));
        if (signIn)
        {
            await TestClouds.SignInAsync(queue, services);
        }
        return new TestDevice(queue, services);
    }

    /// <summary>
    /// Writes straight into the host's database and not through a client, so no user has to be
    /// signed in.
    /// </summary>
    public Task OperatorWriteAsync(string path, string json) => Host.Database.WriteAsync(DbPath.Parse(path), JsonTree.Parse(json));

    public async Task<string> PeekAsync(string path) => JsonTree.ToJson(await Host.Database.ReadAsync(DbPath.Parse(path)));

    public async Task BreakAsync()
    {
        if (host is not null)
        {
            await host.DisposeAsync();
            // Cleared so that a second break does nothing and DisposeAsync does not close the host
            // again.
            host = null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Clients go first, while their servers still run, then the hosts, and only then the
        // schema and the folder that the hosts keep their data in.
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }
        if (host is not null)
        {
            await host.DisposeAsync();
        }
        foreach (var other in others)
        {
            await other.DisposeAsync();
        }
        if (dropSchema is not null)
        {
            await dropSchema();
        }
        folder.Dispose();
    }
}

public static class JsonText
{
    /// <summary>
    /// Parsing and writing again evens out differences of layout, so two texts can be compared as
    /// strings.
    /// </summary>
    public static string Canonical(string json) => JsonTree.ToJson(JsonTree.Parse(json));

    public static JsonNode? Node(string json) => JsonNode.Parse(json);
}
