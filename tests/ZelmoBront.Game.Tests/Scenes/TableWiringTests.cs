/*
 * Checks how components get the parts they depend on and how a missing part is reported. Two tests
 * add components to a bare device and expect an error that names both the component and the part.
 * The others run whole scenes, to see that player objects are tied to their own table, that the
 * label voices outlive a change of scene, and that a table can be shown without any lobby. Scene
 * changes and component starts are followed by a frame of the manual clock before results are
 * read.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;
using ZelmoBront.TestSupport.Cloud;

namespace ZelmoBront.Game.Tests.Scenes;

/// <summary>How the table's composition root hands its components their parts, and what a missing part does.</summary>
public class TableWiringTests
{
    [Fact]
    public void A_round_engine_part_started_without_its_parts_fails_at_once_naming_itself_and_the_part()
    {
        var device = new Device();
        var clock = new ManualClock(0.02, device);
        var table = device.CreateObject("table");
        table.AddComponent<PlayersManagerDataMultiPlayer>();
        table.AddComponent<GameManagerMultiPlayer>();

        // The components start during this frame. Their exceptions do not come out of Frame but
        // end up in the device's log, so the test reads them there.
        clock.Frame();

        Assert.True(device.Log.Contains("InvalidOperationException: PlayersManagerDataMultiPlayer has no ITableScreen (screen)"));
        Assert.True(device.Log.Contains("InvalidOperationException: GameManagerMultiPlayer has no TableNotifications (events)"));
        // It failed before it began waiting for players, instead of running without them.
        Assert.Equal(0, device.Scheduler.RunningCount);
        Assert.Empty(device.CrashLog.Errors);
    }

    [Fact]
    public void A_popup_used_without_its_parts_throws_instead_of_doing_nothing()
    {
        var panel = new Device().CreateObject("panel").AddComponent<WonPositionPanel>();

        // The handler is called directly, with no frame in between, so the exception reaches the
        // caller and can be caught here.
        var e = Assert.Throws<InvalidOperationException>(panel.HandleContinue);

        Assert.Contains("WonPositionPanel has no InventoryState (inventory)", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_table_scene_hands_every_player_object_the_session_spawns_the_round_engine_of_that_table()
    {
        var table = SimulatedTable.StartWithTableScene(3);

        // Compares by reference on each device, so a player object tied to another device's engine
        // or screen would fail even if the two looked alike.
        Assert.All(table.Devices, d => Assert.All(d.Players, p =>
        {
            Assert.True(p.HasTable);
            Assert.Same(d.Engine, p.Table);
            Assert.Same(d.TableScreen, p.UiManager);
        }));
    }

    [Fact]
    public void A_devices_game_builds_the_label_voices_with_its_first_table_and_reuses_them_at_the_next()
    {
        var device = new Device();
        var clock = new ManualClock(0.05, device);
        var cloud = InMemoryCloud.Scripted().CreateDevice(device.MainThread, "uid-loser");
        var services = GameApp.Boot(device, new GameEnvironment(cloud.Services, new InMemoryTableNetwork(), () => new RecordingMatchmaking()));
        clock.Frame();
        // Booting and the first lobby do not create the voices; they appear with the first table.
        Assert.Null(services.CommonSounds);

        device.Scenes.LoadScene(TableScene.Name);
        clock.Frame();
        var first = services.CommonSounds;
        // Going through the lobby unloads the first table, so the voices have to survive that
        // before the second table can reuse them.
        device.Scenes.LoadScene(LobbyScene.Name);
        clock.Frame();
        device.Scenes.LoadScene(TableScene.Name);
        clock.Frame();

        Assert.NotNull(first);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, services.CommonSounds);
        // Having the same reference in the services is not enough: a second table could still have
        // made a spare. Counting components and named objects rules that out.
        Assert.Single(device.Objects.FindObjectsOfType<CommonSoundsComponent>());
        Assert.Single(device.Objects.All, o => o.Name == nameof(CommonSoundsComponent));
        Assert.NotNull(first.ZelmoBrontAudioClips[4]);
    }

    [Fact]
    public void A_devices_game_shows_a_table_without_a_lobby_with_no_sound_manager_and_says_which_part_the_lobby_makes()
    {
        var device = new Device();
        var clock = new ManualClock(0.05, device);
        // Compose is used instead of Boot, and the table is the one scene registered, so no lobby
        // runs and no sound manager is made.
        var services = GameApp.Compose(device, new GameEnvironment(InMemoryCloud.Scripted().CreateDevice(device.MainThread, "uid-loser").Services, new InMemoryTableNetwork(), () => new RecordingMatchmaking()));
        device.Scenes.Register(TableScene.Name, scene => TableScene.Build(services, scene));

        device.Scenes.LoadScene(TableScene.Name);
        clock.Frame();

        Assert.Equal(TableScene.Name, device.Scenes.Current?.Name);
        Assert.NotNull(device.Objects.FindObjectOfType<UIManager>());
        // An exception thrown while the scene is built or run would be logged as unhandled rather
        // than thrown here, so the log is searched as well.
        Assert.DoesNotContain(device.Log.Recent, e => e.Message.StartsWith("unhandled", StringComparison.Ordinal));
        // Reading the property throws instead of returning null, and the message says which scene
        // makes the missing part.
        var asked = Assert.Throws<InvalidOperationException>(() => services.Sound);
        Assert.StartsWith("GameServices.Sound: the device's SoundManager is made with its first lobby", asked.Message, StringComparison.Ordinal);
    }
}
