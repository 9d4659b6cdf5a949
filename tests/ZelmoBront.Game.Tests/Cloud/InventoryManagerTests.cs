/*
 * Exercises the component that listens to the signed-in user's record and copies it into the
 * inventory state. Each test seeds users/u1 as JSON, starts listening, and drives frames until the
 * profile arrives, since attaching is delayed and the cloud answers on other threads. The tests
 * then start listening again or replace the record with a bad one, and check what the profile
 * holds.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Ui.Lobby;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;
using ZelmoBront.TestSupport.Cloud;

namespace ZelmoBront.Game.Tests.Cloud;

public class InventoryManagerTests
{
    [Fact]
    public async Task A_repeated_start_replaces_the_listener_and_it_attaches_two_seconds_after_the_start()
    {
        var cloud = new InMemoryCloud();
        var device = new Device();
        var clock = new ManualClock(0.05, device);
        // The in-memory cloud completes its calls through the thread pool: frames with real time between them.
        var scenario = Scenario.WithRealIo(clock);
        var services = cloud.CreateDevice(device.MainThread, signedInUserId: "u1").Services;
        cloud.SeedJson("users/u1", """{"UserId":"u1","DisplayName":"Asha","Coins":700}""");
        var profile = new InventoryState();
        var inventory = device.CreateObject("inventory").AddComponent<InventoryManager>();
        inventory.Initialize(services.Auth, services.Database, profile, new LobbyScreenSlot());
        var changes = 0;
        // Counts deliveries, because a second delivery of the same record could not be told from
        // the first by its contents.
        profile.OnUserDataChanged.Subscribe(() => changes++);

        inventory.StartListeningForUserValueChange();
        // 1.9 seconds is just short of the two-second delay, so no listener may exist yet.
        clock.Advance(1.9);
        Assert.Equal(0, cloud.ListenersOn("users/u1"));
        await scenario.WaitUntilAsync("the first listener delivers the profile", () => profile.MyUserData is not null, 150);
        inventory.StartListeningForUserValueChange();
        clock.Advance(2.1);
        await scenario.WaitUntilAsync("the second listener delivers it again", () => changes >= 2, 150);

        // A count of 1 after two starts shows that the first listener was removed and not merely
        // joined by another.
        Assert.Equal(1, cloud.ListenersOn("users/u1"));
        Assert.Equal(700, profile.MyUserData!.Coins);
    }

    [Fact]
    public async Task A_record_that_is_no_profile_keeps_the_last_good_one()
    {
        var cloud = new InMemoryCloud();
        var device = new Device();
        var clock = new ManualClock(0.05, device);
        var services = cloud.CreateDevice(device.MainThread, signedInUserId: "u1").Services;
        cloud.SeedJson("users/u1", """{"UserId":"u1","DisplayName":"Asha","Coins":700}""");
        var profile = new InventoryState();
        var inventory = device.CreateObject("inventory").AddComponent<InventoryManager>();
        inventory.Initialize(services.Auth, services.Database, profile, new LobbyScreenSlot());
        inventory.StartListeningForUserValueChange();
        var scenario = Scenario.WithRealIo(clock);
        await scenario.WaitUntilAsync("the listener delivers the profile", () => profile.MyUserData is not null, 150);

        // This is valid JSON, but a string where an object is expected, so it reaches the listener
        // and fails only when read as a profile.
        cloud.SeedJson("users/u1", "\"not an object\"");
        // The test expects nothing to change, so there is no condition to wait for. The pause
        // gives the bad record time to arrive before the check.
        await scenario.WaitAsync(2);

        Assert.NotNull(profile.MyUserData);
        Assert.Equal(700, profile.MyUserData!.Coins);
    }
}
