using System.Security.Cryptography;
using System.Text.Json.Nodes;
using ZelmoBront.Backend.Database;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Threading;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Simulation.Cloud;

/// <summary>
/// The one cloud of the tests, in memory: one shared "backend" state and any number of devices on it,
/// each delivering on its own main-thread queue. Values go through the same JSON canonicalisation,
/// rules, queries and listener semantics as the real backend, so what the backend would refuse is
/// refused here too. It keeps what the devices did (<see cref="Reads"/>, <see cref="Writes"/>,
/// <see cref="Files"/>, <see cref="FunctionCalls"/>, <see cref="CrashReports"/>), fails on cue
/// (<see cref="FailureMessage"/>, <see cref="ReadFailure"/>, <see cref="UploadFailure"/>), and holds the
/// profiles that simulated devices' <see cref="InMemoryProfileWriter"/>s write.
/// </summary>
public sealed class InMemoryCloud
{
    private readonly object sync = new();
    private readonly List<Listener> listeners = [];
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InMemoryMessaging> devicesByToken = new(StringComparer.Ordinal);
    private readonly List<(string UserId, string Line)> crashReports = [];
    private readonly List<(string Name, IReadOnlyDictionary<string, string> Data, string? Caller)> calls = [];
    private readonly List<string> reads = [];
    private readonly List<(string Path, string Json)> writes = [];
    private readonly Dictionary<string, (string UserId, string Kind, bool Claimed)> rewardOffers = new(StringComparer.Ordinal);
    private JsonNode? root;

    /// <summary>
    /// The cloud as a test of one device's logic scripts it: database and storage calls complete at once on
    /// the caller's thread, so a test on the manual clock sees them in the same frame; no rules apply; a
    /// download address is https://files.test/ and the object's name.
    /// </summary>
    public static InMemoryCloud Scripted() =>
        new() { DataCompletesAtOnce = true, EnforceRules = false, DownloadTokens = false, StorageBaseUrl = "https://files.test/" };

    private sealed class Listener(InMemoryDevice device, string[] keys, DbQuery? query, EventHandler<ValueChangedEventArgs> handler, object sender)
    {
        public InMemoryDevice Device { get; } = device;
        public string[] Keys { get; } = keys;
        public DbQuery? Query { get; } = query;
        public EventHandler<ValueChangedEventArgs> Handler { get; } = handler;
        public object Sender { get; } = sender;
        public string? LastJson { get; set; }
    }

    /// <summary>The base of download addresses.</summary>
    private readonly Dictionary<(string Answerer, string Asker), long> answers = [];

    public string StorageBaseUrl { get; set; } = "https://storage.invalid/";

    /// <summary>Download addresses end in an unguessable token, as the backend's do (on by default).</summary>
    public bool DownloadTokens { get; set; } = true;

    /// <summary>When set, every call of every device fails with this message (a backend out of reach).</summary>
    public string? FailureMessage { get; set; }

    /// <summary>When set, every database read fails with this message.</summary>
    public string? ReadFailure { get; set; }

    /// <summary>When set, every upload fails with this message.</summary>
    public string? UploadFailure { get; set; }

    /// <summary>Applies the backend's security rules and storage checks to device calls (on by default).</summary>
    public bool EnforceRules { get; set; } = true;

    /// <summary>
    /// Database and storage calls complete at once on the caller's thread instead of on the device's main
    /// thread after the work; the other services still complete on the main thread.
    /// </summary>
    public bool DataCompletesAtOnce { get; set; }

    /// <summary>The paths the devices read, in order.</summary>
    public IReadOnlyList<string> Reads
    {
        get
        {
            lock (sync)
            {
                return [.. reads];
            }
        }
    }

    /// <summary>Every write the devices made that was stored, as its path and canonical JSON ("null" removes), in order.</summary>
    public IReadOnlyList<(string Path, string Json)> Writes
    {
        get
        {
            lock (sync)
            {
                return [.. writes];
            }
        }
    }

    /// <summary>The uploaded files by object name, as they are now; safe to read from other threads (a test's HTTP server serving them).</summary>
    public IReadOnlyDictionary<string, byte[]> Files
    {
        get
        {
            lock (sync)
            {
                return new Dictionary<string, byte[]>(files, StringComparer.Ordinal);
            }
        }
    }

    /// <summary>How many value listeners are attached to that path, over every device.</summary>
    public int ListenersOn(string path)
    {
        lock (sync)
        {
            return listeners.Count(l => DbPath.Join(l.Keys) == path);
        }
    }

    public InMemoryDevice CreateDevice(IMainThreadQueue queue, string? signedInUserId = null) => new(this, queue, signedInUserId);

