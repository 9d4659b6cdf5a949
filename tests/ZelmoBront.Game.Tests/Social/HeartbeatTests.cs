/*
 * Measures how often UserHeartBeatPing writes its stamp while a manual clock drives the game time.
 * The first test puts a counting handler into the client's own HTTP stack, so it counts stamps as
 * they are sent and looks at the backend separately to see that one was stored. The second leaves
 * the user signed out and counts crash log lines instead. Game time and real time run apart, so
 * some waits run on the scenario and others in real time.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.Game.Tests.Cloud;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Social;

/// <summary>The heartbeat on the real backend, its stamps counted on the device's own network.</summary>
public sealed class HeartbeatTests : IAsyncLifetime
{
    private readonly ManualClock clock = new(0.05);
    private readonly Scenario scenario;
    private RemoteCloud backend = null!;
    /// <summary>
    /// Nullable because a test creates it itself; if the test fails before that, there is no client
    /// to dispose.
    /// </summary>
    private CloudServices? cloud;

    public HeartbeatTests() => scenario = Scenario.WithRealIo(clock, defaultSeconds: 150);

    public async Task InitializeAsync() => backend = await RemoteCloud.StartAsync();

    public async Task DisposeAsync()
    {
        // The client goes first, while the backend it is connected to still runs.
        if (cloud is not null) await cloud.DisposeAsync();
        await backend.DisposeAsync();
    }

    /// <summary>The device's network, counting the stamps it carries.</summary>
    private sealed class CountingStamps() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Requests can be sent from several threads at once, so the count is changed with
        /// Interlocked and read with Volatile.
        /// </summary>
        private int stamps;

        public int Stamps => Volatile.Read(ref stamps);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Only a PUT whose path ends in the stamp's name counts, which leaves out the sign-in
            // and other traffic. It is counted before it is sent, so a stamp that fails on the way
            // counts too.
            if (request.Method == HttpMethod.Put && request.RequestUri!.AbsolutePath.EndsWith("/" + DatabaseNames.LastPingReceived, StringComparison.Ordinal))
                Interlocked.Increment(ref stamps);
            return base.SendAsync(request, cancellationToken);
        }
    }

    /// <summary>
    /// One start stamps at 0, 15 and 30 s, which makes 3 by 31 s. Two starts stamp twice at once,
    /// and then a single series goes on at 15 and 30 s, which makes 4; if both series kept running
    /// there would be 6.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    public async Task The_first_stamp_is_written_at_once_then_every_15_s_and_a_repeated_start_restarts_the_period(int starts, int stampsBy31Seconds)
    {
        var network = new CountingStamps();
        var device = new Device(new DeviceOptions { Name = "beating" });
        clock.Add(device);
        cloud = CloudClient.Create(new CloudClientOptions
        {
            BaseAddress = backend.Host.Address,
            ProfileFolder = Path.Combine(backend.Folder, "beating"),
            MainThread = device.MainThread,
            HandlerFactory = () => network,
        });
        await scenario.Done(cloud.Auth.SignInAnonymouslyAsync(), "the sign-in");
        var uid = cloud.Auth.CurrentUser!.UserId;
        var ping = device.CreateObject("ping").AddComponent<UserHeartBeatPing>();
        ping.Initialize(new UserPersistence(cloud.Auth, cloud.Database, device.CrashLog, TimeProvider.System));
        // The sign-in has already used up game time, so the periods are measured from here and not
        // from zero.
        var started = clock.Elapsed;

        for (var i = 0; i < starts; i++) ping.StartSendingHeartBeatPings();

        await scenario.WaitUntilAsync("the first stamp is written", () => network.Stamps == starts);
        Assert.True(clock.Elapsed - started < 1);
        var stamp = "null";
        // The stamp was counted on its way out, so the backend may not have it yet; this polls
        // until the stored value is no longer JSON null.
        await Scenario.InRealTime(poll: TimeSpan.FromMilliseconds(10)).WaitUntilAsync("the first stamp is stored",
            async () => (stamp = await backend.PeekAsync($"users/{uid}/{DatabaseNames.LastPingReceived}")) != "null");
        // The stamp is taken from the system's time, not from the manual clock, so it is compared
        // with the real time now, allowing 60 s back and 1 s ahead.
        Assert.InRange(JsonTree.TryGetNumber(JsonTree.Parse(stamp), out var seconds) ? seconds : 0,
            UserPersistence.SecondsSincePingEpoch(DateTimeOffset.UtcNow) - 60, UserPersistence.SecondsSincePingEpoch(DateTimeOffset.UtcNow) + 1);
        await scenario.WaitUntilAsync("31 s of game time pass", () => clock.Elapsed - started >= 31, 100);
        // The stamps in flight reach the counting network.
        await Scenario.InRealTime().WaitAsync(0.2);
        Assert.Equal(stampsBy31Seconds, network.Stamps);

        // The next stamp would be due at 45 s, so an unchanged count at 50 s shows that destroying
        // the object ends the series.
        ping.GameObject.Destroy();
        await scenario.WaitUntilAsync("50 s of game time pass", () => clock.Elapsed - started >= 50, 100);
        Assert.Equal(stampsBy31Seconds, network.Stamps);
    }

    [Fact]
    public async Task With_nobody_signed_in_a_stamp_logs_code_65_and_the_stamping_goes_on()
    {
        var device = new Device(new DeviceOptions { Name = "nobody" });
        clock.Add(device);
        cloud = CloudClient.Create(new CloudClientOptions
        {
            BaseAddress = backend.Host.Address,
            ProfileFolder = Path.Combine(backend.Folder, "nobody"),
            MainThread = device.MainThread,
        });
        var ping = device.CreateObject("ping").AddComponent<UserHeartBeatPing>();
        ping.Initialize(new UserPersistence(cloud.Auth, cloud.Database, device.CrashLog, TimeProvider.System));

        ping.StartSendingHeartBeatPings();
        // Sixteen seconds cover the stamp made at once and the one at 15 s, but not the one at 30
        // s.
        await scenario.WaitUntilAsync("16 s of game time pass", () => clock.Elapsed >= 16, 50);

        // The second line is the real point: the first failed stamp must not end the series.
        Assert.Equal(2, device.CrashLog.Lines.Count(l => l == "error 65: UserPersistence -> WriteUserIdToDatabase -> auth.CurrentUser == null"));
    }
}
