using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;

namespace ZelmoBront.Engine.Tests;

public class SceneAndSingletonTests
{
    private sealed class Counter : Singleton<Counter>
    {
        public int Value { get; set; }
    }

    private sealed class Latest : Singleton<Latest>
    {
        public Latest() => IsPersistent = false;
    }

    private sealed class Ticker : Component
    {
        public int Ticks { get; private set; }
        public bool Destroyed { get; private set; }

        protected override void Start() => InvokeRepeating("tick", 0.1, 0.1, () => Ticks++);

        protected override void OnDestroy() => Destroyed = true;
    }

    private readonly Device device = new();
    private readonly ManualClock clock;

    public SceneAndSingletonTests()
    {
        clock = new ManualClock(0.02, device);
        device.Scenes.Register("Lobby", _ =>
        {
            device.CreateObject("counter").AddComponent<Counter>();
            device.CreateObject("ticker").AddComponent<Ticker>();
        });
        device.Scenes.Register("Table", _ => device.CreateObject("ticker").AddComponent<Ticker>());
    }

    [Fact]
    public void A_second_persistent_singleton_brought_by_a_scene_is_destroyed_and_the_first_keeps_its_state()
    {
        device.Scenes.LoadScene("Lobby");
        clock.Frame();
        var first = Singleton<Counter>.Instance(device)!;
        first.Value = 7;

        device.Scenes.LoadScene("Table");
        clock.Frame();
        device.Scenes.LoadScene("Lobby");
        clock.Frame();

        Assert.Same(first, Singleton<Counter>.Instance(device));
        Assert.Equal(7, first.Value);
        Assert.Single(device.Objects.FindObjectsOfType<Counter>());
        Assert.False(first.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_non_persistent_singleton_is_replaced_by_the_newest()
    {
        var a = device.CreateObject("a").AddComponent<Latest>();
        var b = device.CreateObject("b").AddComponent<Latest>();

        Assert.Same(b, Singleton<Latest>.Instance(device));
        Assert.False(a.IsDestroyed);
    }

    [Fact]
    public void A_scene_change_is_deferred_to_the_next_frame_and_destroys_the_old_scenes_objects_and_their_steps()
    {
        var loaded = new List<string>();
        using var _ = device.Scenes.SceneLoaded.Subscribe(loaded.Add);
        device.Scenes.LoadScene("Lobby");
        Assert.Empty(loaded);
        clock.Frame();
        var lobbyTicker = device.Objects.FindObjectOfType<Ticker>()!;
        clock.Advance(0.5);
        var ticksBefore = lobbyTicker.Ticks;

        device.Scenes.LoadScene("Table");
        clock.Advance(0.5);

        Assert.Equal(["Lobby", "Table"], loaded);
        Assert.True(lobbyTicker.Destroyed);
        Assert.Equal(ticksBefore, lobbyTicker.Ticks);
        Assert.NotSame(lobbyTicker, device.Objects.FindObjectOfType<Ticker>());
    }

    [Fact]
    public void Two_devices_keep_their_notifications_and_state_apart()
    {
        var other = new Device(new DeviceOptions { Name = "other" });
        var hub = device.State.GetOrAdd(() => new Notifications.Notification<int>());
        var otherHub = other.State.GetOrAdd(() => new Notifications.Notification<int>());
        var seen = new List<string>();
        hub.Subscribe(v => seen.Add($"device {v}"));
        otherHub.Subscribe(v => seen.Add($"other {v}"));

        hub.Raise(1);
        otherHub.Raise(2);

        Assert.Equal(["device 1", "other 2"], seen);
        Assert.NotSame(hub, otherHub);
    }

    [Fact]
    public void A_component_lookup_finds_the_first_live_component_of_the_type_and_skips_destroyed_ones()
    {
        var holder = device.CreateObject("holder");
        var first = holder.AddComponent<Ticker>();
        var second = holder.AddComponent<Ticker>();

        Assert.Same(first, holder.GetComponent<Ticker>());
        first.Destroy();
        Assert.Same(second, holder.RequireComponent<Ticker>());
        second.Destroy();
        Assert.Null(holder.GetComponent<Ticker>());
        Assert.Null(holder.GetComponent<Counter>());
    }
}