    /// <summary>A device's writer of its user's profile fields, its deliveries on the queue into the device's cached record.</summary>
    public InMemoryProfileWriter ProfileWriter(IMainThreadQueue queue, InventoryState inventory, string? signedInUserId = null) =>
        new(CreateDevice(queue, signedInUserId), inventory);

    /// <summary>Writes as the operator would, past the rules.</summary>
    public void SeedJson(string path, string json) => Write(null, DbPath.Parse(path), JsonTree.Parse(json), byDevice: false);

    /// <summary>The stored profile users/&lt;uid&gt;, or none.</summary>
    public UserData? User(string userId)
    {
        lock (sync)
        {
            return JsonTree.Get(root, [DatabaseRules.Users, userId]) is JsonObject record ? UserDataJson.FromJson(record.ToJsonString()) : null;
        }
    }

    /// <summary>The stored JSON at a path ("null" when absent).</summary>
    public string PeekJson(string path)
    {
        lock (sync)
        {
            return JsonTree.ToJson(JsonTree.Get(root, DbPath.Parse(path)));
        }
    }

    public byte[]? PeekFile(string name)
    {
        lock (sync)
        {
            return files.TryGetValue(name, out var bytes) ? bytes : null;
        }
    }

    public IReadOnlyList<(string UserId, string Line)> CrashReports
    {
        get
        {
            lock (sync)
            {
                return [.. crashReports];
            }
        }
    }

    public IReadOnlyList<(string Name, IReadOnlyDictionary<string, string> Data, string? Caller)> FunctionCalls
    {
        get
        {
            lock (sync)
            {
                return [.. calls];
            }
        }
    }

    internal Exception? Failure() => FailureMessage is { } message ? new CloudException(message) : null;

    internal void Write(string? uid, string[] keys, JsonNode? value, bool byDevice = true)
    {
        List<(Listener, string)> deliveries;
        lock (sync)
        {
            if (byDevice && EnforceRules)
            {
                var decision = DatabaseRules.CheckWrite(uid, keys, value);
                if (!decision.Allowed)
                {
                    throw new CloudException(decision.Error, decision.ValueIsInvalid ? 400 : 403);
                }
                if (SocialWriteRules.Covers(keys))
                {
                    // The facts answer at once from the tree held under the lock.
                    decision = SocialWriteRules.CheckAsync(uid!, keys, value is null, new TreeFacts(this), DateTimeOffset.UtcNow, CancellationToken.None)
                        .GetAwaiter().GetResult();
                    if (!decision.Allowed)
                    {
                        throw new CloudException(decision.Error, 403);
                    }
                }
                if (decision.RequiresGuestNumberIncrement && !DatabaseRules.IsGuestNumberIncrement(JsonTree.Get(root, keys), value))
                {
                    throw new CloudException("guestNumber/guestNumber moves only from its stored value to that value + 1; read it again.", 409);
                }
            }
            if (keys.Length == 0 && value is not null and not JsonObject)
            {
                throw new CloudException("The root holds only an object.", 400);
            }
            root = JsonTree.Set(root, keys, JsonTree.Clone(value));
            if (byDevice)
            {
                writes.Add((DbPath.Join(keys), JsonTree.ToJson(value)));
            }
            deliveries = Changes(keys);
        }
        Deliver(deliveries);
    }

    /// <summary>Offers a reward of a kind to the signed-in user; any number of times, as the cloud of a logic test.</summary>
    internal RewardOffer OfferReward(string? uid, string kind)
    {
        if (uid is null) throw new CloudException("sign in first", 401);
        var coins = RewardKinds.CoinsOf(kind) ?? throw new CloudException($"No reward is called \"{kind}\".", 404);
        if (kind == RewardKinds.Share && (User(uid)?.Coins ?? 0) >= CoinsConfig.MinimumCoinsToPlay)
        {
            throw new CloudException("The share reward is offered only to a player with fewer than 100 coins.", 409);
        }
        lock (sync)
        {
            var id = "offer" + rewardOffers.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            rewardOffers[id] = (uid, kind, false);
            return new RewardOffer(id, kind, coins, coins, 1800);
        }
    }

    /// <summary>Pays an offer of the user's into its stored profile once, as the backend's ledger does.</summary>
    internal RewardClaimResponse ClaimReward(string? uid, string kind, string offerId)
    {
        int coins;
        lock (sync)
        {
            if (!rewardOffers.TryGetValue(offerId, out var offer) || offer.UserId != uid || offer.Kind != kind)
            {
                throw new CloudException("No offer of this account has that id.", 404);
            }
            var now = User(uid!)?.Coins ?? 0;
            if (offer.Claimed) return new RewardClaimResponse(false, 0, 0, now);
            // As the backend's ledger does: an offer kept while short pays only while the player is still short.
            if (kind == RewardKinds.Share && now >= CoinsConfig.MinimumCoinsToPlay)
            {
                throw new CloudException("The share reward is offered only to a player with fewer than 100 coins.", 409);
            }
            rewardOffers[offerId] = offer with { Claimed = true };
            coins = RewardKinds.CoinsOf(kind)!.Value;
        }
        var profile = User(uid!) ?? throw new CloudException("There is no profile to pay a reward into.", 409);
        Write(uid, [DatabaseRules.Users, uid!, nameof(UserData.Coins)], JsonValue.Create(profile.Coins + coins), byDevice: false);
        Write(uid, [DatabaseRules.Users, uid!, nameof(UserData.TotalEarnings)], JsonValue.Create(profile.TotalEarnings + coins), byDevice: false);
        return new RewardClaimResponse(true, coins, coins, profile.Coins + coins);
    }

