using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Social;

/// <summary>
/// Keeps the signed-in user's friends and both friend-request lists cached from three value listeners, and announces
/// every delivery. One per device, kept across scenes.
/// </summary>
public sealed class FriendsChangeListener : Component, IAccountListener
{
    /// <summary>How long after a start the listeners are attached.</summary>
    public const double ListenerStartDelay = 3;

    /// <summary>The most sent and the most received requests read, the first ones by user id.</summary>
    public const int RequestsLimit = 50;

    /// <summary>The most friends read, the first ones by user id.</summary>
    public const int FriendsLimit = 100;

    private const string AttachName = "AttachFriendsListeners";

    private readonly AttachedListeners listeners = new();
    private ICloudAuth? auth;
    private IRealtimeDatabase? database;
    private FriendsState? state;

    public int StartOrder => LoginHandlersHelper.FriendsOrder;

    private FriendsState State => this.Required(state);

    /// <param name="cloudAuth">Says whose lists are followed.</param>
    /// <param name="cloudDatabase">Holds the lists.</param>
    /// <param name="friends">The caches every delivery is written to and announced from.</param>
    public void Initialize(ICloudAuth cloudAuth, IRealtimeDatabase cloudDatabase, FriendsState friends)
    {
        ArgumentNullException.ThrowIfNull(cloudAuth);
        ArgumentNullException.ThrowIfNull(cloudDatabase);
        ArgumentNullException.ThrowIfNull(friends);
        auth = cloudAuth;
        database = cloudDatabase;
        state = friends;
    }

    // The device's game makes one and hands it to whoever needs it; it lives across scene changes.
    protected override void Awake() => GameObject.DontDestroyOnLoad();

    protected override void Start() => this.Required(state);

    /// <summary>Attaches the three listeners 3 s from now, for the user signed in then; a repeated start replaces the earlier ones.</summary>
    public void StartListeners()
    {
        listeners.DetachAll();
        CancelInvoke(AttachName);
        Invoke(AttachName, ListenerStartDelay, Attach);
    }

    private void Attach()
    {
        if (this.Required(auth).CurrentUser?.UserId is not { Length: > 0 } me) return;
        var db = this.Required(database);
        listeners.Attach(db.GetReference(DatabaseNames.UsersFriendRequestsSent).Child(me).OrderByKey().LimitToFirst(RequestsLimit), HandleFriendRequestsSentChanged);
        listeners.Attach(db.GetReference(DatabaseNames.UsersFriendRequestsReceived).Child(me).OrderByKey().LimitToFirst(RequestsLimit), HandleFriendRequestsReceivedChanged);
        listeners.Attach(db.GetReference(DatabaseNames.UsersFriends).Child(me).OrderByKey().LimitToFirst(FriendsLimit), HandleFriendsChanged);
    }

    private void HandleFriendRequestsSentChanged(object? sender, ValueChangedEventArgs args) =>
        AttachedListeners.Deliver(args, State.FriendRequestsSent, 58,
            "error 59 OnlinePlayersListPanel HandleFriendRequestsSentChanged args snapshot is null", Device.Log, Device.CrashLog);

    private void HandleFriendRequestsReceivedChanged(object? sender, ValueChangedEventArgs args) =>
        AttachedListeners.Deliver(args, State.FriendRequestsReceived, 60,
            "error 61 OnlinePlayersListPanel HandleFriendRequestsReceivedChanged args snapshot is null", Device.Log, Device.CrashLog);

    private void HandleFriendsChanged(object? sender, ValueChangedEventArgs args) =>
        AttachedListeners.Deliver(args, State.Friends, 62,
            "error 63: FriendsAndPlayersChangeListener HandleFriendRequestsChanged args snapshot is null", Device.Log, Device.CrashLog);

    protected override void OnDestroy() => listeners.DetachAll();
}
