/*
 * Routes requests for lobby popups to the widgets held in LobbyManagerData, and runs the launch
 * sequence from splash screen to usable lobby. Initialize stores the three dependencies and
 * subscribes to the films' events, so the widgets must be built before it is called. When the
 * splash ends, a first run goes on to the demo video, while a later run opens the main layer with
 * music at once. Hiding the demo leads to the same open lobby. The remaining methods show, hide or
 * fill single popups and can be called by other components through ILobbyScreen.
 */
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Ui.Popups;

namespace ZelmoBront.Game.Ui.Lobby;

/// <summary>The lobby's popups and panels, reached by the lobby controls and by other components.</summary>
public sealed class LobbyManagerData
{
    /// <summary>
    /// The lobby's main surface, shown once the splash has ended on a later run, or once the demo
    /// is hidden.
    /// </summary>
    public required Panel MainLayer { get; init; }
    public required SettingsPopup SettingsPopup { get; init; }
    public required OnlineTablesList OnlineTableListPopup { get; init; }
    public required PrivateTableJoinPanel PrivateTableJoinPanel { get; init; }
    public required NumberOfPlayersGameModes SelectNumberOfPlayersPanel { get; init; }
    public required Panel InsufficientCoinsMessagePopup { get; init; }
    public required Panel AreYouSureExitPanel { get; init; }
    public required ErrorMessagePopup ErrorMessagePopup { get; init; }
    public required LoadingPopup LoadingPopup { get; init; }
    public required SplashScreen SplashScreen { get; init; }
    public required DemoVideo DemoVideo { get; init; }
    public required Social.PushNotificationsPopup PushNotificationsPopup { get; init; }
    public required SocialUi.PlayerProfilePanel PlayerProfilePanel { get; init; }
    public required SocialUi.FriendsOnlinePlayersPanel ViewFriendRequestsPopup { get; init; }
    public required SocialUi.IndividualFriendRequestPanel IndividualFriendRequestsPanel { get; init; }
    public required SocialUi.PlayRequestsListPanel PlayRequestsListPanel { get; init; }

    /// <summary>The card the play-requests list sits on.</summary>
    public required Panel PlayRequestsListPopup { get; init; }
    public required SocialUi.ShareWithFriendsPopup ShareWithFriendsPopup { get; init; }
    public required SignUpPopup FirstTimeSignUpPopup { get; init; }
    /// <summary>
    /// The sign-up popup that ShowSignUpPopup opens and CloseAllPopups closes; neither of them
    /// touches FirstTimeSignUpPopup.
    /// </summary>
    public required SignUpPopup SignupPopup { get; init; }
    public required SignIn.EnterNamePopup EnterNamePopup { get; init; }
    public required Panel CurrentGameVersionCheckPanel { get; init; }
}

/// <summary>The single entry point to the lobby's popups and panels.</summary>
public sealed class LobbyUIManager : Component, ILobbyScreen
{
    private LobbyManagerData? managerData;
    private IMusicControl? music;
    private InventoryState? inventory;

    /// <summary>
    /// Holds nothing until Initialize has run, so the Show and Hide methods, which go through it,
    /// depend on that call.
    /// </summary>
    public LobbyManagerData LobbyManagerData => this.Required(managerData);

    private IMusicControl Music => this.Required(music);

    private InventoryState Inventory => this.Required(inventory);

