using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.SignIn;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Lobby;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// Start-up of the cloud side: the client kit's check, a signed-in user (an anonymous guest unless the
/// device is signed in already), a sound profile record, then the account's listeners.
/// </summary>
public sealed class CloudRelated : Component
{
    /// <summary>How long a new guest record is given to settle before the listeners start.</summary>
    public const double NewGuestSettleSeconds = 4;

    /// <summary>How many times the account set-up (the record check and a new guest's number) is tried before the player is told.</summary>
    public const int AccountSetUpAttempts = 3;

    /// <summary>The pause before a failed account set-up is tried again.</summary>
    public const double AccountSetUpRetrySeconds = 3;

    public const string SignInErrorMessage = "Sign In encountered an error. Please check your Internet and Restart the Game Or Come back at a later time";

    private const string RetryAccountSetUpName = "RetryAccountSetUp";

    private ICloudAuth? cloudAuth;
    private UserPersistence? users;
    private CloudDatabaseRelated? guestNames;
    private LobbyScreenSlot? lobby;
    private InventoryManager? inventory;
    private IReadOnlyList<IAccountListener> accountListeners = [];
    private ProviderSignInState? providerSignIn;

    // Set once the client kit is ready: from then on the sign-in follows it.
    private ICloudAuth? auth;

    /// <summary>The user last seen signed in.</summary>
    public CloudUser? User { get; private set; }

    /// <summary>The lobby screen, while one is shown.</summary>
    private ILobbyScreen? Lobby => this.Required(lobby).Current;

    // The device's game makes one and hands it to whoever needs it; it lives across scene changes.
    protected override void Awake() => GameObject.DontDestroyOnLoad();

    /// <param name="signIn">The device's authentication.</param>
    /// <param name="userRecords">Checks the user's record and writes a new guest's.</param>
    /// <param name="guests">Names a new guest.</param>
    /// <param name="lobbyScreen">Shows the loading and sign-in error popups.</param>
    /// <param name="profileListener">Started, with the other listeners, once the account is set up.</param>
    /// <param name="listeners">The other parts that follow the signed-in account.</param>
    /// <param name="providerSignInState">Says when a provider sign-in, not this check, sets up a newly signed-in account.</param>
    public void Initialize(ICloudAuth signIn, UserPersistence userRecords, CloudDatabaseRelated guests, LobbyScreenSlot lobbyScreen,
        InventoryManager profileListener, IReadOnlyList<IAccountListener> listeners, ProviderSignInState providerSignInState)
    {
        ArgumentNullException.ThrowIfNull(providerSignInState);
        ArgumentNullException.ThrowIfNull(signIn);
        ArgumentNullException.ThrowIfNull(userRecords);
        ArgumentNullException.ThrowIfNull(guests);
        ArgumentNullException.ThrowIfNull(lobbyScreen);
        ArgumentNullException.ThrowIfNull(profileListener);
        ArgumentNullException.ThrowIfNull(listeners);
        cloudAuth = signIn;
        users = userRecords;
        guestNames = guests;
        lobby = lobbyScreen;
        inventory = profileListener;
        accountListeners = listeners;
        providerSignIn = providerSignInState;
    }

    protected override void Start() => CheckDependencies(this.Required(cloudAuth));

    private async void CheckDependencies(ICloudAuth signIn)
    {
        int status;
        try
        {
            status = await signIn.CheckDependenciesAsync();
        }
        catch (CloudException e)
        {
            Device.CrashLog.LogException($"error 4: Could not resolve all cloud dependencies: {e.Message}");
            ReportStartUpFailure();
            return;
        }
        if (status != 0)
        {
            Device.CrashLog.LogException($"error 4: Could not resolve all cloud dependencies: {status}");
            ReportStartUpFailure();
            return;
        }
        Device.Log.Info("cloud client kit is ready");
        InitializeCloud(signIn);
    }

    private void InitializeCloud(ICloudAuth authService)
    {
        Lobby?.ShowAndSetLoadingPopup(false);
        auth = authService;
        auth.StateChanged += AuthStateChanged;
        if (auth.CurrentUser is null)
        {
            Device.Log.Info("Current User is null");
            SignInAnonymouslyAsync();
        }
        AuthStateChanged();
    }

