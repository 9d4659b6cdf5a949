using ZelmoBront.Engine.Threading;

namespace ZelmoBront.Game.Cloud.Remote;

public sealed class CloudClientOptions
{
    /// <summary>The backend's address, such as http://127.0.0.1:5000/.</summary>
    public required Uri BaseAddress { get; init; }

    /// <summary>
    /// What the kept sign-in is bound to, since another backend would refuse it: by default the backend's address. The
    /// machine's own embedded backend names its data folder instead, which stays the same when another program holding
    /// its usual port sends it to another one.
    /// </summary>
    public string? ServerIdentity { get; init; }

    /// <summary>A folder of this device's own where the sign-in is kept between runs.</summary>
    public required string ProfileFolder { get; init; }

    public required IMainThreadQueue MainThread { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>
    /// A backend at <see cref="BaseAddress"/> that is still starting: every call, and the client kit's dependency
    /// check, waits for it; when it could not start, they fail as they would against a backend out of reach.
    /// </summary>
    public Task? BackendReady { get; init; }

    /// <summary>
    /// A device still signed in from an earlier run refreshes its access token and opens its realtime connection
    /// at once, in the background, so the game's first calls and listeners find both ready instead of waiting
    /// for them one after another.
    /// </summary>
    public bool ConnectAtOnce { get; init; }

    /// <summary>Replaces the HTTP handler (tests); by default a pooled socket handler.</summary>
    public Func<HttpMessageHandler>? HandlerFactory { get; init; }
}

/// <summary>Builds the cloud services of a device on a real backend (HTTP and the realtime hub).</summary>
public static class CloudClient
{
    public static CloudServices Create(CloudClientOptions options)
    {
        var session = new CloudSession(options);
        var realtime = new RealtimeConnection(session);
        var auth = new RemoteAuth(session, options.MainThread);
        var database = new RemoteDatabase(session, realtime, options.MainThread);
        var storage = new RemoteStorage(session, options.MainThread);
        var functions = new RemoteFunctions(session, options.MainThread);
        var messaging = new RemoteMessaging(realtime, options.MainThread);
        var crashReports = new RemoteCrashReports(session, options.MainThread);
        var rewards = new RemoteRewards(session, options.MainThread);
        // The connection asks for the access token first, so this refreshes it too.
        if (options.ConnectAtOnce) realtime.Open();
        return new CloudServices(auth, database, storage, functions, messaging, crashReports, rewards, new Owner(session, realtime)) { RemoteSession = session };
    }

    private sealed class Owner(CloudSession session, RealtimeConnection realtime) : IAsyncDisposable
    {
        private int disposed;

        public async ValueTask DisposeAsync()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0)
            {
                await realtime.DisposeAsync();
                session.Dispose();
            }
        }
    }
}
