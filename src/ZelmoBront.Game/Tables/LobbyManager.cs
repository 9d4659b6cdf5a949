using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.SignIn;
using ZelmoBront.Game.Social;
using ZelmoBront.Game.Ui.Lobby;

namespace ZelmoBront.Game.Tables;

/// <summary>
/// The store's in-app update service: it says when an update is available (with its version code) and when one has
/// been downloaded. A desktop has none (<see cref="NoInAppUpdates"/>).
/// </summary>
public interface IInAppUpdateService
{
    event Action<int>? UpdateAvailable;

    event Action? UpdateDownloaded;

    void StartUpdate(int availableVersionCode);

    void CompleteUpdate();
}

/// <summary>No in-app update service: nothing is ever available.</summary>
public sealed class NoInAppUpdates : IInAppUpdateService
{
    public event Action<int>? UpdateAvailable { add { } remove { } }

    public event Action? UpdateDownloaded { add { } remove { } }

    public void StartUpdate(int availableVersionCode)
    {
    }

    public void CompleteUpdate()
    {
    }
}

/// <summary>What the lobby controller needs of the device.</summary>
/// <param name="Lobby">The lobby's popups and panels.</param>
/// <param name="Users">Writes the chosen name.</param>
/// <param name="Database">Holds the newest released version.</param>
/// <param name="PlayRequests">The play requests this user sent, as last delivered.</param>
/// <param name="Withdrawal">Withdraws them: the play-request listener, once the device has made it (none on a lobby laid out alone).</param>
/// <param name="System">Keeps the screen awake, opens the store page, quits.</param>
/// <param name="Settings">The store page and whether in-app updates run.</param>
/// <param name="Updates">The store's in-app update service.</param>
public sealed record LobbyManagerParts(
    LobbyUIManager Lobby,
    UserPersistence Users,
    IRealtimeDatabase Database,
    FriendsPlayRequestsState PlayRequests,
    Func<ISentPlayRequests?> Withdrawal,
    ISystemServices System,
    DeploymentSettings Settings,
    IInAppUpdateService Updates);

/// <summary>
/// The lobby's controller: the first-run sign-up popup, the screen kept awake, stale play requests withdrawn, the
/// game's version against the newest released one, the in-app update's events, and the store page and exit.
/// </summary>
public sealed class LobbyManager : Component, ILobbyController
{
    private LobbyManagerParts? parts;
    private bool subscribedToUpdates;

    private LobbyManagerParts Parts => this.Required(parts);

    public void Initialize(LobbyManagerParts lobbyParts)
    {
        ArgumentNullException.ThrowIfNull(lobbyParts);
        parts = lobbyParts;
        if (!Device.Preferences.HasKey(CommonData.NotFirstTimeKeyName)) lobbyParts.Lobby.LobbyManagerData.FirstTimeSignUpPopup.Panel.Show();
        OnEnable();
    }

    protected override void Start()
    {
        // For the rest of the run: a phone on the table must not sleep between rounds.
        Parts.System.KeepAwake = true;
        DeletePlayRequestsSentToOtherFriends();
    }

    /// <summary>Follows the in-app update service while the controller lives (a desktop's settings leave it off).</summary>
    private void OnEnable()
    {
        if (!Parts.Settings.InAppUpdates || subscribedToUpdates) return;
        Parts.Updates.UpdateAvailable += HandleUpdateAvailable;
        Parts.Updates.UpdateDownloaded += HandleUpdateDownloaded;
        subscribedToUpdates = true;
    }

    private void OnDisable()
    {
        if (!subscribedToUpdates) return;
        Parts.Updates.UpdateAvailable -= HandleUpdateAvailable;
        Parts.Updates.UpdateDownloaded -= HandleUpdateDownloaded;
        subscribedToUpdates = false;
    }

    private void HandleUpdateAvailable(int availableVersionCode) => Parts.Updates.StartUpdate(availableVersionCode);

    private void HandleUpdateDownloaded() => Parts.Updates.CompleteUpdate();

    /// <summary>The user-record listener is starting: withdraw stale play requests, then check the version.</summary>
    public void OnUserRecordListenerStarting() => CheckVersionAndDeletePlayRequests();

    public void CheckVersionAndDeletePlayRequests()
    {
        DeletePlayRequestsSentToOtherFriends();
        CheckAndHandleIfLatestVersionOfGameIsInstalled();
    }

    /// <summary>Withdraws the play requests this user sent, once the listener's record of them is loaded.</summary>
    public void DeletePlayRequestsSentToOtherFriends()
    {
        if (Parts.PlayRequests.DictOfFriendsPlayRequestsSentIds is null) return;
        Parts.Withdrawal()?.DeleteAllRequestsSentByThisUser();
    }

    /// <summary>Reads the newest released version once; a newer one than this build's shows the game-version panel.</summary>
    public async void CheckAndHandleIfLatestVersionOfGameIsInstalled()
    {
        DataSnapshot snapshot;
        try
        {
            snapshot = await Parts.Database.GetReference(DatabaseNamesOfLobby.CurrentGameVersion).GetValueAsync();
        }
        catch (Exception e) when (e is CloudException or HttpRequestException)
        {
            Device.CrashLog.LogException("error 71: LobbyManager -> CheckAndHandleIfLatestVersionOfGameIsInstalled -> the read of currentGameVersion failed: " + e.Message);
            return;
        }
        if (IsDestroyed || !snapshot.Exists || !TryVersion(snapshot.Value, out var released)) return;
        if (CommonData.CurrentGameVersion < released) Parts.Lobby.ShowCurrentGameVersionCheckPanel();
    }

    private static bool TryVersion(object? value, out int version)
    {
        version = 0;
        switch (value)
        {
            case long l when l is >= int.MinValue and <= int.MaxValue:
                version = (int)l;
                return true;
            case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue:
                version = (int)d;
                return true;
            case string s:
                return int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out version);
            default:
                return false;
        }
    }

    /// <summary>Stores "NotFirstTime" = 1 at once: the first-run popup has been answered.</summary>
    public void SetNotFirstTimeOpenGameToTrue() => Device.Preferences.SetInt(CommonData.NotFirstTimeKeyName, 1);

    /// <summary>The enter-name popup's name, written as the user's name as typed.</summary>
    public void HandleNameEntered(string username) => Parts.Users.WriteUserNameToDatabase(username);

    /// <summary>Opens the game's store page (a setting) in the browser.</summary>
    public void GoToPlayStore()
    {
        if (!Parts.System.OpenUrl(Parts.Settings.StorePageUrl))
            Device.CrashLog.LogException("error 72: LobbyManager -> GoToPlayStore -> the store page address is not set or not a web address");
    }

    public void ExitGame() => Parts.System.Quit();

    protected override void OnDestroy() => OnDisable();
}

/// <summary>The database node the lobby controller reads.</summary>
internal static class DatabaseNamesOfLobby
{
    public const string CurrentGameVersion = "currentGameVersion";
}