    internal JsonNode? Read(string? uid, string[] keys, DbQuery? query)
    {
        lock (sync)
        {
            reads.Add(DbPath.Join(keys));
            if (ReadFailure is { } failure)
            {
                throw new CloudException(failure);
            }
            CheckRead(uid, keys, query);
            var node = JsonTree.Get(root, keys);
            return query is null ? JsonTree.Clone(node) : query.Apply(node);
        }
    }

    internal int ClaimGuestNumber()
    {
        int number;
        List<(Listener, string)> deliveries;
        lock (sync)
        {
            string[] keys = [DatabaseRules.GuestNumber, DatabaseRules.GuestNumber];
            number = DatabaseRules.IsInt32(JsonTree.Get(root, keys), out var n) ? n : 0;
            root = JsonTree.Set(root, keys, JsonValue.Create(number + 1));
            deliveries = Changes(keys);
        }
        Deliver(deliveries);
        return number;
    }

    private void CheckRead(string? uid, string[] keys, DbQuery? query)
    {
        if (!EnforceRules)
        {
            return;
        }
        var decision = DatabaseRules.CheckRead(uid, keys, query);
        if (!decision.Allowed)
        {
            throw new CloudException(decision.Error, 403);
        }
    }

    internal void AddListener(InMemoryDevice device, string[] keys, DbQuery? query, EventHandler<ValueChangedEventArgs> handler, object sender)
    {
        var listener = new Listener(device, keys, query, handler, sender);
        lock (sync)
        {
            try
            {
                CheckRead(device.Auth.CurrentUser?.UserId, keys, query);
            }
            catch (CloudException e)
            {
                device.Queue.Post(() => handler(sender, new ValueChangedEventArgs(new DatabaseError(e.Message))));
                return;
            }
            listeners.Add(listener);
            var json = ValueOf(listener);
            listener.LastJson = json;
            device.Queue.Post(() => Call(listener, json));
        }
    }

    internal void RemoveListener(InMemoryDevice device, string[] keys, DbQuery? query, EventHandler<ValueChangedEventArgs> handler)
    {
        lock (sync)
        {
            var path = DbPath.Join(keys);
            var describe = query?.Describe();
            var index = listeners.FindLastIndex(l => l.Device == device && DbPath.Join(l.Keys) == path && l.Query?.Describe() == describe && l.Handler == handler);
            if (index >= 0)
            {
                listeners.RemoveAt(index);
            }
        }
    }

    /// <summary>Drops a device's listeners (its connection went away for good).</summary>
    internal void RemoveDevice(InMemoryDevice device)
    {
        lock (sync)
        {
            listeners.RemoveAll(l => l.Device == device);
        }
    }

    private List<(Listener, string)> Changes(string[] keys)
    {
        var result = new List<(Listener, string)>();
        foreach (var listener in listeners.Where(l => DbPath.Related(l.Keys, keys)))
        {
            var json = ValueOf(listener);
            if (json != listener.LastJson)
            {
                listener.LastJson = json;
                result.Add((listener, json));
            }
        }
        return result;
    }

    private string ValueOf(Listener listener)
    {
        var node = JsonTree.Get(root, listener.Keys);
        return JsonTree.ToJson(listener.Query is null ? node : listener.Query.Apply(node));
    }

    private void Deliver(List<(Listener Listener, string Json)> deliveries)
    {
        foreach (var (listener, json) in deliveries)
        {
            listener.Device.Queue.Post(() => Call(listener, json));
        }
    }

    private void Call(Listener listener, string json)
    {
        bool attached;
        lock (sync)
        {
            attached = listeners.Contains(listener);
        }
        if (attached)
        {
            listener.Handler(listener.Sender, new ValueChangedEventArgs(DataSnapshot.FromJson(listener.Keys.Length == 0 ? null : listener.Keys[^1], json)));
        }
    }

    internal void PutFile(string? uid, string name, byte[] bytes)
    {
        if (UploadFailure is { } failure)
        {
            throw new CloudException(failure);
        }
        if (EnforceRules)
        {
            CheckUpload(uid, name, bytes);
        }
        lock (sync)
        {
            files[name] = [.. bytes];
        }
    }