    /// <param name="data">The lobby's popups and panels.</param>
    /// <param name="musicControl">Starts the music and the start-of-game sound as the launch films end, and silences the demo.</param>
    /// <param name="ownProfile">The cached own profile, which the profile panel shows when the user asks for it.</param>
    public void Initialize(LobbyManagerData data, IMusicControl musicControl, InventoryState ownProfile)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(musicControl);
        ArgumentNullException.ThrowIfNull(ownProfile);
        managerData = data;
        music = musicControl;
        inventory = ownProfile;
        data.SplashScreen.MainLayer = data.MainLayer;
        data.DemoVideo.MainLayer = data.MainLayer;
        // The splash end is handled in code because what follows depends on the first-run
        // preference, whereas the demo's end only hides its panel and leaves the rest to the
        // Hidden handler.
        data.SplashScreen.ReachedEnd.Subscribe(HandleSplashEnded);
        data.DemoVideo.ReachedEnd.Subscribe(data.DemoVideo.Panel.Hide);
        // Music is silenced while the demo panel is up; HandleDemoHidden restores the volume, so
        // these two subscriptions belong together.
        data.DemoVideo.Panel.Shown.Subscribe(() => Music.SetBackgroundMusicVolumnToOff());
        data.DemoVideo.Panel.Hidden.Subscribe(HandleDemoHidden);
        // Has to come after managerData is assigned, since it reaches the popups through
        // LobbyManagerData.
        CloseAllPopups();
    }

    /// <summary>
    /// Checks at start that Initialize supplied all three dependencies, so a missing one surfaces
    /// here and not at the first popup or film event.
    /// </summary>
    protected override void Start()
    {
        this.Required(managerData);
        this.Required(music);
        this.Required(inventory);
    }

    /// <summary>
    /// Hides just the four popups below; loading, error, profile and list panels stay as they are.
    /// Callers that open one of the four must call this first, or their own popup would be hidden
    /// again.
    /// </summary>
    public void CloseAllPopups()
    {
        LobbyManagerData.SettingsPopup.Panel.Hide();
        LobbyManagerData.SignupPopup.Panel.Hide();
        LobbyManagerData.SelectNumberOfPlayersPanel.Panel.Hide();
        LobbyManagerData.ShareWithFriendsPopup.Hide();
    }

    public void ShowSignUpPopup()
    {
        CloseAllPopups();
        LobbyManagerData.SignupPopup.Panel.Show();
    }

    public void HideSignUpPopup() => LobbyManagerData.SignupPopup.Panel.Hide();

    public void ShowEnterNamePopup() => LobbyManagerData.EnterNamePopup.Panel.Show();

    public void ShowCurrentGameVersionCheckPanel() => LobbyManagerData.CurrentGameVersionCheckPanel.Show();

    public void ShowSettingsPopup()
    {
        CloseAllPopups();
        LobbyManagerData.SettingsPopup.Panel.Show();
    }

    /// <summary>
    /// Leaves other popups open, and passes the table type on after showing the panel, so the
    /// panel's choice applies to that type of table.
    /// </summary>
    public void ShowAndHandleSelectNumberOfPlayersPanel(TableType tableType)
    {
        LobbyManagerData.SelectNumberOfPlayersPanel.Panel.Show();
        LobbyManagerData.SelectNumberOfPlayersPanel.SetTableType(tableType);
    }

    /// <summary>Shows the share popup; with the flag set, in its mode that pays coins for an invitation instead of a rewarded video.</summary>
    public void ShowShareWithFriendsPopup(bool shownInsteadOfRewardedVideo)
    {
        CloseAllPopups();
        var share = LobbyManagerData.ShareWithFriendsPopup;
        share.Show();
        // Without the flag, Setup is not called and the popup appears with whatever it was last
        // given.
        if (shownInsteadOfRewardedVideo) share.Setup("", TableType.PrivateTable, true);
    }

    /// <summary>Shows the profile panel with the user's own cached profile.</summary>
    public void ShowAndSetPlayerProfilePaneLobby()
    {
        var panel = LobbyManagerData.PlayerProfilePanel;
        panel.Show();
        // The profile is read at the moment of the call, so the panel receives what is cached
        // then; a later change of the cache is not passed on from here.
        panel.SetPlayerProfile(Inventory.MyUserData);
    }

    /// <summary>Shows the social popup (players online, friends, friend requests) on the tab it had.</summary>
    public void ShowViewRequestsPopup() => LobbyManagerData.ViewFriendRequestsPopup.Panel.Show();

    public void ShowPlayRequestsListPanel() => LobbyManagerData.PlayRequestsListPopup.Show();

    public void HandleShowIndividualFriendRequestsPanel(Contracts.Cloud.UserData userData)
    {
        var panel = LobbyManagerData.IndividualFriendRequestsPanel;
        panel.Panel.Show();
        panel.SetIndividualFriendRequestPanel(userData);
    }

    /// <summary>Shows a listed player's profile, above the list it was opened from.</summary>
    public void ShowAndSetPlayerProfilePanel(Contracts.Cloud.UserData userData)
    {
        var panel = LobbyManagerData.PlayerProfilePanel;
        panel.Show();
        panel.Panel?.BringToFront();
        panel.SetPlayerProfile(userData);
    }

    public void ShowOnlineTableListPopup() => LobbyManagerData.OnlineTableListPopup.Panel.Show();

    public void ShowPrivateTableJoinPanel() => LobbyManagerData.PrivateTableJoinPanel.Panel.Show();

    public void ShowAreYouSureExitPanel() => LobbyManagerData.AreYouSureExitPanel.Show();

    public void ShowInsufficientCoinsMessagePopup() => LobbyManagerData.InsufficientCoinsMessagePopup.Show();

    public void ShowAndSetLoadingPopup(bool isWaitingForJoinMatch)
    {
        LobbyManagerData.LoadingPopup.Panel.Show();
        LobbyManagerData.LoadingPopup.SetUI(isWaitingForJoinMatch);
    }

    public void HideLoadingPopup() => LobbyManagerData.LoadingPopup.Panel.Hide();

    public void ShowAndSetErrorMessagePopup(string errorMessage, string errorTitle)
    {
        LobbyManagerData.ErrorMessagePopup.Panel.Show();
        LobbyManagerData.ErrorMessagePopup.SetErrorMessage(errorMessage, errorTitle);
    }

    /// <summary>
    /// Builds on the two-argument form, which shows the popup and sets its texts, and then hands
    /// over the retry action.
    /// </summary>
    public void ShowAndSetErrorMessagePopup(string errorMessage, string errorTitle, Action retry)
    {
        ShowAndSetErrorMessagePopup(errorMessage, errorTitle);
        LobbyManagerData.ErrorMessagePopup.SetRetry(retry);
    }

    public void ShowAndSetPushNotificationsPopup(string title, string body, string userId)
    {
        LobbyManagerData.PushNotificationsPopup.Show();
        LobbyManagerData.PushNotificationsPopup.SetUIAndHandleData(title, body, userId, false);
    }

    public void ShowSplashScreen() => LobbyManagerData.SplashScreen.Panel.Show();

    public void ShowDemoVideo() => LobbyManagerData.DemoVideo.Panel.Show();

    /// <summary>
    /// True while the preference key is absent, whatever value it may later hold. This class only
    /// reads the key, so the demo keeps following the splash until other code stores it.
    /// </summary>
    private bool IsFirstRun => !Device.Preferences.HasKey(CommonData.NotFirstTimeKeyName);

    /// <summary>
    /// On a first run it stops after opening the demo: main layer, music and start sound all wait
    /// for HandleDemoHidden. With the key stored, for example on a second launch, the three happen
    /// here directly.
    /// </summary>
    private void HandleSplashEnded()
    {
        LobbyManagerData.SplashScreen.Panel.Hide();
        if (IsFirstRun)
        {
            ShowDemoVideo();
            return;
        }
        Music.HandleBackgroundMusic();
        LobbyManagerData.MainLayer.Show();
        Music.PlaySoundAtStartOfGame();
    }

    /// <summary>
    /// Runs when the demo panel is hidden, whether the film reached its end or the panel was closed
    /// earlier. A demo opened later through ShowDemoVideo takes this path too, so the start sound
    /// plays again then.
    /// </summary>
    private void HandleDemoHidden()
    {
        LobbyManagerData.MainLayer.Show();
        Music.PlaySoundAtStartOfGame();
        Music.HandleBackgroundMusic();
        // Undoes the silencing done when the demo panel was shown; without it the music started
        // above would stay inaudible.
        Music.SetBackgroundMusicVolumeToDefault();
    }
}
