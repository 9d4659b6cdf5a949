/*
 * Runs the whole start-up of a device (anonymous sign-in, claim of a guest number, first profile
 * write, profile listener) through the real client against a real backend on loopback. xUnit
 * builds a new instance for each test case, so each case begins with its own backend and an unused
 * guest number counter. StartDevice wires a device much as the lobby does, and the tests then wait
 * on the shared scenario until the InventoryState it returns holds a profile. The profile name
 * picks the folder on disk, so starting the same name twice stands for restarting one device.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.Game.Ui.Lobby;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;
using ZelmoBront.TestSupport.Cloud;

namespace ZelmoBront.Game.Tests.Cloud;

public sealed class StartUpTests : IAsyncLifetime
{
    private readonly ManualClock clock = new(0.05);
    private readonly Scenario scenario;
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits after the constructor and before the
    /// test body. StartDevice needs it for the address and the profile folder, so it cannot be
    /// called from the constructor.
    /// </summary>
    private RemoteCloud backend = null!;

    public StartUpTests() => scenario = Scenario.WithRealIo(clock, defaultSeconds: 150);

    public async Task InitializeAsync() => backend = await RemoteCloud.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// Cloud is kept here so that a test can dispose the client itself before it starts the same
    /// profile again.
    /// </summary>
    private sealed record Started(Device Device, RecordingLobbyScreen Lobby, CloudServices Cloud, InventoryState Inventory);

    /// <summary>A device with the sign-in and the profile listener, as its first lobby starts them, on a lobby screen that records.</summary>
    private Started StartDevice(string profile, Func<HttpMessageHandler>? network = null)
    {
        var device = new Device(new DeviceOptions { Name = profile });
        clock.Add(device);
        // The profile folder lies under the backend's temporary folder and is named after the
        // profile. A second StartDevice("first") therefore opens the folder the first one left and
        // finds its account there.
        var cloud = CloudClient.Create(new CloudClientOptions
        {
            BaseAddress = backend.Host.Address,
            ProfileFolder = Path.Combine(backend.Folder, profile),
            MainThread = device.MainThread,
            HandlerFactory = network,
        });
        var inventory = new InventoryState();
        var lobbyScreen = new LobbyScreenSlot();
        var lobby = device.CreateObject("lobby").AddComponent<RecordingLobbyScreen>();
        // The recording lobby goes into the slot before the slot is handed on, so that what
        // start-up shows there, such as the loading state or an error, is caught from the
        // beginning.
        lobbyScreen.Show(lobby);
        var services = device.CreateObject("services");
        var listener = services.AddComponent<InventoryManager>();
        // The listener is initialized before CloudRelated, which receives it as an argument. The
        // inventory passed here is the object the tests read MyUserData from.
        listener.Initialize(cloud.Auth, cloud.Database, inventory, lobbyScreen);
        services.AddComponent<CloudRelated>().Initialize(cloud.Auth, new UserPersistence(cloud.Auth, cloud.Database, device.CrashLog, TimeProvider.System),
            new CloudDatabaseRelated(cloud.Database, device.Log, device.CrashLog), lobbyScreen, listener, [], new Game.SignIn.ProviderSignInState());
        return new Started(device, lobby, cloud, inventory);
    }

    [Fact]
    public async Task The_first_guests_are_Guest0_and_Guest1_with_500_coins_and_a_device_signed_in_before_keeps_its_account()
    {
        var first = StartDevice("first");
        await scenario.WaitUntilAsync("the first profile arrives", () => first.Inventory.MyUserData is not null);
        var profile = first.Inventory.MyUserData!;
        Assert.Equal("Guest0", profile.DisplayName);
        Assert.Equal(500, profile.Coins);
        Assert.Equal(first.Cloud.Auth.CurrentUser!.UserId, profile.UserId);
        // The counter holds the next free number, so after Guest0 it reads 1.
        Assert.Equal("1", await backend.PeekAsync("guestNumber/guestNumber"));
        Assert.False(first.Lobby.IsLoadingShown);

        var second = StartDevice("second");
        await scenario.WaitUntilAsync("the second profile arrives", () => second.Inventory.MyUserData is not null);
        Assert.Equal("Guest1", second.Inventory.MyUserData!.DisplayName);

        var uid = profile.UserId;
        // The device leaves the clock first, then its client is closed, and only then is the
        // device disposed. The client works on the device's MainThread, and the next client opens
        // the same profile folder.
        clock.Remove(first.Device);
        await first.Cloud.DisposeAsync();
        first.Device.Dispose();
        var again = StartDevice("first");
        await scenario.WaitUntilAsync("the first device's profile arrives again", () => again.Inventory.MyUserData is not null);
        Assert.Equal(uid, again.Inventory.MyUserData!.UserId);
        Assert.Equal("Guest0", again.Inventory.MyUserData!.DisplayName);
        // Still 2 after three starts: the restart found a sound record and claimed no number.
        Assert.Equal("2", await backend.PeekAsync("guestNumber/guestNumber"));
    }

    [Fact]
    public async Task A_record_with_an_empty_name_gets_a_fresh_guest_name_keeps_its_counters_and_the_listener_follows_later_changes()
    {
        var device = StartDevice("broken");
        await scenario.WaitUntilAsync("the profile arrives", () => device.Inventory.MyUserData is not null);
        var uid = device.Inventory.MyUserData!.UserId;
        // This replaces the whole record with one that has no name but has counters that differ
        // from a new guest's. Coins at 9 instead of 500 is the sign that the change came in
        // through the listener.
        await backend.OperatorWriteAsync($"users/{uid}",
            $$"""{"UserId":"{{uid}}","DisplayName":"","TotalEarnings":1200,"Coins":9,"GamesPlayed":14,"GamesWon":5,"Experience":1200}""");
        await scenario.WaitUntilAsync("the listener brings the operator's change", () => device.Inventory.MyUserData!.Coins == 9);

        var restarted = StartDevice("broken");
        await scenario.WaitUntilAsync("the restarted device has a named profile", () => restarted.Inventory.MyUserData is { DisplayName.Length: > 0 });
        var mended = restarted.Inventory.MyUserData!;
        // The user id is unchanged, but Guest0 was already taken by the first start, so the mended
        // record gets the next number, Guest1.
        Assert.Equal((uid, "Guest1"), (mended.UserId, mended.DisplayName));
        Assert.Equal((1200, 9, 14, 5, 1200), (mended.TotalEarnings, mended.Coins, mended.GamesPlayed, mended.GamesWon, mended.Experience));
        Assert.Equal(mended, UserDataJson.FromJson(await backend.PeekAsync($"users/{uid}")));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public async Task A_failed_guest_number_claim_is_tried_again_and_the_player_is_told_only_when_every_try_failed(int failures, bool created)
    {
        var network = new FailingClaims(failures);
        var (device, lobby, _, inventory) = StartDevice("busy", () => network);

        // Either outcome ends the wait, so a wrong one fails on the assertions below instead of on
        // a timeout.
        await scenario.WaitUntilAsync("a profile or a message comes", () => inventory.MyUserData is not null || lobby.LastError is not null, 50);

        // A successful claim adds one to the refused ones. With 2 failures that makes min(2 + 1,
        // attempts) claims, and with 3 failures min(3 + 0, attempts), as nothing is sent after the
        // last try.
        Assert.Equal(Math.Min(failures + (created ? 1 : 0), CloudRelated.AccountSetUpAttempts), network.Claims);
        Assert.Equal(failures, device.CrashLog.Errors.Count(e => e == "error 3: guest name generation is faulted"));
        if (created)
        {
            Assert.Equal("Guest0", inventory.MyUserData!.DisplayName);
            Assert.Null(lobby.LastError);
        }
        else
        {
            Assert.Null(inventory.MyUserData);
            Assert.Equal(CloudRelated.SignInErrorMessage, lobby.LastError?.Message);
        }
    }

    /// <summary>The device's network, on which the backend answers the first guest number claims "busy".</summary>
    private sealed class FailingClaims(int failures) : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Raised with Interlocked because an HTTP handler may be called from any thread.
        /// </summary>
        private int claims;

        public int Claims => claims;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri?.AbsolutePath != Contracts.Cloud.CloudRoutes.ClaimGuestNumber) return base.SendAsync(request, cancellationToken);
            // Increment returns the new count. With failures at 2, the first two claims give 1 and
            // 2 and are refused, and the third gives 3 and goes to the backend.
            if (Interlocked.Increment(ref claims) > failures) return base.SendAsync(request, cancellationToken);
            // The refusal is made here and never reaches the backend, so its counter does not
            // move. That is why the player is still Guest0 after two failed claims.
            return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.ServiceUnavailable));
        }
    }
}
