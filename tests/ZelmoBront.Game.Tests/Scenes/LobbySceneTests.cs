/*
 * Drives a lobby loaded without the rest of a booted device and checks its widgets against
 * delivered profiles, clicks and stored preferences. The constructor calls LoadLobbyAlone and runs
 * one frame, which leaves the splash showing; tests that click in the lobby first call
 * PastTheLaunchFilms. No sign-in or profile listener runs here, so a profile arrives when a test
 * calls Deliver, which stores it in the inventory and raises the change event. LoadLobbyAlone is
 * internal and static so that other test classes can load the same lobby.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Threading;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Matchmaking;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Lobby;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;
using ZelmoBront.TestSupport.Cloud;

namespace ZelmoBront.Game.Tests.Scenes;

public class LobbySceneTests
{
    private readonly Device device = new();
    private readonly ManualClock clock;
    private readonly GameServices services;

    public LobbySceneTests()
    {
        clock = new ManualClock(0.05, device);
        services = LoadLobbyAlone(device);
        clock.Frame();
    }

    /// <summary>
    /// Loads the lobby scene alone on a device, on its own services over a scripted cloud: of the long-lived
    /// components that come with a booted device's first lobby only the sound manager, which the lobby drives
    /// (no sign-in, no profile listener).
    /// </summary>
    /// <param name="scriptedCloud">The cloud to use, when a test changes how it completes; a scripted one otherwise.</param>
    /// <param name="cloudQueue">Where the cloud's completions run, when not on the device's thread (a test pumps them).</param>
    internal static GameServices LoadLobbyAlone(Device device, IMatchmaking? matchmaking = null, InMemoryCloud? scriptedCloud = null, IMainThreadQueue? cloudQueue = null)
    {
        var cloud = (scriptedCloud ?? InMemoryCloud.Scripted()).CreateDevice(cloudQueue ?? device.MainThread, "uid-loser").Services;
        // The matchmaking is handed over as a factory. A test's own instance is returned on each
        // call, while without one every call makes a new recording one.
        var services = GameApp.Compose(device, new GameEnvironment(cloud, new InMemoryTableNetwork(), () => matchmaking ?? new RecordingMatchmaking()));
        // Compose leaves the sound manager unset, and the lobby needs it, so it has to exist
        // before LoadScene.
        services.Sound = device.CreateObject(nameof(SoundManager)).AddComponent<SoundManager>();
        services.Sound.Initialize(cloud.Database);
        device.Scenes.Register(LobbyScene.Name, scene => LobbyScene.Build(services, scene));
        device.Scenes.LoadScene(LobbyScene.Name);
        return services;
    }

    /// <summary>
    /// The main lobby stays hidden until the demo ends. Three seconds outlast the splash, which is
    /// gone by 2.6, and the skip then reveals the lobby, so this has to come before any click on a
    /// lobby button.
    /// </summary>
    private void PastTheLaunchFilms()
    {
        clock.Advance(3);
        Assert.True(device.Input.Click("DemoSkip"));
    }

    private string Text(string name) => ((Label)device.Ui.Find(name)!).Text;

    /// <summary>
    /// Setting the data by itself tells nobody; raising the event makes the widgets read it. They
    /// update during the call, which is why tests assert right afterwards without running a frame.
    /// </summary>
    private void Deliver(UserData user)
    {
        services.Inventory.MyUserData = user;
        services.Inventory.OnUserDataChanged.Raise();
    }

    /// <summary>
    /// The rows fit steps of 1,000 points. With 1999 the player is 999 points into the second step,
    /// so the left label reads LEVEL 2 and the bar 0.999; one more point gives LEVEL 3 and an empty
    /// bar. The right label runs one level behind the left but does not drop below Level 1. These
    /// labels follow the profile even while the splash covers the lobby.
    /// </summary>
    [Theory]
    [InlineData(0, "LEVEL 1", "Level 1", 0f)]
    [InlineData(1999, "LEVEL 2", "Level 1", 0.999f)]
    [InlineData(2000, "LEVEL 3", "Level 2", 0f)]
    [InlineData(2500, "LEVEL 3", "Level 2", 0.5f)]
    public void The_level_widgets_follow_the_experience(int experience, string left, string right, float progress)
    {
        Deliver(new UserData { DisplayName = "Asha", Experience = experience });

        Assert.Equal(left, Text("ExperienceLevelText"));
        Assert.Equal(right, Text("LevelText"));
        Assert.Equal(progress, device.Objects.FindObjectOfType<TopLeftExperienceUI>()!.Progress, 3);
    }

    /// <summary>
    /// 999 and 1000 sit on either side of the first separator, and the negative row shows the minus
    /// sign staying in front of the grouped digits.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-1500, "-1,500")]
    public void The_coins_read_with_thousands_grouped(int coins, string expected)
    {
        Deliver(new UserData { DisplayName = "Asha", Coins = coins });
        Assert.Equal(expected, Text("CoinsText"));
    }

    [Fact]
    public void A_guest_sees_the_sign_up_button_and_a_linked_account_its_photo_frame_and_a_connected_button()
    {
        PastTheLaunchFilms();
        Deliver(UserData.Guest("u1", "Guest7"));
        Assert.Equal("Guest7", Text("UserNameText"));
        Assert.True(device.Ui.Find("SignUpBtn")!.Visible);
        Assert.False(device.Ui.Find("UserImageMask")!.Visible);
        Assert.True(device.Input.Click("SettingsBtn"));
        Assert.True(((Button)device.Ui.Find("SettingsConnect")!).Clickable);

        // The same user ID now arrives as a linked account while the settings are open, so the
        // connect button has to change in place, without the panel being reopened.
        Deliver(UserData.FromAccount("u1", "Asha Verma", "asha@example.test", ""));

        Assert.False(device.Ui.Find("SignUpBtn")!.Visible);
        Assert.True(device.Ui.Find("UserImageMask")!.Visible);
        var connect = (Button)device.Ui.Find("SettingsConnect")!;
        Assert.False(connect.Clickable);
        Assert.Equal("CONNECTED", connect.Text);
    }

    [Fact]
    public void The_music_switch_stores_one_when_off_and_two_when_on()
    {
        // Nothing is stored yet, so the switch starts on and the first click turns it off.
        Assert.True(((Toggle)device.Ui.Find("SettingsMusicToggle")!).IsOn);
        PastTheLaunchFilms();
        Assert.True(device.Input.Click("SettingsBtn"));

        device.Input.Click("SettingsMusicToggle");
        // The numbers are written out rather than taken from the SettingsPopup constants, so
        // changing a constant fails here. Devices that already hold a stored value depend on it
        // keeping its meaning.
        Assert.Equal(1, device.Preferences.GetInt("music"));
        device.Input.Click("SettingsMusicToggle");
        Assert.Equal(2, device.Preferences.GetInt("music"));
    }

    [Fact]
    public void The_first_run_plays_the_splash_then_the_demo_and_a_later_lobby_shows_neither()
    {
        var main = device.Ui.Find("LobbyMain")!;
        Assert.True(device.Ui.Find("SplashScreen")!.Visible);
        Assert.False(main.Visible);

        clock.Advance(2.6);
        Assert.False(device.Ui.Find("SplashScreen")!.Visible);
        Assert.True(device.Ui.Find("DemoVideo")!.Visible);
        Assert.True(device.Input.Click("DemoSkip"));
        Assert.True(main.Visible);
        // The first run ends when its sign-up card is answered, not when the demo does.
        Assert.True(device.Ui.Find("FirstTimeSignUpPopup")!.Visible);
        Assert.False(device.Preferences.HasKey(CommonData.NotFirstTimeKeyName));
        Assert.True(device.Input.Click("FirstTimeSignUpClose"));
        Assert.True(device.Preferences.HasKey(CommonData.NotFirstTimeKeyName));

        // Loading the scene again on the same device keeps its preferences, and the key stored by
        // closing the card is what makes this lobby skip both films.
        device.Scenes.LoadScene(LobbyScene.Name);
        clock.Frame();
        Assert.False(device.Ui.Find("SplashScreen")!.Visible);
        Assert.True(device.Ui.Find("LobbyMain")!.Visible);
    }

    [Fact]
    public void The_play_buttons_open_the_player_count_for_their_table_type()
    {
        PastTheLaunchFilms();
        // Without a profile the table buttons refuse clicks, so it has to be delivered before the
        // click below.
        Deliver(UserData.Guest("u1", "Guest7"));

        Assert.True(device.Input.Click("CreatePrivateTableBtn"));
        Assert.Equal(TableType.PrivateTable, device.Objects.FindObjectOfType<Game.Tables.NumberOfPlayersGameModes>()!.TableType);
        Assert.True(device.Ui.Find("NumberOfPlayersPanel")!.IsShown);
    }

    [Fact]
    public void The_table_buttons_do_nothing_until_the_profile_has_arrived_and_then_open_their_panels()
    {
        PastTheLaunchFilms();
        string[] tableButtons = ["CreatePublicTableBtn", "CreatePrivateTableBtn", "OpenTablesBtn", "JoinPrivateTableBtn"];

        // Click returns false for a button that does not accept it. The two null checks after it
        // confirm that no panel opened anyway.
        Assert.All(tableButtons, name => Assert.False(device.Input.Click(name)));
        Assert.Null(device.Ui.FindShown("NumberOfPlayersPanel"));
        Assert.Null(device.Ui.FindShown("OnlineTablesPopup"));

        Deliver(UserData.Guest("u1", "Guest7"));

        Assert.True(device.Input.Click("OpenTablesBtn"));
        Assert.NotNull(device.Ui.FindShown("OnlineTablesPopup"));
        // One button was clicked to prove that a panel opens; the whole set is then checked
        // through the Clickable flag, with the popup still open.
        Assert.All(tableButtons, name => Assert.True(((Button)device.Ui.Find(name)!).Clickable));
    }
}
