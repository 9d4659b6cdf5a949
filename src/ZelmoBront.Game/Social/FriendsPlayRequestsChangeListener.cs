using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Social;

/// <summary>
/// Keeps the signed-in user's sent and received play requests cached and announces every delivery. The first delivery
/// of the sent list after a start withdraws every invitation in it: those are left over from an earlier run. One per
/// device, kept across scenes.
/// </summary>
public sealed class FriendsPlayRequestsChangeListener : Component, IAccountListener, ISentPlayRequests
{
    /// <summary>How long after a start the listeners are attached.</summary>
    public const double ListenerStartDelay = 3;

    /// <summary>The most sent requests read (the first by friend id); the withdrawal reaches only those.</summary>
    public const int SentLimit = 25;

    private const string AttachName = "AttachPlayRequestsListeners";

    private readonly AttachedListeners listeners = new();
    private ICloudAuth? auth;
    private IRealtimeDatabase? database;
    private FriendsPlayRequestsState? state;
    private FriendPlayRequestSentPersistence? sentWriter;
    private FriendPlayRequestReceivedPersistence? receivedWriter;
    private bool isFirstTime = true;

    public int StartOrder => LoginHandlersHelper.PlayRequestsOrder;

    private FriendsPlayRequestsState State => this.Required(state);

    /// <param name="cloudAuth">Says whose lists are followed.</param>
    /// <param name="cloudDatabase">Holds the lists.</param>
    /// <param name="playRequests">The caches every delivery is written to and announced from.</param>
    /// <param name="sent">Removes this user's copies of the left-over invitations.</param>
    /// <param name="received">Removes the friends' copies of them.</param>
    public void Initialize(ICloudAuth cloudAuth, IRealtimeDatabase cloudDatabase, FriendsPlayRequestsState playRequests,
        FriendPlayRequestSentPersistence sent, FriendPlayRequestReceivedPersistence received)
    {
        ArgumentNullException.ThrowIfNull(cloudAuth);
        ArgumentNullException.ThrowIfNull(cloudDatabase);
        ArgumentNullException.ThrowIfNull(playRequests);
        ArgumentNullException.ThrowIfNull(sent);
        ArgumentNullException.ThrowIfNull(received);
        auth = cloudAuth;
        database = cloudDatabase;
        state = playRequests;
        sentWriter = sent;
        receivedWriter = received;
    }

    // The device's game makes one and hands it to whoever needs it; it lives across scene changes.
    protected override void Awake() => GameObject.DontDestroyOnLoad();

    protected override void Start() => this.Required(state);

    /// <summary>
    /// Attaches the two listeners 3 s from now, for the user signed in then; a repeated start replaces the earlier ones,
    /// and the account's first sent list is withdrawn again.
    /// </summary>
    public void StartListeners()
    {
        listeners.DetachAll();
        CancelInvoke(AttachName);
        isFirstTime = true;
        Invoke(AttachName, ListenerStartDelay, Attach);
    }

    private void Attach()
    {
        if (this.Required(auth).CurrentUser?.UserId is not { Length: > 0 } me) return;
        var db = this.Required(database);
        listeners.Attach(db.GetReference(DatabaseNames.FriendsPlayRequestsSent).Child(me).OrderByKey().LimitToFirst(SentLimit), HandleFriendsPlayRequestsSentChanged);
        listeners.Attach(db.GetReference(DatabaseNames.FriendsPlayRequestsReceived).Child(me), HandleFriendsPlayRequestsReceivedChanged);
    }

    /// <summary>Withdraws every invitation in the sent cache: this user's copies and the friends' copies.</summary>
    public void DeleteAllRequestsSentByThisUser() =>
        InGameHelper.DeleteAllRequestsSentByThisUser(State.DictOfFriendsPlayRequestsSentIds, this.Required(sentWriter), this.Required(receivedWriter));

    private void HandleFriendsPlayRequestsSentChanged(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is null && args.Snapshot is null)
        {
            Device.CrashLog.LogException("error 67: FriendsPlayRequestsChangeListener HandleFriendsPlayRequestsSentChanged args snapshot is null");
            return;
        }
        AttachedListeners.Deliver(args, State.PlayRequestsSent, 66, "", Device.Log, Device.CrashLog);
        if (args.DatabaseError is not null) return;
        if (isFirstTime) DeleteAllRequestsSentByThisUser();
        isFirstTime = false;
    }

    private void HandleFriendsPlayRequestsReceivedChanged(object? sender, ValueChangedEventArgs args) =>
        AttachedListeners.Deliver(args, State.PlayRequestsReceived, 68,
            "error 69: FriendsPlayRequestsChangeListener HandleFriendsPlayRequestsReceivedChanged args snapshot is null", Device.Log, Device.CrashLog);

    protected override void OnDestroy() => listeners.DetachAll();
}