    public async void SignInAnonymouslyAsync()
    {
        if (auth is null) return;
        Lobby?.ShowAndSetLoadingPopup(false);
        CloudUser signedIn;
        try
        {
            signedIn = await auth.SignInAnonymouslyAsync();
        }
        catch (OperationCanceledException)
        {
            // Here that is a sign-in that timed out: a server out of reach, which the player may try again.
            Device.Log.Info("SignInAnonymouslyAsync was canceled.");
            ReportStartUpFailure();
            return;
        }
        catch (Exception e)
        {
            var line = "SignInAnonymouslyAsync encountered an error: " + e.Message;
            Device.Log.Error(line);
            Device.CrashLog.LogException(line);
            ReportStartUpFailure();
            return;
        }
        Lobby?.HideLoadingPopup();
        Device.Log.Info($"User signed in successfully: {signedIn.DisplayName} ({signedIn.UserId})");
        // The user-changed notification runs the account check; whichever of the two arrives first,
        // the check runs once for this user.
        AuthStateChanged();
    }

    private void AuthStateChanged()
    {
        if (auth is null) return;
        var current = auth.CurrentUser;
        if (current?.UserId == User?.UserId) return;
        var signedIn = current is not null;
        if (!signedIn && User is not null)
        {
            Device.Log.Info("Signed out " + User.UserId);
            User = null;
            SignInAnonymouslyAsync();
            return;
        }
        User = current;
        if (!signedIn) return;
        Device.Log.Info("Signed in " + current!.UserId);
        // A provider sign-in writes its account's record with the provider's name and starts its listeners itself;
        // this check would find no record yet and spend a guest number on a "Guest" record for it.
        if (this.Required(providerSignIn).IsRunning) return;
        CheckIfUserNotExistInDatabaseAndAssignDataToNewAnonymousUserAsync();
    }

    private async void CheckIfUserNotExistInDatabaseAndAssignDataToNewAnonymousUserAsync(int attempt = 1)
    {
        var records = this.Required(users);
        var checkedUser = User;
        try
        {
            if (await records.CheckIfUserExistsAndIsBugFreeInCloudDatabase())
            {
                StartListeners();
                return;
            }
            // A record that is there but unsound (an empty name) is mended under a new guest name; its
            // counters are the user's and stay, where a new guest's record would start again at 500 coins.
            var unsound = await records.ReadOwnRecordAsync();
            var name = await this.Required(guestNames).HandleGuestNameGenerationAsync();
            if (auth?.CurrentUser is not { } current) return;
            records.WriteNewUserToDatabase(UserData.Guest(current.UserId, name).WithCountersOf(unsound));
        }
        catch (Exception e) when (e is CloudException or CloudOperationStoppedException or HttpRequestException or OperationCanceledException)
        {
            // A failed read or claim is already logged with its numbered line; a timed-out one is not. A busy or
            // briefly unreachable backend often answers the next try; a player left without an account and
            // without a word could only guess.
            if (e is OperationCanceledException or HttpRequestException) Device.Log.Warning("the account set-up failed: " + e.Message);
            if (User != checkedUser) return;
            if (attempt < AccountSetUpAttempts)
                Invoke(RetryAccountSetUpName, AccountSetUpRetrySeconds, () => CheckIfUserNotExistInDatabaseAndAssignDataToNewAnonymousUserAsync(attempt + 1));
            else
                ReportStartUpFailure();
            return;
        }
        Invoke("StartListenersAfterNewGuest", NewGuestSettleSeconds, StartListeners);
    }

    /// <summary>
    /// The start-up could not finish: the player is told, and the popup's Retry runs it again. The loading
    /// popup goes first, as it would cover the message and take its clicks.
    /// </summary>
    private void ReportStartUpFailure()
    {
        Lobby?.HideLoadingPopup();
        Lobby?.ShowAndSetErrorMessagePopup(SignInErrorMessage, "", RetryStartUp);
    }

    /// <summary>
    /// Runs the start-up again from the client kit's check: a device still signed out signs in, and a
    /// signed-in user whose account could not be set up has it checked again.
    /// </summary>
    public void RetryStartUp()
    {
        CancelInvoke(RetryAccountSetUpName);
        if (auth is not null) auth.StateChanged -= AuthStateChanged;
        auth = null;
        // Forgotten so that the user-changed step sees the same user as newly signed in and checks the account.
        User = null;
        CheckDependencies(this.Required(cloudAuth));
    }

    /// <summary>Starts the signed-in account's listeners (also after a provider sign-in).</summary>
    public void StartListeners() => LoginHandlersHelper.StartListeners(this.Required(inventory), accountListeners, Device.CrashLog);

    protected override void OnDestroy()
    {
        if (auth is not null) auth.StateChanged -= AuthStateChanged;
        auth = null;
    }
}
