/*
 * Gives one simulated device its set of cloud services, all working on the state of a shared
 * in-memory cloud. Most service methods read the signed-in user id, then hand their work to the
 * device's Call, which runs it immediately and decides how the resulting task completes. Database
 * and storage calls pass the data flag and may complete at once; the others complete through the
 * device's queue. Events, listener values and push messages reach the game through that same
 * queue, so a test must let it run to see them.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Threading;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Simulation.Cloud;

/// <summary>One device on an <see cref="InMemoryCloud"/>: its cloud services, delivering on its queue.</summary>
public sealed class InMemoryDevice : IAsyncDisposable
{
    /// <summary>
    /// Services is built last because it is handed the other properties' values; moved up, it would
    /// receive nulls. The services get this device before it is complete, so their constructors may
    /// only store it.
    /// </summary>
    internal InMemoryDevice(InMemoryCloud cloud, IMainThreadQueue queue, string? signedInUserId)
    {
        Cloud = cloud;
        Queue = queue;
        Auth = new InMemoryAuth(this, signedInUserId);
        Database = new InMemoryDatabase(this);
        Storage = new InMemoryStorage(this);
        Functions = new InMemoryFunctions(this);
        Messaging = new InMemoryMessaging(this);
        CrashReports = new InMemoryCrashReports(this);
        Rewards = new InMemoryRewards(this);
        Services = new CloudServices(Auth, Database, Storage, Functions, Messaging, CrashReports, Rewards, this);
    }

    public InMemoryCloud Cloud { get; }

    public IMainThreadQueue Queue { get; }

    public InMemoryAuth Auth { get; }

    public InMemoryDatabase Database { get; }

    public InMemoryStorage Storage { get; }

    public InMemoryFunctions Functions { get; }

    public InMemoryMessaging Messaging { get; }

    public InMemoryCrashReports CrashReports { get; }

    public InMemoryRewards Rewards { get; }

    public CloudServices Services { get; }

    internal string? UserId => Auth.CurrentUser?.UserId;

    /// <summary>
    /// Does the work at once, in call order as the real client does, and completes the task on the
    /// device's main thread; a database or storage call (<paramref name="data"/>) of a cloud whose data
    /// completes at once is complete when it returns.
    /// </summary>
    internal Task<T> Call<T>(Func<T> work, bool data = false)
    {
        T result;
        try
        {
            // Checked before the work, so a call that fails on cue changes nothing in the cloud.
            if (Cloud.Failure() is { } failure)
            {
                throw failure;
            }
            result = work();
        }
        catch (Exception e)
        {
            // Whatever the work throws becomes a failed task, so the caller meets the error on
            // awaiting it and not at the call itself.
            return data && Cloud.DataCompletesAtOnce ? Task.FromException<T>(e) : MainThreadTasks.Run<T>(Queue, () => Task.FromException<T>(e));
        }
        return data && Cloud.DataCompletesAtOnce ? Task.FromResult(result) : MainThreadTasks.Run(Queue, () => Task.FromResult(result));
    }

    /// <summary>
    /// Wraps the action in a function with a dummy result, so that both forms share one path for
    /// failures and completion.
    /// </summary>
    internal Task Call(Action work, bool data = false) => Call(() =>
    {
        work();
        return true;
    }, data);

    /// <summary>
    /// Drops the device's listeners from the cloud. A value already queued for one of them is
    /// dropped too, since the cloud checks that a listener is still attached before calling it.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        Cloud.RemoveDevice(this);
        return ValueTask.CompletedTask;
    }
}

public sealed class InMemoryAuth : ICloudAuth
{
    private readonly InMemoryDevice device;

    internal InMemoryAuth(InMemoryDevice device, string? signedInUserId)
    {
        this.device = device;
        // The starting user is in place without StateChanged being raised; null starts the device
        // signed out.
        CurrentUser = signedInUserId is null ? null : new CloudUser(signedInUserId, "", "", "", []);
    }

    /// <summary>What the start-up check answers (0: ready).</summary>
    public int DependencyStatus { get; set; }

    public CloudUser? CurrentUser { get; private set; }

    public event Action? StateChanged;

    /// <summary>
    /// Does not go through the device's Call, so the cloud's FailureMessage has no effect on it;
    /// only DependencyStatus decides the answer.
    /// </summary>
    public Task<int> CheckDependenciesAsync() => MainThreadTasks.Run(device.Queue, () => Task.FromResult(DependencyStatus));

    public Task<CloudUser> SignInAnonymouslyAsync() => device.Call(() =>
    {
        var user = new CloudUser(NewUserId(), "", "", "", []);
        // Posted from inside the work, and so ahead of the task's completion, which Call arranges
        // only after the work returns. CurrentUser keeps its old value until the queue runs this.
        device.Queue.Post(() =>
        {
            CurrentUser = user;
            StateChanged?.Invoke();
        });
        return user;
    });

    public Task<CloudUser> SignInWithGoogleIdTokenAsync(string idToken) =>
        device.Call<CloudUser>(() => throw new CloudException("Google sign-in is not offered by this backend yet."));

    public Task<CloudUser> SignInWithFacebookAccessTokenAsync(string accessToken) =>
        device.Call<CloudUser>(() => throw new CloudException("Facebook login is not offered by this backend yet."));

    public Task SignOutAsync() => device.Call(() => device.Queue.Post(() =>
    {
        // Tested when the queue runs, not when sign-out is asked for: two sign-outs queued
        // together raise StateChanged once.
        if (CurrentUser is not null)
        {
            CurrentUser = null;
            StateChanged?.Invoke();
        }
    }));

    /// <summary>Signs a user in at once, as a device that was signed in on an earlier run.</summary>
    public void SetSignedIn(string? userId)
    {
        // Skips the queue and raises StateChanged on the caller's thread, even when the same user
        // is set again.
        CurrentUser = userId is null ? null : new CloudUser(userId, "", "", "", []);
        StateChanged?.Invoke();
    }

    /// <summary>
    /// A GUID in "N" form has 32 hex digits; the first 27 after the "u" make an id of 28
    /// characters.
    /// </summary>
    private static string NewUserId() => "u" + Guid.NewGuid().ToString("N")[..27];
}

public sealed class InMemoryDatabase(InMemoryDevice device) : IRealtimeDatabase
{
    public Task SetJsonAsync(IReadOnlyList<string> keys, string json)
    {
        var uid = device.UserId;
        return device.Call(() =>
        {
            // A JSON null is refused here because a null value given to the cloud's Write means
            // removal, which is left to RemoveAsync.
            var value = Parse(json) ?? throw new CloudException("The value is null or empty; remove a node with DELETE.", 400);
            device.Cloud.Write(uid, [.. keys], value);
        }, data: true);
    }

    public Task RemoveAsync(IReadOnlyList<string> keys)
    {
        var uid = device.UserId;
        return device.Call(() => device.Cloud.Write(uid, [.. keys], null), data: true);
    }

    public Task<DataSnapshot> ReadAsync(IReadOnlyList<string> keys, DbQuery? query)
    {
        var uid = device.UserId;
        // The snapshot is named after the last key, so a read of users/u1 has the key "u1"; the
        // root has no key and gets null.
        return device.Call(() => DataSnapshot.FromNode(keys.Count == 0 ? null : keys[^1], device.Cloud.Read(uid, [.. keys], query)), data: true);
    }

    public Task<int> ClaimGuestNumberAsync()
    {
        var uid = device.UserId;
        // Returns the stored number and leaves it one higher: 7 gives 7 and stores 8, while a
        // missing number gives 0 and stores 1. The cloud does this under its lock, so two devices
        // cannot get the same number.
        return device.Call(() => uid is null ? throw new CloudException("Permission denied: sign in first.", 401) : device.Cloud.ClaimGuestNumber(), data: true);
    }

    /// <summary>
    /// Does not use Call, so nothing is thrown or returned when the rules refuse the read; the
    /// handler gets the error through the queue instead.
    /// </summary>
    public void AddListener(IReadOnlyList<string> keys, DbQuery? query, EventHandler<ValueChangedEventArgs> handler) =>
        device.Cloud.AddListener(device, [.. keys], query, handler, DatabaseReference.ForPath(this, DbPath.Join(keys)));

    /// <summary>
    /// Must get the same path, an equal query and the same handler as when adding. If it was added
    /// twice, one call removes only the latest; with no match nothing happens.
    /// </summary>
    public void RemoveListener(IReadOnlyList<string> keys, DbQuery? query, EventHandler<ValueChangedEventArgs> handler) =>
        device.Cloud.RemoveListener(device, [.. keys], query, handler);

    private static System.Text.Json.Nodes.JsonNode? Parse(string json)
    {
        try
        {
            return JsonTree.Parse(json);
        }
        catch (InvalidValueException e)
        {
            // Turned into the cloud's own exception so that callers handle bad JSON like any other
            // refused request.
            throw new CloudException(e.Message, 400);
        }
    }
}

public sealed class InMemoryStorage(InMemoryDevice device) : ICloudStorage
{
    public Task PutBytesAsync(string objectName, byte[] bytes)
    {
        var uid = device.UserId;
        return device.Call(() => device.Cloud.PutFile(uid, objectName, bytes), data: true);
    }

    public Task PutFileAsync(string objectName, string fileUrl)
    {
        var uid = device.UserId;
        return device.Call(() =>
        {
            if (!Uri.TryCreate(fileUrl, UriKind.Absolute, out var uri) || !uri.IsFile || !File.Exists(uri.LocalPath))
            {
                throw new CloudException("The file could not be read: " + fileUrl);
            }
            device.Cloud.PutFile(uid, objectName, File.ReadAllBytes(uri.LocalPath));
        }, data: true);
    }

    /// <summary>
    /// Passes no user id; the cloud answers by object name alone and fails with 404 when nothing
    /// was uploaded under it.
    /// </summary>
    public Task<string> GetDownloadUrlAsync(string objectName) => device.Call(() => device.Cloud.DownloadUrl(objectName), data: true);
}

public sealed class InMemoryFunctions(InMemoryDevice device) : ICloudFunctions
{
    public Task<string?> CallAsync(string name, IReadOnlyDictionary<string, string> data)
    {
        var uid = device.UserId;
        var copy = new Dictionary<string, string>(data);
        // Without the data flag the task completes through the queue even on a scripted cloud, and
        // "sent" is returned only if the cloud accepted the call.
        return device.Call<string?>(() =>
        {
            device.Cloud.Call(uid, name, copy);
            return "sent";
        });
    }
}

public sealed class InMemoryRewards(InMemoryDevice device) : ICloudRewards
{
    public Task<RewardOffer> RequestOfferAsync(string kind)
    {
        var uid = device.UserId;
        return device.Call(() => device.Cloud.OfferReward(uid, kind));
    }

    public Task<RewardClaimResponse> ClaimAsync(string kind, string offerId)
    {
        var uid = device.UserId;
        // Claiming the same offer a second time does not fail: it pays nothing and reports the
        // present balance.
        return device.Call(() => device.Cloud.ClaimReward(uid, kind, offerId));
    }
}

public sealed class InMemoryMessaging : ICloudMessaging
{
    private readonly InMemoryDevice device;
    private Action<string>? tokenReceived;

    internal InMemoryMessaging(InMemoryDevice device) => this.device = device;

    /// <summary>This device's registration token, once something listened for it.</summary>
    public string? Token { get; private set; }

    public event Action<string>? TokenReceived
    {
        add
        {
            tokenReceived += value;
            // The first subscriber makes the device register; later ones reuse that token, so a
            // device keeps one address for pushes.
            Token ??= device.Cloud.RegisterPush(this);
            var token = Token;
            // Tells only the new subscriber, through the queue, so earlier ones do not hear the
            // token again.
            device.Queue.Post(() => value?.Invoke(token));
        }
        remove => tokenReceived -= value;
    }

    public event Action<CloudMessage>? MessageReceived;

    /// <summary>
    /// Called by the cloud on the sender's thread and moved to this device's queue. Handlers are
    /// looked up when the queue runs, so one attached in between still gets the message; with none
    /// it is lost.
    /// </summary>
    internal void Receive(PushMessage message) => device.Queue.Post(() => MessageReceived?.Invoke(
        new CloudMessage(message.MessageType, new CloudNotification(message.Title, message.Body), message.Data)));
}

public sealed class InMemoryCrashReports(InMemoryDevice device) : ICloudCrashReports
{
    public Task UploadAsync(IReadOnlyList<string> lines)
    {
        var uid = device.UserId;
        var copy = lines.ToList();
        return device.Call(() => device.Cloud.AddCrashReports(uid, copy));
    }
}