    private static void CheckUpload(string? uid, string name, byte[] bytes)
    {
        if (uid is null)
        {
            throw new CloudException("Permission denied: sign in first.", 401);
        }
        var kind = StorageNames.KindOf(name);
        if (kind == StorageNames.Kind.None)
        {
            throw new CloudException("Invalid object name: images/<uid> or audios/<uid>.wav.", 400);
        }
        if (!StorageNames.MayWrite(uid, name))
        {
            throw new CloudException("Permission denied: a user uploads only under its own user id.", 403);
        }
        if (kind == StorageNames.Kind.Image ? !StorageNames.IsJpeg(bytes) : !StorageNames.IsWav(bytes))
        {
            throw new CloudException(kind == StorageNames.Kind.Image ? "A photo must be a JPEG file." : "A voice clip must be a RIFF/WAVE file.", 415);
        }
    }

    internal string DownloadUrl(string name)
    {
        lock (sync)
        {
            if (!files.ContainsKey(name))
            {
                throw new CloudException("No object of that name.", 404);
            }
        }
        return DownloadTokens
            ? StorageBaseUrl + name + "?token=" + Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(name)))[..16]
            : StorageBaseUrl + name;
    }

    internal string RegisterPush(InMemoryMessaging device)
    {
        lock (sync)
        {
            var token = "token-" + Guid.NewGuid().ToString("N");
            devicesByToken[token] = device;
            return token;
        }
    }

    internal void Call(string? uid, string name, IReadOnlyDictionary<string, string> data)
    {
        if (uid is null)
        {
            throw new CloudException("Permission denied: sign in first.", 401);
        }
        InMemoryMessaging? receiver;
        PushMessage message;
        lock (sync)
        {
            calls.Add((name, new Dictionary<string, string>(data), uid));
            string? token;
            switch (name)
            {
                case CloudFunctionNames.SendPushNotificationWithBodyToUser:
                {
                    data.TryGetValue(CloudFunctionNames.ReceiverTokenId, out token);
                    if (!data.TryGetValue(CloudFunctionNames.Body, out var body) || body.Length == 0)
                    {
                        throw new CloudException("\"body\" is missing.", 400);
                    }
                    var messageData = new Dictionary<string, string>();
                    if (data.TryGetValue(CloudFunctionNames.UserId, out var sender))
                    {
                        if (sender.Length > 0 && sender != uid)
                        {
                            throw new CloudException("\"userId\" must be the caller's own user id or empty.", 403);
                        }
                        messageData[CloudFunctionNames.UserId] = sender;
                    }
                    message = new PushMessage("notification", "Zelmo Bront", body, messageData);
                    break;
                }
                case CloudFunctionNames.SendPlayMatchPushNotificationToUser:
                {
                    data.TryGetValue(CloudFunctionNames.UserToken, out token);
                    data.TryGetValue(CloudFunctionNames.DisplayName, out var displayName);
                    message = new PushMessage("notification", "Zelmo Bront", displayName + " wants to play Zelmo Bront with you", new Dictionary<string, string>());
                    break;
                }
                default:
                    throw new CloudException($"No function named \"{name}\".", 404);
            }
            if (token is null || !devicesByToken.TryGetValue(token, out receiver))
            {
                throw new CloudException("No device holds this registration token.", 404);
            }
        }
        receiver.Receive(message);
    }

    internal void AddCrashReports(string? uid, IReadOnlyList<string> lines)
    {
        if (uid is null)
        {
            throw new CloudException("Permission denied: sign in first.", 401);
        }
        lock (sync)
        {
            crashReports.AddRange(lines.Select(l => (uid, l)));
        }
    }

    /// <summary>The social facts of this cloud's tree and the answers given in it; called under the lock.</summary>
    private sealed class TreeFacts(InMemoryCloud cloud) : ISocialFacts
    {
        // This cloud has no provider sign-in, so no account carries another's lists over.
        public Task<IReadOnlyList<string>> MergeSourcesAsync(string uid, long nowMs, CancellationToken ct) => Task.FromResult<IReadOnlyList<string>>([]);

        public Task<bool> ExistsAsync(IReadOnlyList<string> keys, CancellationToken ct) => Task.FromResult(JsonTree.Get(cloud.root, [.. keys]) is not null);

        public Task<bool> HasAnsweredAsync(string answerer, string asker, long notBeforeMs, CancellationToken ct) =>
            Task.FromResult(cloud.answers.TryGetValue((answerer, asker), out var at) && at >= notBeforeMs);

        public Task RecordAnswerAsync(string answerer, string asker, long answeredMs, CancellationToken ct)
        {
            cloud.answers[(answerer, asker)] = answeredMs;
            return Task.CompletedTask;
        }
    }
}
