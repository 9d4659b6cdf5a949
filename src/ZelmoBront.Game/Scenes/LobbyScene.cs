/*
 * Lays out the lobby and connects it to the device's long-lived services. Build creates the
 * canvases and widgets first, then the popups, then the LobbyUIManager that shows them and the
 * LobbyManager that handles exits and sign-in answers, and subscribes most buttons last, since
 * their handlers need both. Subscriptions to services go through scene.Own, so that they last no
 * longer than the lobby. Helpers such as ConfirmPanel hand back the buttons that Build still has
 * to wire. LaunchState carries one flag from one lobby build to the next.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Game.Ads;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.SignIn;
using ZelmoBront.Game.Social;
using ZelmoBront.Game.SocialUi;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Lobby;
using ZelmoBront.Game.Ui.Popups;

namespace ZelmoBront.Game.Scenes;

/// <summary>Lays out the lobby: the top widgets, the table buttons, and every lobby popup.</summary>
public static class LobbyScene
{
    public const string Name = "Lobby";

    /// <summary>
    /// TableScene copies Ink and Sun from these fields, so a change here recolours both screens.
    /// </summary>
    public static readonly Rgba Ink = Rgba.Parse("#2A1746");
    public static readonly Rgba Sun = Rgba.Parse("#FFC93C");

    /// <summary>
    /// Lays out the lobby of the device of <paramref name="services"/>: its profile widgets follow the cached
    /// profile, its table panels create and join through the device's network manager, and its screen is the
    /// lobby screen of the long-lived parts while the scene lasts.
    /// </summary>
    public static void Build(GameServices services, Scene scene)
    {
        var device = services.Device;
        var network = services.Network;
        // The number orders the canvases: dialogs at 10 lie over the lobby at 0, notices at 15
        // over the dialogs, and the launch films at 20 over all three. A new canvas needs a number
        // that fits between these.
        var canvas = device.Ui.CreateCanvas("LobbyCanvas", 0, scene);
        var popups = device.Ui.CreateCanvas("LobbyPopups", 10, scene);
        // Above the dialogs, so that a message can be answered while one is open; under the launch films.
        var notices = device.Ui.CreateCanvas("LobbyNotices", 15, scene);
        var films = device.Ui.CreateCanvas("LobbyFilms", 20, scene);
        // One object carries the lobby's components. The widgets they drive live on the canvases
        // instead, so a component gets them through Build, Initialize or its properties.
        var root = device.CreateObject("LobbyUI");

        canvas.Add(new Picture("LobbyBackground", new Rect(0, 0, Canvas.Width, Canvas.Height), "table-background") { PreserveAspect = false });
        // Holds the lobby's own controls in one full-size panel, which LobbyUIManager later
        // receives as MainLayer. The popups stay outside it on the higher canvases, except for the
        // first-run card.
        var main = canvas.Add(new Panel("LobbyMain", new Rect(0, 0, Canvas.Width, Canvas.Height)));
        // The top bar is laid out before LobbyUIManager exists, so its buttons are only returned
        // here and get their click handlers once the screen has been made.
        var ownProfileButtons = BuildTopWidgets(main, root, services.Inventory, out var signUpBtn);
        main.Add(new Picture("LobbyLogo", Rect.Centered(960, 300, 900, 340), "logo"));
        // The menu spans 1260 by 420 around (960, 720), so x runs from 330 to 1590 and y from 510
        // to 930. Two columns of 600 with a gap of 60 fill the width exactly.
        var menu = main.Add(new Panel("LobbyMenu", Rect.Centered(960, 720, 1260, 420)));
        var createPublic = menu.Add(new Button("CreatePublicTableBtn", new Rect(0, 0, 600, 180), "PLAY ONLINE") { Sprite = "button-orange", FontSize = 54 });
        var createPrivate = menu.Add(new Button("CreatePrivateTableBtn", new Rect(660, 0, 600, 180), "PRIVATE TABLE") { Sprite = "button-pink", FontSize = 54 });
        var openTables = menu.Add(new Button("OpenTablesBtn", new Rect(0, 230, 600, 150), "OPEN TABLES") { Sprite = "button-teal", FontSize = 46 });
        var joinPrivate = menu.Add(new Button("JoinPrivateTableBtn", new Rect(660, 230, 600, 150), "JOIN BY TABLE ID") { Sprite = "button-violet", FontSize = 46 });
        // The bottom right row moves in steps of 120 for buttons 100 wide: 1790 here, 1670 for
        // sharing, then 1550, 1430 and 1310 in BuildSocialButtons. One more button on that side
        // would go at 1190.
        var settingsBtn = main.Add(new Button("SettingsBtn", new Rect(1790, 950, 100, 100)) { Sprite = "icon-settings" });
        var exitBtn = main.Add(new Button("ExitBtn", new Rect(30, 950, 100, 100)) { Sprite = "icon-exit" });
        var shareBtn = main.Add(new Button("ShareWithFriendsBtn", new Rect(1670, 950, 100, 100)) { Sprite = "icon-share" });
        // With no popup open, Escape asks before leaving, as the exit button does.
        main.CancelButton = exitBtn;

        var settings = root.AddComponent<SettingsPopup>();
        settings.Initialize(services.Inventory, services.Sound);
        settings.Build(popups);
        var online = root.AddComponent<OnlineTablesList>();
        online.Initialize(network, services.Matches);
        // Below the top bar, so the coins and the level stay readable while the list is open.
        online.Build(popups, new Rect(260, 170, 1400, 860));
        // Only built here: its Initialize needs the lobby screen and so comes further down, after
        // LobbyUIManager has been made.
        var privateJoin = root.AddComponent<PrivateTableJoinPanel>();
        privateJoin.Build(popups, Rect.Centered(960, 540, 900, 520));
        var players = root.AddComponent<NumberOfPlayersGameModes>();
        players.Initialize(network.MatchCreateHandler);
        players.Build(popups, Rect.Centered(960, 540, 1100, 420));
        // The amount is written out in this text, while the table's popup of the same name formats
        // InGameHelper.MinimumCoinsToPlay, so a change of that value has to be repeated here.
        var insufficient = MessagePanel(popups, "InsufficientCoinsPopup", "Not Enough Coins",
            "You need at least 100 coins to sit at a table. Come back after a win or watch a video for coins.");
        // Only YES comes back through the out parameter, because the panel closes itself on NO.
        // What YES does is subscribed once the controller exists.
        var exit = ConfirmPanel(popups, "AreYouSureExitPanel", "Leave the game?", out var confirmExit);
        // This card goes on the main layer and not on the popups canvas, so the dialogs, including
        // the sign-up popup made next, are drawn above it.
        var firstTimeSignUp = SignUpPopup.BuildFirstTime(main, Ink);
        var signUp = SignUpPopup.BuildSignUp(popups, Ink);
        var enterName = root.AddComponent<EnterNamePopup>();
        enterName.Build(popups, Rect.Centered(960, 540, 900, 460), Ink);
        var versionPanel = GameVersionPanel(popups, out var update, out var leave);
        var error = root.AddComponent<ErrorMessagePopup>();
        error.Build(popups);
        var loading = root.AddComponent<LoadingPopup>();
        loading.Build(popups);
        var splash = root.AddComponent<SplashScreen>();
        splash.Build(films);
        var demo = root.AddComponent<DemoVideo>();
        demo.Build(films);

        var push = root.AddComponent<PushNotificationsPopup>();
        push.Initialize(services.PushAnswers);
        push.Build(notices, Rect.Centered(960, 290, 1040, 250), Ink);

        // A listed player's photo opens the profile through the lobby screen, which is made below.
        LobbyUIManager? lobbyScreen = null;
        // The lambda captures the variable and not its present null, so it works once lobbyScreen
        // is assigned further down. The null-forgiving mark checks nothing at run time: a call
        // before that assignment would throw.
        var socialParts = SocialPanelParts.From(services, user => lobbyScreen!.ShowAndSetPlayerProfilePanel(user));
        var social = root.AddComponent<FriendsOnlinePlayersPanel>();
        // Below the top bar like the open tables, so the coins and the level stay readable.
        social.Build(popups, new Rect(260, 170, 1400, 860), socialParts);
        var playRequestsPopup = SocialPopup.Build(popups, "PlayRequestsListPopup", "Play Requests", new Rect(360, 170, 1200, 860));
        var playRequests = root.AddComponent<PlayRequestsListPanel>();
        playRequests.Initialize(socialParts);
        playRequests.Build(playRequestsPopup, "PlayRequestsListPanel", new Rect(40, 130, 1120, 660), new Rect(0, 0, 1120, 660), playRequestsPopup);
        var individualRequest = root.AddComponent<IndividualFriendRequestPanel>();
        individualRequest.Initialize(services.FriendRequests);
        individualRequest.Build(popups, Rect.Centered(960, 560, 1000, 620));

        // Built after the lists, so that a profile opened from a row lies above its list.
        var profile = root.AddComponent<PlayerProfilePanel>();
        profile.Initialize(services.Inventory, new FriendshipParts(services.Friends, services.FriendRequests));
        profile.Build(popups, Ink);

        var share = root.AddComponent<ShareWithFriendsPopup>();
        share.Initialize(services.ShareParts);
        share.Build(popups, Ink);

        var lobby = root.AddComponent<LobbyUIManager>();
        // Hands over the popups made above, so that the screen can show them. Code that reads
        // LobbyManagerData, such as BuildSocialButtons and WireSignIn, has to run after this call.
        lobby.Initialize(new LobbyManagerData
        {
            MainLayer = main,
            SettingsPopup = settings,
            OnlineTableListPopup = online,
            PrivateTableJoinPanel = privateJoin,
            SelectNumberOfPlayersPanel = players,
            InsufficientCoinsMessagePopup = insufficient,
            AreYouSureExitPanel = exit,
            ErrorMessagePopup = error,
            LoadingPopup = loading,
            SplashScreen = splash,
            DemoVideo = demo,
            PushNotificationsPopup = push,
            PlayerProfilePanel = profile,
            ViewFriendRequestsPopup = social,
            IndividualFriendRequestsPanel = individualRequest,
            PlayRequestsListPanel = playRequests,
            PlayRequestsListPopup = playRequestsPopup,
            ShareWithFriendsPopup = share,
            FirstTimeSignUpPopup = firstTimeSignUp,
            SignupPopup = signUp,
            EnterNamePopup = enterName,
            CurrentGameVersionCheckPanel = versionPanel,
        }, services.Sound, services.Inventory);
        // From here on the profile lambda given to the social parts reaches the real screen.
        lobbyScreen = lobby;
        BuildSocialButtons(main, root, services, lobby);
        var controller = root.AddComponent<LobbyManager>();
        // The play-requests listener is passed as a function, so it is looked up when the
        // controller asks for it and not now, when it may not have been made yet.
        controller.Initialize(new LobbyManagerParts(lobby, services.Users, services.Cloud.Database,
            services.PlayRequestsState, () => services.PlayRequestsListenerIfMade,
            device.Platform.System, services.Settings, new NoInAppUpdates()));
        // The scene owns what Show returns, so the long-lived holder does not keep this controller
        // after the lobby has ended. The lobby screen is registered the same way below.
        scene.Own(services.LobbyController.Show(controller));
        WireSignIn(services, lobby, controller, signUpBtn);
        // Clicks are subscribed without scene.Own, because the buttons sit on this scene's
        // canvases and go with them, while the services subscribed to below outlive the scene.
        confirmExit.Clicked.Subscribe(controller.ExitGame);
        update.Clicked.Subscribe(controller.GoToPlayStore);
        leave.Clicked.Subscribe(controller.ExitGame);
        scene.Own(services.PushMessages.OnPushMessageReceived.Subscribe(message =>
        {
            // The table subscribes to the same source with the opposite test, so a message marked
            // AtTable is ignored while the lobby is up.
            if (!message.AtTable) lobby.ShowAndSetPushNotificationsPopup(message.Title, message.Body, message.SenderId);
        }));
        privateJoin.Initialize(network.MatchJoinHandler, lobby);
        scene.Own(services.LobbyScreen.Show(lobby));
        // A table needs the signed-in user's profile (the table's name, the coins for its fee, the games
        // played): the table buttons stay dimmed until it has arrived.
        Button[] tableButtons = [createPublic, createPrivate, openTables, joinPrivate];
        // Reads the cached profile each time it runs, so it enables the buttons and also disables
        // them again should MyUserData become null.
        void FollowProfile()
        {
            var ready = services.Inventory.MyUserData is not null;
            foreach (var button in tableButtons) button.Clickable = ready;
        }
        // Run once by hand, because the profile may already be cached, for example after a return
        // from a table. The event subscribed next reports only later changes.
        FollowProfile();
        scene.Own(services.Inventory.OnUserDataChanged.Subscribe(FollowProfile));
        // Both table-making buttons open the same number-of-players panel; the table type passed
        // with the click is the only difference between them.
        createPublic.Clicked.Subscribe(() => lobby.ShowAndHandleSelectNumberOfPlayersPanel(TableType.PublicTable));
        createPrivate.Clicked.Subscribe(() => lobby.ShowAndHandleSelectNumberOfPlayersPanel(TableType.PrivateTable));
        openTables.Clicked.Subscribe(lobby.ShowOnlineTableListPopup);
        joinPrivate.Clicked.Subscribe(lobby.ShowPrivateTableJoinPanel);
        settingsBtn.Clicked.Subscribe(lobby.ShowSettingsPopup);
        exitBtn.Clicked.Subscribe(lobby.ShowAreYouSureExitPanel);
        shareBtn.Clicked.Subscribe(() => lobby.ShowShareWithFriendsPopup(false));
        foreach (var button in ownProfileButtons) button.Clicked.Subscribe(lobby.ShowAndSetPlayerProfilePaneLobby);

        // Ads is null where the platform has none, and the lobby then gets neither the banner nor
        // the video button.
        if (services.Ads is { } ads) AddAds(services, ads, root, main);

        var launch = services.Launch;
        // The flag lives in the services and not in the scene, so the splash comes with the first
        // lobby and is skipped when the lobby is built again after a table.
        if (!launch.SplashShown)
        {
            launch.SplashShown = true;
            lobby.ShowSplashScreen();
        }
    }

    // The banner comes 6 s after the lobby starts; the video button sits at the right edge under the top bar, beside
    // the first run's welcome card (which reaches x = 1590) rather than over its close button.
    private static void AddAds(GameServices services, IAdSdk ads, GameObject root, Panel main)
    {
        root.AddComponent<AdBottomBanner>().Initialize(ads, services.AdUnit(AdKind.Banner), isLobby: true);
        var rewarded = root.AddComponent<RewardedAdsButton>();
        rewarded.Initialize(ads, services.AdUnit(AdKind.Rewarded), services.Inventory, services.HelperRoutines, services.LobbyScreen, tableScreen: null);
        // From y 190 the button clears the 140 high top bar by 50, and from x 1610 it leaves 20 to
        // the welcome card's edge at 1590.
        rewarded.MyButton = main.Add(new Button("RewardedVideoBtn", new Rect(1610, 190, 290, 130), "WATCH VIDEO +300") { Sprite = "button-green", FontSize = 32 });
    }

    /// <summary>The friends, friend-requests and play-requests buttons beside the settings, the two request buttons with badges.</summary>
    private static void BuildSocialButtons(Panel main, GameObject root, GameServices services, LobbyUIManager lobby)
    {
        // Read from the screen's data, so the lobby must have been initialized before this method
        // runs.
        var social = lobby.LobbyManagerData.ViewFriendRequestsPopup;
        var friendsBtn = main.Add(new Button("FriendsBtn", new Rect(1310, 950, 100, 100)) { Sprite = "icon-friends" });
        // The friends and the friend-requests buttons open the same popup and differ only in the
        // view they pick. The popup is shown first and the view chosen afterwards, in both
        // handlers.
        friendsBtn.Clicked.Subscribe(() =>
        {
            lobby.ShowViewRequestsPopup();
            social.HandleFriendsBtnClick();
        });
        var requestsBtn = main.Add(new Button("FriendRequestsBtn", new Rect(1430, 950, 100, 100)) { Sprite = "icon-friend-requests" });
        requestsBtn.Clicked.Subscribe(() =>
        {
            lobby.ShowViewRequestsPopup();
            social.HandleFriendRequestsBtnClick();
        });
        // On a button of 100 by 100 the badge runs from x 66 to 106 and from y -6 to 34, so it
        // hangs 6 over the top right corner.
        var requestsBadge = requestsBtn.Add(new Picture("FriendRequestsBadge", new Rect(66, -6, 40, 40), "badge-dot"));
        root.AddComponent<FriendRequestsBtn>().Initialize(requestsBadge, services.Friends);
        var playRequestsBtn = main.Add(new Button("PlayRequestsBtn", new Rect(1550, 950, 100, 100)) { Sprite = "icon-play-requests" });
        var playBadge = playRequestsBtn.Add(new Picture("PlayRequestsBadge", new Rect(66, -6, 40, 40), "badge-dot"));
        // This component is given the button and the opening action, in place of a click
        // subscription here like those of the two buttons above.
        root.AddComponent<PlayRequestsBtn>().Initialize(playRequestsBtn, playBadge, services.PlayRequestsState, lobby.ShowPlayRequestsListPanel);
    }

    /// <summary>The sign-in controls: the first-run card, the sign-up popup, the top bar's SIGN UP and the settings' CONNECT.</summary>
    private static void WireSignIn(GameServices services, LobbyUIManager lobby, LobbyManager controller, Button signUpBtn)
    {
        var data = lobby.LobbyManagerData;
        var firstTime = data.FirstTimeSignUpPopup;
        firstTime.Answered.Subscribe(controller.SetNotFirstTimeOpenGameToTrue);
        // Only the first-run card's name button is used; the loop below covers the two buttons
        // both cards share. The null-forgiving mark relies on BuildFirstTime having made this one.
        firstTime.EnterNameButton!.Clicked.Subscribe(lobby.ShowEnterNamePopup);
        // The handlers come with the device's first lobby; a lobby laid out alone (tests, tools) has none to reach.
        foreach (var popup in new[] { firstTime, data.SignupPopup })
        {
            // The property is read inside the lambda, at the click. Passing the method itself
            // would read services.GoogleLogin while the lobby is being laid out, when there may be
            // no handler yet.
            popup.GoogleButton.Clicked.Subscribe(() => services.GoogleLogin.GoogleLogin());
            popup.FacebookButton.Clicked.Subscribe(() => services.FacebookLogin.FacebookLogin());
        }
        // Initialized here and not beside its Build, because it needs the screen and the
        // controller, which are made after the popups.
        data.EnterNamePopup.Initialize(lobby, controller.HandleNameEntered);
        signUpBtn.Clicked.Subscribe(lobby.ShowSignUpPopup);
        data.SettingsPopup.ConnectBtn.Clicked.Subscribe(lobby.ShowSignUpPopup);
    }

    /// <summary>
    /// Returns both buttons unwired; Build connects them to the controller. Neither hides the panel
    /// here, and no cancel button is set, so unlike the other dialogs of this class it has no
    /// answer that merely closes it.
    /// </summary>
    private static Panel GameVersionPanel(Widget parent, out Button update, out Button exit)
    {
        var panel = parent.Add(new Panel("GameVersionPanel", Rect.Centered(960, 540, 1000, 520)) { Sprite = "panel-popup", Modal = true });
        panel.Add(new Label("GameVersionTitle", new Rect(40, 40, 920, 80), "A New Version Is Out") { FontSize = 52, Bold = true, Color = Ink });
        panel.Add(new Label("GameVersionMessage", new Rect(60, 140, 880, 180), "Update Zelmo Bront to keep playing with everyone.")
        {
            FontSize = 38,
            Wrap = true,
            Color = Ink,
        });
        // Two buttons of 320 with a gap of 80 leave 140 on either side of the 1000 wide panel.
        update = panel.Add(new Button("GameVersionUpdateBtn", new Rect(140, 360, 320, 120), "UPDATE") { Sprite = "button-green" });
        exit = panel.Add(new Button("GameVersionExitBtn", new Rect(540, 360, 320, 120), "EXIT") { Sprite = "button-red" });
        panel.DefaultButton = update;
        panel.Hide();
        Dialogs.DimBehind(panel);
        return panel;
    }

    /// <summary>
    /// Lays out the top bar; returns the controls over the user's name and photo, which open the own profile, and
    /// the SIGN UP button.
    /// </summary>
    private static Button[] BuildTopWidgets(Panel main, GameObject root, InventoryState inventory, out Button signUpBtn)
    {
        // The lists opened over the lobby count on this height of 140: they start at y 170, which
        // keeps the coins and the level in view.
        var bar = main.Add(new Panel("TopBar", new Rect(0, 0, Canvas.Width, 140)) { Background = Ink.WithAlpha(170) });
        // Throughout this method Initialize is called before the component's widgets are assigned,
        // so an Initialize of one of these four components must not write to them.
        var experience = root.AddComponent<TopLeftExperienceUI>();
        experience.Initialize(inventory);
        experience.LevelText = bar.Add(new Label("ExperienceLevelText", new Rect(40, 18, 360, 56)) { FontSize = 40, Bold = true, Align = TextAlign.Left, Color = Sun });
        var barBg = bar.Add(new Panel("ExperienceBar", new Rect(40, 84, 360, 30)) { Sprite = "bar-bg" });
        experience.ProgressFill = barBg.Add(new Panel("ExperienceBarFill", new Rect(0, 0, 0, 30)) { Sprite = "bar-fill" });
        // The fill starts at width 0, and this is its width when full. It has to stay equal to the
        // 360 given to ExperienceBar above, or a full bar would end short of the frame or run past
        // it.
        experience.ProgressFullWidth = 360;

        var coins = root.AddComponent<CoinsText>();
        coins.Initialize(inventory);
        bar.Add(new Picture("CoinsIcon", new Rect(1040, 30, 80, 80), "icon-coins"));
        coins.Text = bar.Add(new Label("CoinsText", new Rect(1130, 30, 260, 80)) { FontSize = 48, Bold = true, Align = TextAlign.Left, Color = Sun });

        var level = root.AddComponent<TopRightLevelUI>();
        level.Initialize(inventory);
        bar.Add(new Picture("LevelIcon", new Rect(1400, 30, 80, 80), "icon-star"));
        level.LevelText = bar.Add(new Label("LevelText", new Rect(1490, 30, 180, 80)) { FontSize = 40, Bold = true, Align = TextAlign.Left });

        var name = root.AddComponent<TopRightNameImageSignInBtn>();
        name.Initialize(inventory);
        name.UserNameText = bar.Add(new Label("UserNameText", new Rect(440, 30, 560, 80)) { FontSize = 44, Bold = true, Ellipsis = true, Align = TextAlign.Left });
        name.SignupBtn = bar.Add(new Button("SignUpBtn", new Rect(1690, 25, 200, 90), "SIGN UP") { Sprite = "button-green", FontSize = 34 });
        // The photo covers x 1760 to 1880 and the SIGN UP button 1690 to 1890, so the two share
        // one place. The photo starts hidden so that they do not overlap at first.
        name.UserImageMask = bar.Add(new Panel("UserImageMask", new Rect(1760, 10, 120, 120)) { Sprite = "photo-frame" });
        name.UserImage = name.UserImageMask.Add(new Picture("UserImage", new Rect(14, 14, 92, 92), "avatar-default") { Round = true });
        name.UserImageMask.Hide();
        // Invisible: the name and the photo themselves are what the user taps.
        var nameBtn = bar.Add(new Button("MyProfileNameBtn", name.UserNameText.Bounds));
        // As a child of the photo's mask this button disappears together with it, and its 120 by
        // 120 bounds cover the whole mask. The name's button is a child of the bar, like the label
        // whose bounds it copies.
        var photoBtn = name.UserImageMask.Add(new Button("MyProfilePhotoBtn", new Rect(0, 0, 120, 120)));
        signUpBtn = name.SignupBtn;
        return [nameBtn, photoBtn];
    }

    /// <summary>
    /// Child widgets take their names from the panel's, so a popup called X gets XTitle, XMessage
    /// and XOk. OK is both the default and the cancel button, since a message has a single answer,
    /// and it does no more than hide the panel.
    /// </summary>
    private static Panel MessagePanel(Widget parent, string name, string title, string message)
    {
        var panel = parent.Add(new Panel(name, Rect.Centered(960, 540, 1000, 520)) { Sprite = "panel-popup", Modal = true });
        panel.Add(new Label(name + "Title", new Rect(40, 40, 920, 80), title) { FontSize = 52, Bold = true, Color = Ink });
        panel.Add(new Label(name + "Message", new Rect(60, 140, 880, 200), message) { FontSize = 38, Wrap = true, Color = Ink });
        var ok = panel.Add(new Button(name + "Ok", new Rect(350, 380, 300, 110), "OK") { Sprite = "button-orange" });
        ok.Clicked.Subscribe(panel.Hide);
        panel.DefaultButton = ok;
        panel.CancelButton = ok;
        panel.Hide();
        Dialogs.DimBehind(panel);
        return panel;
    }

    /// <summary>
    /// NO is wired here and is also the cancel button, so backing out never confirms. YES goes back
    /// through confirm without a handler and does not hide the panel by itself; the caller decides
    /// what it does.
    /// </summary>
    private static Panel ConfirmPanel(Widget parent, string name, string question, out Button confirm)
    {
        var panel = parent.Add(new Panel(name, Rect.Centered(960, 540, 1000, 440)) { Sprite = "panel-popup", Modal = true });
        panel.Add(new Label(name + "Question", new Rect(40, 60, 920, 120), question) { FontSize = 54, Bold = true, Color = Ink });
        confirm = panel.Add(new Button(name + "Yes", new Rect(140, 260, 320, 120), "YES") { Sprite = "button-red" });
        var no = panel.Add(new Button(name + "No", new Rect(540, 260, 320, 120), "NO") { Sprite = "button-green" });
        no.Clicked.Subscribe(panel.Hide);
        panel.DefaultButton = confirm;
        panel.CancelButton = no;
        panel.Hide();
        Dialogs.DimBehind(panel);
        return panel;
    }
}

/// <summary>What happens once per run of the game on a device.</summary>
public sealed class LaunchState
{
    /// <summary>
    /// Read and set by LobbyScene.Build. It is held in memory only, so it is false in a new
    /// LaunchState, and nothing here sets it back.
    /// </summary>
    public bool SplashShown { get; set; }
}
