/*
 * Implements the game's cloud interfaces (sign-in, database, storage, functions, rewards, crash
 * reports, messaging) over one backend session and, for live data and push, a realtime connection.
 * A call typically builds an HTTP request in a factory, hands it to the session and passes the
 * work through MainThreadTasks.Run with the game's queue. Events raised by the session or the
 * connection are posted to that same queue before game handlers see them. Only database calls are
 * chained one after another; the other services put no order between their calls.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Threading;

namespace ZelmoBront.Game.Cloud.Remote;

/// <summary>
/// Keeps its own copy of the user, replaced only by work posted to the queue, so the user seen by
/// game code changes together with StateChanged and not in the middle of a frame's work.
/// </summary>
internal sealed class RemoteAuth : ICloudAuth
{
    private readonly CloudSession session;
    private readonly IMainThreadQueue queue;
    private CloudUser? current;

    public RemoteAuth(CloudSession session, IMainThreadQueue queue)
    {
        this.session = session;
        this.queue = queue;
        // Takes over a user the session already has, since no UserChanged is raised here for a
        // sign-in that came earlier.
        current = ToUser(session.User);
        session.UserChanged += () =>
        {
            // Read when the event is raised, not when the posted work runs, so two quick changes
            // reach the game as two states in turn instead of the last one twice.
            var user = ToUser(session.User);
            queue.Post(() =>
            {
                // Set before the event, because handlers of StateChanged read CurrentUser.
                current = user;
                StateChanged?.Invoke();
            });
        };
    }

    /// <summary>The user as this device's main thread last heard of it.</summary>
    public CloudUser? CurrentUser => current;

    public event Action? StateChanged;

    /// <summary>Ready once the backend answers (at once for one that runs already); failed when it could not start.</summary>
    public Task<int> CheckDependenciesAsync() => MainThreadTasks.Run(queue, async () =>
    {
        await session.WaitForBackendAsync(CancellationToken.None).ConfigureAwait(false);
        // The number carries no detail: 0 is the only result, and failure shows as the exception
        // of the wait.
        return 0;
    });

    public Task<CloudUser> SignInAnonymouslyAsync() => MainThreadTasks.Run(queue, async () =>
    {
        var account = await session.SignInAnonymouslyAsync(CancellationToken.None).ConfigureAwait(false);
        // Built from the answer itself, as CurrentUser changes only once the queued update has
        // run. ToUser gives null only for a null account.
        return ToUser(account)!;
    });

    public Task<CloudUser> SignInWithGoogleIdTokenAsync(string idToken) => MainThreadTasks.Run(queue, async () =>
        ToUser(await session.SignInWithProviderAsync(CloudRoutes.GoogleSignIn, idToken, CancellationToken.None).ConfigureAwait(false))!);

    public Task<CloudUser> SignInWithFacebookAccessTokenAsync(string accessToken) => MainThreadTasks.Run(queue, async () =>
        ToUser(await session.SignInWithProviderAsync(CloudRoutes.FacebookSignIn, accessToken, CancellationToken.None).ConfigureAwait(false))!);

    public Task SignOutAsync() => MainThreadTasks.Run(queue, () => session.SignOutAsync(CancellationToken.None));

    /// <summary>
    /// Null stands for signed out and stays null. The provider list is copied with ToList, so it is
    /// not evaluated again later.
    /// </summary>
    private static CloudUser? ToUser(AccountInfo? account) =>
        account is null
            ? null
            : new CloudUser(account.UserId, account.DisplayName, account.Email, account.PhotoUrl,
                account.Providers.Select(p => new CloudProviderInfo(p.ProviderId, p.DisplayName, p.Email, p.PhotoUrl)).ToList());
}

/// <summary>
/// Two separate things share the lock: the tail of the call chain, and the table of listeners that
/// decides whether an event already queued may still reach its handler.
/// </summary>
internal sealed class RemoteDatabase(CloudSession session, RealtimeConnection realtime, IMainThreadQueue queue) : IRealtimeDatabase
{
    /// <summary>
    /// The same handler may be added several times for one path and query, so each id holds a stack
    /// with one registration per add. Stacks left empty are taken out.
    /// </summary>
    private readonly Dictionary<(string Path, string Query, EventHandler<ValueChangedEventArgs> Handler), Stack<RealtimeConnection.Registration>> listeners = [];
    private readonly object sync = new();
    /// <summary>
    /// Completes when the last call made so far has ended, well or badly. It never faults, which
    /// After relies on.
    /// </summary>
    private Task tail = Task.CompletedTask;

    public Task SetJsonAsync(IReadOnlyList<string> keys, string json) => Ordered(async () =>
    {
        using var _ = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Put, Address(keys, null))
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        }, CancellationToken.None).ConfigureAwait(false);
        // The value only gives Ordered a result type; callers see a plain Task.
        return true;
    });

    public Task RemoveAsync(IReadOnlyList<string> keys) => Ordered(async () =>
    {
        using var _ = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Delete, Address(keys, null)), CancellationToken.None).ConfigureAwait(false);
        return true;
    });

    public Task<DataSnapshot> ReadAsync(IReadOnlyList<string> keys, DbQuery? query) => Ordered(async () =>
    {
        using var response = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, Address(keys, query)), CancellationToken.None).ConfigureAwait(false);
        var json = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        // The snapshot is named after the last key of the path, or has no name when the path is
        // the root.
        return DataSnapshot.FromJson(keys.Count == 0 ? null : keys[^1], json);
    });

    public Task<int> ClaimGuestNumberAsync() => Ordered(async () =>
        (await session.SendForAsync<GuestNumberResponse>(() => new HttpRequestMessage(HttpMethod.Post, CloudRoutes.ClaimGuestNumber), CancellationToken.None)
            .ConfigureAwait(false)).Number);

    /// <summary>
    /// Runs the device's database calls one after another in the order they were made, so that a
    /// later write of a key always lands after an earlier one and a read sees the device's own writes.
    /// </summary>
    private Task<T> Ordered<T>(Func<Task<T>> call)
    {
        Task<T> operation;
        // Reading the tail and replacing it must be one step, or two threads could follow the same
        // call and run side by side. The place in the chain is fixed here, before the main-thread
        // queue is involved.
        lock (sync)
        {
            var previous = tail;
            operation = After(previous, call);
            // The empty continuation swallows the outcome, so a failure reaches only its own
            // caller. With calls A, B and C, if A throws, its task fails, yet B still starts after
            // it and C after B.
            tail = operation.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        return MainThreadTasks.Run(queue, () => operation);
    }

    private static async Task<T> After<T>(Task previous, Func<Task<T>> call)
    {
        await previous.ConfigureAwait(false);
        // With an idle chain the await above continues at once, inside the caller's lock; Task.Run
        // moves the call to the pool so that no request is built or sent while the lock is held.
        return await Task.Run(call).ConfigureAwait(false);
    }

    /// <summary>
    /// The callbacks work out the listener's id again from the keys, query and handler, so the
    /// caller must not change the key list while the listener is attached.
    /// </summary>
    public void AddListener(IReadOnlyList<string> keys, DbQuery? query, EventHandler<ValueChangedEventArgs> handler)
    {
        var key = keys.Count == 0 ? null : keys[^1];
        var sender = DatabaseReference.ForPath(this, DbPath.Join(keys));
        // Declared before Add because the callbacks capture the variable, which gets its value
        // only when Add returns.
        RealtimeConnection.Registration? registration = null;
        registration = realtime.Add([.. keys], query,
            json => queue.Post(() =>
            {
                // Checked when the posted work runs: a value queued before RemoveListener is
                // dropped instead of reaching a handler that was removed meanwhile.
                if (IsAttached(keys, query, handler, registration!))
                {
                    handler(sender, new ValueChangedEventArgs(DataSnapshot.FromJson(key, json)));
                }
            }),
            error => queue.Post(() =>
            {
                // An error ends the listener: it is detached first, so the handler hears of it
                // once and no later value follows. A listener removed already gets nothing.
                if (Detach(keys, query, handler, registration!))
                {
                    handler(sender, new ValueChangedEventArgs(new DatabaseError(error)));
                }
            }));
        lock (sync)
        {
            var id = (DbPath.Join(keys), query?.Describe() ?? "", handler);
            if (!listeners.TryGetValue(id, out var stack))
            {
                listeners[id] = stack = new Stack<RealtimeConnection.Registration>();
            }
            stack.Push(registration);
        }
    }

    /// <summary>
    /// Undoes one add, the newest with the same path, query and handler; an unknown combination is
    /// ignored.
    /// </summary>
    public void RemoveListener(IReadOnlyList<string> keys, DbQuery? query, EventHandler<ValueChangedEventArgs> handler)
    {
        RealtimeConnection.Registration? registration = null;
        lock (sync)
        {
            var id = (DbPath.Join(keys), query?.Describe() ?? "", handler);
            if (listeners.TryGetValue(id, out var stack) && stack.Count > 0)
            {
                registration = stack.Pop();
                if (stack.Count == 0)
                {
                    listeners.Remove(id);
                }
            }
        }
        if (registration is not null)
        {
            // Called after the lock is released, so the connection's work never runs while the
            // listener table is held.
            realtime.Remove(registration);
        }
    }

    private bool IsAttached(IReadOnlyList<string> keys, DbQuery? query, EventHandler<ValueChangedEventArgs> handler, RealtimeConnection.Registration registration)
    {
        lock (sync)
        {
            return listeners.TryGetValue((DbPath.Join(keys), query?.Describe() ?? "", handler), out var stack) && stack.Contains(registration);
        }
    }

    private bool Detach(IReadOnlyList<string> keys, DbQuery? query, EventHandler<ValueChangedEventArgs> handler, RealtimeConnection.Registration registration)
    {
        lock (sync)
        {
            var id = (DbPath.Join(keys), query?.Describe() ?? "", handler);
            if (!listeners.TryGetValue(id, out var stack) || !stack.Contains(registration))
            {
                return false;
            }
            // A stack lists its newest entry first, so the rest is reversed before it is pushed
            // again. From A, B, C with B leaving, the list reads C, A, is turned to A, C, and C
            // ends on top as before.
            var rest = stack.Where(r => r != registration).Reverse().ToList();
            if (rest.Count == 0)
            {
                listeners.Remove(id);
            }
            else
            {
                listeners[id] = new Stack<RealtimeConnection.Registration>(rest);
            }
            return true;
        }
    }

    private static string Address(IReadOnlyList<string> keys, DbQuery? query)
    {
        // Each key is escaped by itself, so a slash inside a key cannot split the path: "a/b" and
        // "c d" become a%2Fb/c%20d. No keys leave the database route with a closing slash.
        var path = CloudRoutes.Database + "/" + string.Join('/', keys.Select(Uri.EscapeDataString));
        if (query is null)
        {
            return path;
        }
        var parts = new List<string> { $"{CloudRoutes.OrderByParam}={(query.OrderBy == DbOrderBy.Key ? "key" : "child")}" };
        if (query.ChildKey is not null)
        {
            parts.Add($"{CloudRoutes.ChildParam}={Uri.EscapeDataString(query.ChildKey)}");
        }
        if (query.StartAt is { } start)
        {
            // The invariant culture keeps the decimal point on devices that write a comma: 1.5
            // must not go out as 1,5.
            parts.Add($"{CloudRoutes.StartAtParam}={start.ToString("R", CultureInfo.InvariantCulture)}");
        }
        if (query.LimitToFirst is { } first)
        {
            parts.Add($"{CloudRoutes.LimitToFirstParam}={first.ToString(CultureInfo.InvariantCulture)}");
        }
        if (query.LimitToLast is { } last)
        {
            parts.Add($"{CloudRoutes.LimitToLastParam}={last.ToString(CultureInfo.InvariantCulture)}");
        }
        return path + "?" + string.Join('&', parts);
    }
}

/// <remarks>
/// The backend may store an upload under another name than the one asked for (a no-user name another
/// device holds gets a fresh number); the address of the name asked for is then the stored object's.
/// </remarks>
internal sealed class RemoteStorage(CloudSession session, IMainThreadQueue queue) : ICloudStorage
{
    /// <summary>
    /// Maps the name asked for to the name the backend answered with. It lives in memory only, and
    /// a later upload of the same name overwrites the entry.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> storedAs = new(StringComparer.Ordinal);

    public Task PutBytesAsync(string objectName, byte[] bytes) => MainThreadTasks.Run(queue, () => UploadAsync(objectName, bytes));

    public Task PutFileAsync(string objectName, string fileUrl) => MainThreadTasks.Run(queue, async () =>
    {
        // Relative and web addresses are refused before any reading.
        if (!Uri.TryCreate(fileUrl, UriKind.Absolute, out var uri) || !uri.IsFile)
        {
            throw new CloudException("Not a file:// address: " + fileUrl);
        }
        byte[] bytes;
        try
        {
            bytes = await File.ReadAllBytesAsync(uri.LocalPath).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable files surface as CloudException, with the cause kept inside; other
            // exceptions pass through unchanged.
            throw new CloudException("The file could not be read: " + e.Message, 0, e);
        }
        await UploadAsync(objectName, bytes).ConfigureAwait(false);
    });

    public Task<string> GetDownloadUrlAsync(string objectName) => MainThreadTasks.Run(queue, async () =>
    {
        // A name not uploaded through this object is looked up as it stands.
        var stored = storedAs.GetValueOrDefault(objectName, objectName);
        return (await session.SendForAsync<UploadResponse>(() => new HttpRequestMessage(HttpMethod.Get, Address(stored)), CancellationToken.None)
            .ConfigureAwait(false)).DownloadUrl;
    });

    private async Task UploadAsync(string objectName, byte[] bytes)
    {
        var answer = await session.SendForAsync<UploadResponse>(() => new HttpRequestMessage(HttpMethod.Put, Address(objectName))
        {
            Content = new ByteArrayContent(bytes),
        }, CancellationToken.None).ConfigureAwait(false);
        // Recorded only after the answer arrives, so a failed upload leaves the earlier mapping in
        // place.
        storedAs[objectName] = answer.Name;
    }

    /// <summary>
    /// Outer slashes are trimmed and the inner ones kept as separators: "/pics/my cat.png" becomes
    /// pics/my%20cat.png under the storage route.
    /// </summary>
    private static string Address(string objectName) =>
        CloudRoutes.Storage + "/" + string.Join('/', objectName.Trim('/').Split('/').Select(Uri.EscapeDataString));
}

internal sealed class RemoteFunctions(CloudSession session, IMainThreadQueue queue) : ICloudFunctions
{
    public Task<string?> CallAsync(string name, IReadOnlyDictionary<string, string> data) => MainThreadTasks.Run(queue, async () =>
    {
        // Copied once outside the factory, so each request it builds carries the same values.
        var body = new FunctionCallRequest(new Dictionary<string, string>(data));
        var response = await session.SendForAsync<FunctionCallResponse>(() => new HttpRequestMessage(HttpMethod.Post, CloudRoutes.Functions + "/" + Uri.EscapeDataString(name))
        {
            Content = JsonContent.Create(body, options: CloudJson.Options),
        }, CancellationToken.None).ConfigureAwait(false);
        return response.Result;
    });
}

/// <summary>
/// Claiming takes the id of an offer, sent in the body, while the kind is escaped into the route in
/// both calls.
/// </summary>
internal sealed class RemoteRewards(CloudSession session, IMainThreadQueue queue) : ICloudRewards
{
    public Task<RewardOffer> RequestOfferAsync(string kind) => MainThreadTasks.Run(queue, () =>
        session.SendForAsync<RewardOffer>(() => new HttpRequestMessage(HttpMethod.Post, RewardRoutes.Offer(Uri.EscapeDataString(kind))), CancellationToken.None));

    public Task<RewardClaimResponse> ClaimAsync(string kind, string offerId) => MainThreadTasks.Run(queue, () =>
        session.SendForAsync<RewardClaimResponse>(() => new HttpRequestMessage(HttpMethod.Post, RewardRoutes.Claim(Uri.EscapeDataString(kind)))
        {
            Content = JsonContent.Create(new RewardClaimRequest(offerId), options: CloudJson.Options),
        }, CancellationToken.None));
}

internal sealed class RemoteCrashReports(CloudSession session, IMainThreadQueue queue) : ICloudCrashReports
{
    /// <summary>
    /// The answer is only disposed. A failure has to reach the returned task, because
    /// UploadingCrashReportLog drops its waiting lines only when that task succeeds.
    /// </summary>
    public Task UploadAsync(IReadOnlyList<string> lines) => MainThreadTasks.Run(queue, async () =>
    {
        using var _ = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, CloudRoutes.CrashReports)
        {
            Content = JsonContent.Create(new CrashReportRequest(lines), options: CloudJson.Options),
        }, CancellationToken.None).ConfigureAwait(false);
    });
}

internal sealed class RemoteMessaging : ICloudMessaging
{
    private readonly IMainThreadQueue queue;
    private readonly RealtimeConnection realtime;
    private Action<string>? tokenReceived;
    /// <summary>
    /// The last token heard, kept for handlers that subscribe after it arrived.
    /// </summary>
    private string? token;

    public RemoteMessaging(RealtimeConnection realtime, IMainThreadQueue queue)
    {
        this.queue = queue;
        this.realtime = realtime;
        realtime.PushRegistered += registration => queue.Post(() =>
        {
            // Stored before the handlers run, so one that subscribes from inside another still
            // finds it.
            token = registration.Token;
            tokenReceived?.Invoke(registration.Token);
        });
        realtime.PushReceived += message => queue.Post(() => MessageReceived?.Invoke(ToMessage(message)));
    }

    public event Action<string>? TokenReceived
    {
        add
        {
            tokenReceived += value;
            // Push is asked for only once somebody wants the token; without a subscriber this
            // class never requests it.
            realtime.WantPush();
            if (token is { } known && value is not null)
            {
                // A late subscriber gets the known token through the queue, after the subscribing
                // code has returned to it, and other handlers are not called again.
                queue.Post(() => value(known));
            }
        }
        remove => tokenReceived -= value;
    }

    public event Action<CloudMessage>? MessageReceived;

    /// <summary>
    /// A message with neither title nor body is data only and gets no notification; one of the two
    /// is enough for one. Missing data becomes an empty dictionary, so handlers need no null check.
    /// </summary>
    internal static CloudMessage ToMessage(PushMessage message) =>
        new(message.MessageType,
            string.IsNullOrEmpty(message.Title) && string.IsNullOrEmpty(message.Body) ? null : new CloudNotification(message.Title, message.Body),
            message.Data ?? new Dictionary<string, string>());
}
