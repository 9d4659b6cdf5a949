using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Game.Cloud;

/// <summary>A sign-in provider linked to the account (provider id such as "google.com", with that provider's profile).</summary>
public sealed record CloudProviderInfo(string ProviderId, string DisplayName, string Email, string PhotoUrl);

/// <summary>The signed-in user of the authentication service.</summary>
public sealed record CloudUser(string UserId, string DisplayName, string Email, string PhotoUrl, IReadOnlyList<CloudProviderInfo> ProviderData);

/// <summary>A failed cloud call; the message is the service's own and may be shown to the user.</summary>
public sealed class CloudException(string message, int statusCode = 0, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The HTTP status of a refused call, or 0 when the service was not reached.</summary>
    public int StatusCode { get; } = statusCode;
}

/// <summary>
/// The authentication service. Completions and the user-changed notification run on the device's
/// main thread. A sign-in ends cancelled (a cancelled task), failed (a faulted task whose
/// exception message is meant for the user) or succeeded (the signed-in user).
/// </summary>
public interface ICloudAuth
{
    /// <summary>The client kit's start-up check: 0 when ready.</summary>
    Task<int> CheckDependenciesAsync();

    CloudUser? CurrentUser { get; }

    /// <summary>Raised whenever the signed-in user changes (signed in, replaced or signed out).</summary>
    event Action? StateChanged;

    Task<CloudUser> SignInAnonymouslyAsync();

    Task<CloudUser> SignInWithGoogleIdTokenAsync(string idToken);

    Task<CloudUser> SignInWithFacebookAccessTokenAsync(string accessToken);

    Task SignOutAsync();
}

/// <summary>The error a value listener receives instead of a value; the listener is detached by the service after it.</summary>
public sealed record DatabaseError(string Message);

public sealed class ValueChangedEventArgs : EventArgs
{
    public ValueChangedEventArgs(DataSnapshot snapshot) => Snapshot = snapshot;

    public ValueChangedEventArgs(DatabaseError error) => DatabaseError = error;

    public DataSnapshot? Snapshot { get; }

    public DatabaseError? DatabaseError { get; }
}

/// <summary>
/// The realtime JSON database. Implementations provide these few operations on parsed paths;
/// game code goes through <see cref="DatabaseReference"/> and <see cref="DatabaseQuery"/>.
/// Every completion and listener call runs on the device's main thread.
/// </summary>
public interface IRealtimeDatabase
{
    DatabaseReference RootReference => new(this, []);

    DatabaseReference GetReference(string path) => DatabaseReference.ForPath(this, path);

    /// <summary>Replaces the node by a JSON text (a plain value is a JSON text too).</summary>
    Task SetJsonAsync(IReadOnlyList<string> keys, string json);

    Task RemoveAsync(IReadOnlyList<string> keys);

    Task<DataSnapshot> ReadAsync(IReadOnlyList<string> keys, DbQuery? query);

    /// <summary>Calls handler at once with the current value, then after every change, or once with an error.</summary>
    void AddListener(IReadOnlyList<string> keys, DbQuery? query, EventHandler<ValueChangedEventArgs> handler);

    /// <summary>Detaches the listener attached with the same path, query and handler.</summary>
    void RemoveListener(IReadOnlyList<string> keys, DbQuery? query, EventHandler<ValueChangedEventArgs> handler);

    /// <summary>
    /// Hands out the next guest number: the stored guestNumber/guestNumber (0 when absent), which the
    /// service moves to that number + 1 in the same step, so two devices never get the same one.
    /// </summary>
    Task<int> ClaimGuestNumberAsync();
}

/// <summary>File storage: uploads under an object name, then the object's absolute download address.</summary>
public interface ICloudStorage
{
    StorageReference GetReference(string path) => new(this, path.Trim('/'));

    Task PutBytesAsync(string objectName, byte[] bytes);

    /// <summary>Uploads the local file named by a file:// address.</summary>
    Task PutFileAsync(string objectName, string fileUrl);

    Task<string> GetDownloadUrlAsync(string objectName);
}

public sealed class StorageReference(ICloudStorage storage, string path)
{
    public string Path { get; } = path;

    public StorageReference Child(string relative) => new(storage, Path.Length == 0 ? relative.Trim('/') : Path + "/" + relative.Trim('/'));

    public Task PutBytesAsync(byte[] bytes) => storage.PutBytesAsync(Path, bytes);

    public Task PutFileAsync(string fileUrl) => storage.PutFileAsync(Path, fileUrl);

    public Task<string> GetDownloadUrlAsync() => storage.GetDownloadUrlAsync(Path);
}

/// <summary>Callable cloud functions: a name and a map of string arguments.</summary>
public interface ICloudFunctions
{
    Task<string?> CallAsync(string name, IReadOnlyDictionary<string, string> data);
}

public sealed record CloudNotification(string Title, string Body);

/// <summary>A received push message: its type, its notification part (title and body) when it has one, and its data.</summary>
public sealed record CloudMessage(string? MessageType, CloudNotification? Notification, IReadOnlyDictionary<string, string> Data);

/// <summary>
/// Push messaging. TokenReceived carries the device's registration token (possibly repeated; a
/// handler that subscribes after the token is known gets it too); MessageReceived carries every
/// message sent to that token. Both run on the main thread.
/// </summary>
public interface ICloudMessaging
{
    event Action<string>? TokenReceived;

    event Action<CloudMessage>? MessageReceived;
}

/// <summary>Uploads crash-report lines to the backend, kept there with the user and the time.</summary>
public interface ICloudCrashReports
{
    Task UploadAsync(IReadOnlyList<string> lines);
}

/// <summary>
/// The rewards the backend pays into the signed-in user's profile itself: the device asks for an offer of a
/// kind (<see cref="RewardKinds"/>) when it shows the reward, and claims that offer once; the coins then
/// reach the cached record through the profile listener. A refused call fails with a <see cref="CloudException"/>.
/// </summary>
public interface ICloudRewards
{
    Task<RewardOffer> RequestOfferAsync(string kind);

    /// <summary>Claims an offer; a second claim of the same offer pays nothing.</summary>
    Task<RewardClaimResponse> ClaimAsync(string kind, string offerId);
}

/// <summary>The cloud services of one device.</summary>
public sealed class CloudServices(
    ICloudAuth auth,
    IRealtimeDatabase database,
    ICloudStorage storage,
    ICloudFunctions functions,
    ICloudMessaging messaging,
    ICloudCrashReports crashReports,
    ICloudRewards rewards,
    IAsyncDisposable? owner = null) : IAsyncDisposable
{
    public ICloudAuth Auth { get; } = auth;

    public IRealtimeDatabase Database { get; } = database;

    public ICloudStorage Storage { get; } = storage;

    public ICloudFunctions Functions { get; } = functions;

    public ICloudMessaging Messaging { get; } = messaging;

    public ICloudCrashReports CrashReports { get; } = crashReports;

    public ICloudRewards Rewards { get; } = rewards;

    /// <summary>The signed-in HTTP session when these services talk to a real backend; other services of that backend reuse it.</summary>
    internal Remote.CloudSession? RemoteSession { get; init; }

    public ValueTask DisposeAsync() => owner?.DisposeAsync() ?? ValueTask.CompletedTask;
}
