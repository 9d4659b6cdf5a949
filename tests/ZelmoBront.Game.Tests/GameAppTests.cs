/*
 * Checks how the game is put together on a simulated device: booting, ending a booted device,
 * components started without their parts, and the slot holding the current lobby screen. The boot
 * tests pass an in-memory cloud and table network to GameApp.Boot, then drive time by hand through
 * a ManualClock. Nothing moves between calls to Frame, so a frame must run after a boot, a scene
 * load or a host start before its effects are read. The other two tests skip the boot and build
 * bare objects on a device.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;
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

namespace ZelmoBront.Game.Tests;

public class GameAppTests
{
    [Fact]
    public async Task A_booted_device_signs_in_a_guest_whose_profile_opens_the_lobby_and_later_lobbies_keep_the_first_long_lived_components()
    {
        var device = new Device();
        var clock = new ManualClock(0.05, device);
        var cloud = new InMemoryCloud().CreateDevice(device.MainThread).Services;

        var services = GameApp.Boot(device, new GameEnvironment(cloud, new InMemoryTableNetwork(), () => new RecordingMatchmaking()));
        // The first frame brings up the lobby scene; the searches for its components below depend
        // on it having run.
        clock.Frame();

        // They come after the lobby's own components, which therefore update before them.
        var order = device.Objects.FindObjectsOfType<Component>().ToList();
        var firstLobby = device.Objects.FindObjectOfType<LobbyUIManager>()!;
        Assert.True(order.IndexOf(services.Network) < order.IndexOf(firstLobby));
        Assert.True(order.IndexOf(firstLobby) < order.IndexOf(services.Sound));
        Assert.True(order.IndexOf(services.Sound) < order.IndexOf(services.InventoryManager));
        Assert.True(order.IndexOf(services.InventoryManager) < order.IndexOf(services.CloudStartUp));
        // The slot must point at the very object the scene created, so this compares identity
        // rather than equality.
        Assert.Same(firstLobby, services.LobbyScreen.Current);

        // The boot loads its assets on other threads: frames with real time between them.
        await Scenario.WithRealIo(clock).WaitUntilAsync("the guest's profile arrives", () => services.Inventory.MyUserData is not null, 150);
        Assert.StartsWith("Guest", services.Inventory.MyUserData!.DisplayName, StringComparison.Ordinal);
        Assert.True(((Button)device.Ui.Find("OpenTablesBtn")!).Clickable);

        // Loading the lobby again replaces the scene's own LobbyUIManager but must not duplicate
        // the long-lived components. Assert.Single fails on a second copy as well as on a missing
        // one, and Assert.Same fails if the survivor is a replacement.
        device.Scenes.LoadScene(LobbyScene.Name);
        clock.Frame();

        Assert.Same(services.Sound, Assert.Single(device.Objects.FindObjectsOfType<SoundManager>()));
        Assert.Same(services.InventoryManager, Assert.Single(device.Objects.FindObjectsOfType<InventoryManager>()));
        Assert.Same(services.CloudStartUp, Assert.Single(device.Objects.FindObjectsOfType<CloudRelated>()));
        var secondLobby = device.Objects.FindObjectOfType<LobbyUIManager>()!;
        Assert.NotSame(firstLobby, secondLobby);
        Assert.Same(secondLobby, services.LobbyScreen.Current);
    }

    [Fact]
    public void The_end_of_a_booted_device_closes_its_table_connection()
    {
        var device = new Device();
        var clock = new ManualClock(0.05, device);
        var network = new InMemoryTableNetwork();
        var services = GameApp.Boot(device, new GameEnvironment(InMemoryCloud.Scripted().CreateDevice(device.MainThread, "uid-loser").Services, network, () => new RecordingMatchmaking()));
        clock.Frame();
        services.Session.StartHost(new MatchInfo("m1"));
        clock.Frame();
        // Proves the match was really open first; without this the checks after Dispose could pass
        // on a host that had never started.
        Assert.Contains("m1", network.OpenMatches);

        device.Dispose();

        Assert.False(services.Session.IsHostActive);
        Assert.True(network.HasEnded("m1"));
    }

    [Fact]
    public void A_component_started_or_used_without_its_parts_fails_at_once_naming_itself_and_the_part()
    {
        var device = new Device();
        var clock = new ManualClock(0.05, device);
        var lobby = device.CreateObject("lobby");
        lobby.AddComponent<OnlineTablesList>();
        var players = lobby.AddComponent<NumberOfPlayersGameModes>();
        var joins = lobby.AddComponent<MatchJoinHandler>();

        // The two missing parts reported below come up when the components start in this frame,
        // and they go to the log instead of being thrown out of Frame. The join handler differs:
        // its missing slot surfaces as an exception at the moment it is used.
        clock.Frame();

        Assert.True(device.Log.Contains("OnlineTablesList has no CustomNetworkManager"), "the list started without its network manager unnoticed");
        Assert.True(device.Log.Contains("NumberOfPlayersGameModes has no MatchCreateHandler"));
        var used = Assert.Throws<InvalidOperationException>(() => joins.HandleJoinPublicMatch(new MatchSummary("m1", "Asha", 2, 1)));
        Assert.StartsWith("MatchJoinHandler has no LobbyScreenSlot", used.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_lobby_slot_shows_a_screen_until_its_scene_lets_it_go_and_never_a_destroyed_one()
    {
        var device = new Device();
        var slot = new LobbyScreenSlot();
        var first = device.CreateObject("first").AddComponent<RecordingLobbyScreen>();
        var second = device.CreateObject("second").AddComponent<RecordingLobbyScreen>();

        var firstShown = slot.Show(first);
        var secondShown = slot.Show(second);
        // Disposing the handle of a screen that has already been replaced must leave the newer one
        // in place, as happens when an old scene is torn down after the next one has shown its
        // screen.
        firstShown.Dispose();
        Assert.Same(second, slot.Current);

        // Destroying the object empties the slot even though its handle is still undisposed;
        // disposing that handle afterwards must do no harm.
        second.GameObject.Destroy();
        Assert.Null(slot.Current);
        secondShown.Dispose();
        Assert.Null(slot.Current);
    }
}
