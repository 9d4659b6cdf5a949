/*
 * Exercises the lobby through its real scene, by clicking named widgets, calling the controller
 * and reading popups, preferences, cloud data and the crash log. LoadLobby has to run before the
 * clock, the services or the controller are used, and cloud data that the lobby should find is
 * seeded before it. Time moves when a test advances the manual clock, so each cloud read or write
 * is followed by an advance before its effect is checked.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.SignIn;
using ZelmoBront.Game.Tables;
using ZelmoBront.Simulation;
using ZelmoBront.Simulation.Cloud;

namespace ZelmoBront.Game.Tests.Scenes;

/// <summary>The lobby controller on a lobby laid out alone, over an in-memory cloud signed in as one user.</summary>
public sealed class LobbyManagerTests
{
    private const string StorePage = "https://store.example.test/zelmo-bront";
    private const string Uid = "uid-lobby";

    /// <summary>
    /// Outlives the device within a test, so a replaced device still meets the same account and
    /// data.
    /// </summary>
    private readonly InMemoryCloud cloud = InMemoryCloud.Scripted();
    /// <summary>
    /// Not readonly, because the reinstall case swaps it for a fresh one. LoadLobby then has to run
    /// again, since the clock and the services are bound to the device they were made with.
    /// </summary>
    private Device device = new();
    private ManualClock clock = null!;
    private GameServices services = null!;

    private ScriptedSystemServices System => (ScriptedSystemServices)device.Platform.System;

    /// <summary>
    /// Looked up anew at each use, so after a scene reload the tests talk to the lobby that is
    /// current and not to the one before it.
    /// </summary>
    private LobbyManager Controller => (LobbyManager)services.LobbyController.Current!;

    /// <param name="firstRun">False: the device was opened before ("NotFirstTime" is stored).</param>
    private void LoadLobby(bool firstRun = true)
    {
        clock = new ManualClock(0.05, device);
        // Must be stored before the scene loads, because the lobby decides from this key at load
        // whether to show the sign-up card.
        if (!firstRun) device.Preferences.SetInt(CommonData.NotFirstTimeKeyName, 1);
        var own = cloud.CreateDevice(device.MainThread, Uid).Services;
        services = GameApp.Compose(device, new GameEnvironment(own, new InMemoryTableNetwork(), () => new RecordingMatchmaking(),
            Settings: new DeploymentSettings { StorePageUrl = StorePage }));
        services.Sound = device.CreateObject(nameof(Game.Ui.SoundManager)).AddComponent<Game.Ui.SoundManager>();
        services.Sound.Initialize(own.Database);
        device.Scenes.Register(LobbyScene.Name, scene => LobbyScene.Build(services, scene));
        device.Scenes.LoadScene(LobbyScene.Name);
        // The scene is loaded first and then given a frame, before any test looks for its widgets.
        clock.Frame();
    }

    private bool Shown(string name) => device.Ui.FindShown(name) is not null;

    /// <summary>
    /// Released versions 131 and 132 need no update and 133 does, so the boundary lies just above
    /// 132. The null row stands for a cloud without the value, which must give no panel.
    /// </summary>
    public static TheoryData<string?, bool> Versions => new() { { "131", false }, { "132", false }, { "133", true }, { null, false } };

    [Theory]
    [MemberData(nameof(Versions))]
    public void The_game_version_panel_shows_only_for_a_newer_released_version(string? released, bool panel)
    {
        // For null the key is left out altogether, so the case tests a missing value and not a
        // stored null.
        if (released is not null) cloud.SeedJson("currentGameVersion", released);
        LoadLobby(firstRun: false);

        // Stands in for the moment when listening to the user record starts, which is what sets
        // off the version check here. The half second lets the answer arrive.
        services.LobbyController.OnUserRecordListenerStarting();
        clock.Advance(0.5);

        Assert.Equal(panel, Shown("GameVersionPanel"));
        // A version that is missing from the cloud is an accepted answer, so it must not be logged
        // as a failed read.
        Assert.DoesNotContain(device.CrashLog.Lines, l => l.StartsWith("error 71", StringComparison.Ordinal));
    }

    [Fact]
    public void The_version_panel_s_buttons_open_the_store_page_and_quit_and_a_failed_read_logs_error_71()
    {
        cloud.SeedJson("currentGameVersion", "133");
        LoadLobby(firstRun: false);
        clock.Advance(3);
        Controller.CheckAndHandleIfLatestVersionOfGameIsInstalled();
        clock.Advance(0.5);

        Assert.True(device.Input.Click("GameVersionUpdateBtn"));
        Assert.Equal(StorePage, Assert.Single(System.Opened).AbsoluteUri);
        Assert.True(device.Input.Click("GameVersionExitBtn"));
        Assert.True(System.QuitRequested);

        // From here on the cloud answers with a failure, so the same check that found version 133
        // a moment ago now takes its error path.
        cloud.FailureMessage = "The backend could not be reached.";
        Controller.CheckAndHandleIfLatestVersionOfGameIsInstalled();
        clock.Advance(0.5);
        Assert.Contains(device.CrashLog.Errors, l => l.StartsWith("error 71: LobbyManager -> CheckAndHandleIfLatestVersionOfGameIsInstalled", StringComparison.Ordinal));
    }

    /// <summary>
    /// Loading the lobby is not enough to count as a first run: the card returns on each load until
    /// SetNotFirstTimeOpenGameToTrue has run. The mark is kept in the device's preferences and not
    /// in the account, which is why a fresh device asks again.
    /// </summary>
    [Fact]
    public void A_first_run_shows_the_sign_up_card_until_it_is_answered_and_a_reinstall_shows_it_again_and_the_screen_stays_awake()
    {
        LoadLobby();
        Assert.True(System.KeepAwake);
        Assert.True(device.Ui.Find("FirstTimeSignUpPopup")!.Visible);

        device.Scenes.LoadScene(LobbyScene.Name);
        clock.Frame();
        Assert.True(device.Ui.Find("FirstTimeSignUpPopup")!.Visible);
        Controller.SetNotFirstTimeOpenGameToTrue();
        device.Scenes.LoadScene(LobbyScene.Name);
        clock.Frame();
        Assert.False(device.Ui.Find("FirstTimeSignUpPopup")!.Visible);

        // A reinstall: the same account, a fresh device with no preferences.
        device.Dispose();
        device = new Device();
        LoadLobby();
        Assert.True(device.Ui.Find("FirstTimeSignUpPopup")!.Visible);
    }

    /// <summary>
    /// The line is drawn at empty and not at blank: no text is refused with an error, while three
    /// spaces are accepted and stored without trimming.
    /// </summary>
    [Fact]
    public void A_name_of_spaces_is_stored_as_typed_and_an_empty_one_is_refused_with_the_popup_kept_open()
    {
        cloud.SeedJson("users/" + Uid, """{"UserId":"uid-lobby","DisplayName":"Guest4","Coins":500}""");
        LoadLobby();
        clock.Advance(3);
        Assert.True(device.Input.Click("DemoSkip"));
        Assert.True(device.Input.Click("FirstTimeEnterNameBtn"));
        // Choosing to enter a name already answers the card, so the key is stored before any name
        // has been accepted.
        Assert.True(device.Preferences.HasKey(CommonData.NotFirstTimeKeyName));
        Assert.True(Shown("EnterNamePopup"));

        Assert.True(device.Input.Click("EnterNameDoneBtn"));
        Assert.Equal(EnterNamePopup.EmptyNameMessage, ((Label)device.Ui.Find("ErrorMessage")!).Text);
        Assert.Equal(EnterNamePopup.EmptyNameTitle, ((Label)device.Ui.Find("ErrorTitle")!).Text);
        Assert.True(device.Ui.Find("EnterNamePopup")!.Visible);
        // The error is dismissed first; the name popup underneath has stayed open and takes the
        // next attempt.
        Assert.True(device.Input.Click("ErrorOk"));

        Assert.True(device.Input.TypeInto("EnterNameInput", "   "));
        Assert.True(device.Input.Click("EnterNameDoneBtn"));
        clock.Advance(0.5);
        // The stored value is read as JSON, so the three spaces appear between quotation marks.
        Assert.Equal("\"   \"", cloud.PeekJson($"users/{Uid}/DisplayName"));
        Assert.False(device.Ui.Find("EnterNamePopup")!.Visible);
    }

    /// <summary>
    /// Two ways lead to the same popup. Coming from the settings, the settings popup has to close
    /// as the sign-up popup opens.
    /// </summary>
    [Fact]
    public void The_top_bar_s_sign_up_and_the_settings_connect_open_the_sign_up_popup()
    {
        LoadLobby(firstRun: false);
        clock.Advance(3);
        Assert.True(device.Input.Click("SignUpBtn"));
        Assert.True(Shown("SignUpPopup"));
        Assert.True(device.Input.Click("SignUpClose"));
        Assert.False(Shown("SignUpPopup"));

        // The guest record is put in place before the event is raised, so that whoever handles the
        // change reads the guest and not the earlier data.
        services.Inventory.MyUserData = Contracts.Cloud.UserData.Guest(Uid, "Guest4");
        services.Inventory.OnUserDataChanged.Raise();
        Assert.True(device.Input.Click("SettingsBtn"));
        Assert.True(device.Input.Click("SettingsConnect"));
        Assert.True(Shown("SignUpPopup"));
        Assert.False(Shown("SettingsPopup"));
    }
}
