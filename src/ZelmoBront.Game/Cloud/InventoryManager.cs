using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Ui.Lobby;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// Keeps the signed-in user's profile cached from a listener on users/&lt;uid&gt; and announces every
/// delivery. One per device, kept across scenes.
/// </summary>
public sealed class InventoryManager : Component
{
    public const double ListenerStartDelay = 2;

    private ICloudAuth? auth;
    private IRealtimeDatabase? database;
    private InventoryState? inventory;
    private LobbyScreenSlot? lobby;
    private ILobbyController? lobbyController;
    private DatabaseReference? listening;

    /// <param name="cloudAuth">Says who is signed in: the listener follows that user's record.</param>
    /// <param name="cloudDatabase">Holds users/&lt;uid&gt;.</param>
    /// <param name="profile">The cache every delivery is written to and announced from.</param>
    /// <param name="lobbyScreen">Its loading popup is hidden once the listener is attached.</param>
    /// <param name="controller">Told when the listener starts, when the game has a lobby controller.</param>
    public void Initialize(ICloudAuth cloudAuth, IRealtimeDatabase cloudDatabase, InventoryState profile, LobbyScreenSlot lobbyScreen,
        ILobbyController? controller = null)
    {
        ArgumentNullException.ThrowIfNull(cloudAuth);
        ArgumentNullException.ThrowIfNull(cloudDatabase);
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(lobbyScreen);
        auth = cloudAuth;
        database = cloudDatabase;
        inventory = profile;
        lobby = lobbyScreen;
        lobbyController = controller;
    }

    // The device's game makes one and hands it to whoever needs it; it lives across scene changes.
    protected override void Awake() => GameObject.DontDestroyOnLoad();

    protected override void Start() => this.Required(inventory);

    /// <summary>Starts (or restarts, for a newly signed-in account) the listener 2 s from now.</summary>
    public void StartListeningForUserValueChange()
    {
        StopListening();
        CancelInvoke(nameof(StartListeningForUserValueChange));
        Invoke(nameof(StartListeningForUserValueChange), ListenerStartDelay, AttachListener);
    }

    private void AttachListener()
    {
        lobbyController?.OnUserRecordListenerStarting();
        var signIn = this.Required(auth);
        if (new UserHelper(signIn).CurrentUserIsNotNull())
        {
            listening = this.Required(database).GetReference(UserPersistence.Users).Child(signIn.CurrentUser!.UserId);
            listening.ValueChanged += HandleUserValueChanged;
        }
        this.Required(lobby).Current?.HideLoadingPopup();
    }

    private void HandleUserValueChanged(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            Device.Log.Error(error.Message);
            Device.CrashLog.LogException("error 10: " + error.Message);
            return;
        }
        if (args.Snapshot is not { } snapshot)
        {
            Device.CrashLog.LogException("error 11: InventoryManager uservaluechanged args snapshot is null");
            return;
        }
        // A node that is gone or is not a record leaves the last good profile in place.
        if (UserDataJson.FromJson(snapshot.GetRawJsonValue()) is not { } user)
        {
            Device.Log.Warning("the user record could not be read as a profile");
            return;
        }
        var profile = this.Required(inventory);
        profile.MyUserData = user;
        profile.OnUserDataChanged.Raise();
    }

    private void StopListening()
    {
        if (listening is null) return;
        listening.ValueChanged -= HandleUserValueChanged;
        listening = null;
    }

    protected override void OnDestroy() => StopListening();
}

/// <summary>The lobby controller's part in starting the user-record listener.</summary>
public interface ILobbyController
{
    /// <summary>Withdraws the play requests this user sent earlier and checks the game version.</summary>
    void OnUserRecordListenerStarting();
}
