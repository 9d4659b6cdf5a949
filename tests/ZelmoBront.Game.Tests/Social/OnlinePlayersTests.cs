/*
 * Checks which users OnlinePlayersChangeListener lists and when it asks for them. User records
 * with chosen stamps are written straight to the backend; the listener then queries them through a
 * real client, puts the answer into OnlinePlayersState, and the state's event adds the size of
 * each new list to Raised. Two times are at work: the manual clock decides when a query is due,
 * and the fixed time decides how old a stamp is.
 */
using System.Globalization;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.Game.Social;
using ZelmoBront.Game.Tests.Cloud;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Social;

/// <summary>The players-online query and the heartbeat that feeds it, on the real backend with the real client.</summary>
public sealed class OnlinePlayersTests : IAsyncLifetime
{
    /// <summary>
    /// The stamps are placed relative to this instant, so their ages are exact however long the
    /// test takes.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2025, 3, 4, 12, 0, 0, TimeSpan.Zero);
    private readonly ManualClock clock = new(0.05);
    private readonly FixedTime time = new(Now);
    private readonly Scenario scenario;
    private RemoteCloud backend = null!;

    public OnlinePlayersTests() => scenario = Scenario.WithRealIo(clock, defaultSeconds: 150);

    public async Task InitializeAsync() => backend = await RemoteCloud.StartAsync();

    /// <summary>
    /// Clients are noted here as soon as they are created, so they are closed before the backend
    /// even if the sign-in fails.
    /// </summary>
    private readonly List<CloudServices> clients = [];

    public async Task DisposeAsync()
    {
        foreach (var client in clients) await client.DisposeAsync();
        await backend.DisposeAsync();
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Can be moved by a test to make all stamps older at once without running the clock.
        /// </summary>
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    private static double Seconds(DateTimeOffset at) => UserPersistence.SecondsSincePingEpoch(at);

    /// <summary>A signed-in device whose online listener counts time on the test's clock.</summary>
    private async Task<(Device Device, OnlinePlayersChangeListener Listener, OnlinePlayersState State, List<int> Raised)> StartListenerAsync()
    {
        var device = new Device(new DeviceOptions { Name = "looking" });
        clock.Add(device);
        var cloud = CloudClient.Create(new CloudClientOptions
        {
            BaseAddress = backend.Host.Address,
            ProfileFolder = Path.Combine(backend.Folder, "looking"),
            MainThread = device.MainThread,
        });
        clients.Add(cloud);
        await scenario.Done(cloud.Auth.SignInAnonymouslyAsync(), "the sign-in");
        var state = new OnlinePlayersState();
        var raised = new List<int>();
        // One entry per change of the list, so the count tells how many answers were taken over,
        // and each value how many players it held.
        state.OnOnlinePlayersChanged.Subscribe(players => raised.Add(players.Count));
        var listener = device.CreateObject("online").AddComponent<OnlinePlayersChangeListener>();
        listener.Initialize(cloud.Database, state, time);
        return (device, listener, state, raised);
    }

    /// <summary>
    /// Writes a whole user record as the operator, so no client has to sign in for each user. The
    /// invariant round-trip format keeps fractions exact and the decimal point a point, which the
    /// JSON needs.
    /// </summary>
    private Task StampAsync(string uid, double seconds) =>
        backend.OperatorWriteAsync($"users/{uid}", $$"""{"UserId":"{{uid}}","DisplayName":"{{uid}}","LastPingReceived":{{seconds.ToString("R", CultureInfo.InvariantCulture)}}}""");

    [Fact]
    public async Task A_stamp_59_s_old_is_online_and_one_61_s_old_is_not_and_an_empty_answer_keeps_the_last_list()
    {
        // The two stamps lie one second on either side of 60 s, the age at which a player stops
        // counting as online.
        await StampAsync("u-59", Seconds(Now) - 59);
        await StampAsync("u-61", Seconds(Now) - 61);
        await StampAsync("u-0", Seconds(Now));
        var (_, listener, state, raised) = await StartListenerAsync();

        listener.StartListener();

        await scenario.WaitUntilAsync("the first query, made at once, answers", () => raised.Count == 1);
        // The keys are sorted because the order inside the dictionary is not part of what is
        // checked.
        Assert.Equal(["u-0", "u-59"], state.DictOfOnlinePlayers!.Keys.Order(StringComparer.Ordinal));
        var known = state.DictOfOnlinePlayers;

        // Ten minutes later even the newest stamp is far too old, so the following queries find
        // nobody.
        time.Now = Now.AddMinutes(10);
        await scenario.WaitUntilAsync("two query periods pass", () => clock.Elapsed > OnlinePlayersChangeListener.QueryPeriod * 2 + 1);

        // An empty answer must neither raise the event nor replace the dictionary: the same
        // instance is still there.
        Assert.Single(raised);
        Assert.Same(known, state.DictOfOnlinePlayers);
    }

    [Fact]
    public async Task With_more_than_100_online_the_100_latest_stamps_are_listed()
    {
        // The stamps run from 50 s old for u000 to 24 s old for u104, a quarter of a second apart.
        // All are recent enough, so only the limit of 100 can leave any out.
        for (var i = 0; i < 105; i++) await StampAsync($"u{i:D3}", Seconds(Now) - 50 + i * 0.25);
        var (_, listener, state, raised) = await StartListenerAsync();

        listener.StartListener();

        await scenario.WaitUntilAsync("the query answers", () => raised.Count == 1);
        // The five oldest, u000 to u004, drop out and u005 to u104 remain. The three-digit names
        // make text order equal to number order.
        Assert.Equal(Enumerable.Range(5, 100).Select(i => $"u{i:D3}"), state.DictOfOnlinePlayers!.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task The_query_repeats_every_25_s_outside_a_table_and_not_at_one()
    {
        await StampAsync("u-0", Seconds(Now));
        var (device, listener, _, raised) = await StartListenerAsync();
        // Both scenes are registered with empty builders, since only the name of the current scene
        // matters here.
        device.Scenes.Register(Game.Scenes.TableScene.Name, _ => { });
        device.Scenes.Register(Game.Scenes.LobbyScene.Name, _ => { });

        var started = clock.Elapsed;
        listener.StartListener();
        await scenario.WaitUntilAsync("the first query answers", () => raised.Count == 1);
        // With a period of 25 s, round 1 expects one answer until 24.5 s and then the second, and
        // round 2 the same around 50 s. The check just before the due time catches a query that
        // comes early.
        for (var round = 1; round <= 2; round++)
        {
            var due = started + round * OnlinePlayersChangeListener.QueryPeriod;
            await scenario.WaitUntilAsync($"half a second before query {round + 1} is due", () => clock.Elapsed >= due - 0.5, 100);
            Assert.Equal(round, raised.Count);
            await scenario.WaitUntilAsync($"query {round + 1} comes", () => raised.Count == round + 1, 100);
        }

        device.Scenes.LoadScene(Game.Scenes.TableScene.Name);
        // Measured on the whole clock, this is 150 s. The third answer came soon after 50 s, so
        // several due times go by at the table, and the count has to stay at 3.
        await scenario.WaitUntilAsync("six query periods pass", () => clock.Elapsed > OnlinePlayersChangeListener.QueryPeriod * 6, 200);
        Assert.Equal(3, raised.Count);

        device.Scenes.LoadScene(Game.Scenes.LobbyScene.Name);
        var back = raised.Count;
        // The listener is not started again, so a new answer shows that it was only holding back
        // at the table and had not stopped.
        await scenario.WaitUntilAsync("the queries come back with the lobby", () => raised.Count > back, 100);
    }
}
