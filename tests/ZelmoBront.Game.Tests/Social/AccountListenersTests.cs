using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend.Realtime;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Social;

namespace ZelmoBront.Game.Tests.Social;

/// <summary>How the start-up starts the parts that follow the signed-in account.</summary>
public sealed class AccountListenersTests
{
    /// <summary>
    /// Notes its own order number in the shared list when started, so the list ends up showing the
    /// sequence of starts.
    /// </summary>
    private sealed class Recording(int order, List<int> started) : IAccountListener
    {
        public int StartOrder => order;

        public void StartListeners() => started.Add(order);
    }

    /// <summary>
    /// The numbers are start orders. Given 3, 2, 6, 4, 5, the listeners must start as 2, 3, 4, 5,
    /// 6. The last row has no listener of order 2, the friends listener's place, and expects the
    /// logged error while the other four still start.
    /// </summary>
    [Theory]
    [InlineData(new[] { 6, 5, 4, 3, 2 }, false)]
    [InlineData(new[] { 3, 2, 6, 4, 5 }, false)]
    [InlineData(new[] { 6, 3, 5, 4 }, true)]
    public void The_listeners_start_after_the_profile_in_their_order_and_only_a_missing_friends_listener_is_logged(int[] given, bool missingFriends)
    {
        var device = new Device();
        var clock = new ManualClock(0.05, device);
        var cloud = new Simulation.Cloud.InMemoryCloud().CreateDevice(device.MainThread, "uid-me");
        var inventory = device.CreateObject("inventory").AddComponent<InventoryManager>();
        inventory.Initialize(cloud.Services.Auth, cloud.Services.Database, new InventoryState(), new Game.Ui.Lobby.LobbyScreenSlot());
        var started = new List<int>();

        LoginHandlersHelper.StartListeners(inventory, [.. given.Select(o => new Recording(o, started))], device.CrashLog);

        Assert.Equal(given.Order(), started);
        // The profile listener is started by a delayed call, so the test looks for the pending
        // call instead of its effect.
        Assert.True(inventory.IsInvoking(nameof(InventoryManager.StartListeningForUserValueChange)), "the profile listener was not started");
        Assert.Equal(missingFriends, device.CrashLog.Lines.Contains("error 73: FriendsAndPlayersChangeListener is null"));
        clock.Frame();
    }

    [Fact]
    public async Task A_booted_game_follows_its_account_once_and_a_repeated_start_replaces_its_listeners_instead_of_adding_to_them()
    {
        await using var backend = await BootedBackend.StartAsync();
        var registry = backend.Host.Services.GetRequiredService<ListenerRegistry>();
        var player = await backend.BootSignedInAsync("asha");
        var device = player.Device;

        // Comparing the exact type leaves out subclasses, so each of these components must exist
        // exactly once on the device.
        foreach (var type in new[] { typeof(FriendsChangeListener), typeof(FriendsPlayRequestsChangeListener), typeof(UserHeartBeatPing),
                     typeof(OnlinePlayersChangeListener), typeof(HandleCloudMessaging) })
            Assert.Single(device.Objects.FindObjectsOfType<Component>(), c => c.GetType() == type);
        Assert.DoesNotContain(device.CrashLog.Lines, l => l.StartsWith("error 73", StringComparison.Ordinal));
        // The profile, three friend lists and two play-request lists.
        Assert.Equal(6, registry.Count);
        Assert.NotNull(player.Services.OnlinePlayers.DictOfOnlinePlayers);
        Assert.Contains(player.Uid, player.Services.OnlinePlayers.DictOfOnlinePlayers!.Keys);
        Assert.DoesNotContain(device.Log.Recent, e => e.Message.Contains(player.Services.Inventory.MyUserData!.PushToken, StringComparison.Ordinal));

        player.Services.CloudStartUp.RetryStartUp();
        // The friend lists start only after their delay; counting earlier could miss listeners
        // that a repeated start had added.
        await backend.Run(Game.Social.FriendsChangeListener.ListenerStartDelay + 2);
        await backend.Until("the replaced listeners are gone from the backend", () => registry.Count == 6, 2);
        // The count could pass through 6 while old listeners leave and new ones arrive, so it must
        // still be 6 a second later.
        await backend.Run(1);
        Assert.Equal(6, registry.Count);
    }
}
