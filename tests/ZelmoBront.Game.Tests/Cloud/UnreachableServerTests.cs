/*
 * Boots the full game against an address where no server answers and checks what the player sees
 * and how the game recovers. InitializeAsync picks a free port, and a test starts or stops a real
 * backend there when its story needs it. Boot uses the same profile folder each time, so a second
 * boot is a later run of the same player. Each booted device is kept in a list with its client so
 * that ShutDownAsync can close both, either in mid-test or at the end.
 */
using System.Net;
using System.Net.Sockets;
using ZelmoBront.Backend;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.Game.Round;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Cloud;

/// <summary>A booted game whose server cannot be reached at start-up: the real client, the real backend started later on that address.</summary>
public sealed class UnreachableServerTests : IAsyncLifetime
{
    private readonly TempFolder folder = new("zb-unreachable");
    private readonly ManualClock clock = new(0.05);
    private readonly Scenario scenario;
    private readonly List<(Device Device, CloudServices Cloud)> booted = [];
    private BackendHost? backend;
    /// <summary>
    /// Chosen once in InitializeAsync and then fixed, so a backend started later appears exactly
    /// where the client has been calling.
    /// </summary>
    private string address = "";

    public UnreachableServerTests() => scenario = Scenario.WithRealIo(clock, defaultSeconds: 150);

    public Task InitializeAsync()
    {
        // A loopback port nothing listens on, until the test starts the backend there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 makes the system pick a free port. It is known only after Start and has to be
        // read before Stop, which frees it again for the backend.
        probe.Start();
        address = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
        probe.Stop();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Loops over a copy because ShutDownAsync removes entries from the list, which would break
        // a loop over the list itself.
        foreach (var (device, _) in booted.ToList()) await ShutDownAsync(device);
        if (backend is not null) await backend.DisposeAsync();
        folder.Dispose();
    }

    private async Task ShutDownAsync(Device device)
    {
        // Single throws if the device is not in the list, so a device can be shut down only once.
        // The entry is removed before the first await, and DisposeAsync then passes over devices a
        // test has already closed.
        var (_, cloud) = booted.Single(b => b.Device == device);
        booted.RemoveAll(b => b.Device == device);
        clock.Remove(device);
        await cloud.DisposeAsync();
        device.Dispose();
    }

    /// <summary>
    /// The folder is the same at each start, so a backend that was stopped and started again still
    /// knows its users. The signed-in-before case depends on this.
    /// </summary>
    private async Task StartBackendAsync() =>
        backend = await BackendHost.StartAsync(folder.Sub("backend"), url: address);

    private async Task StopBackendAsync()
    {
        await backend!.DisposeAsync();
        // Cleared so that DisposeAsync does not dispose a stopped backend a second time.
        backend = null;
    }

    /// <summary>The game as the desktop starts it with --server, on a later run (no films to sit through).</summary>
    private (Device Device, GameServices Services) Boot(Task? backendReady = null)
    {
        var device = new Device(new DeviceOptions { Name = "player" });
        device.Preferences.SetInt(CommonData.NotFirstTimeKeyName, 1);
        clock.Add(device);
        // The fixed profile folder carries the sign-in from one boot to the next. Without a
        // backendReady task the client has nothing to wait for and calls the address at once.
        var cloud = CloudClient.Create(new CloudClientOptions
        {
            BaseAddress = new Uri(address + "/"),
            ProfileFolder = folder.Sub("profile"),
            MainThread = device.MainThread,
            BackendReady = backendReady,
        });
        booted.Add((device, cloud));
        var services = GameApp.Boot(device, new GameEnvironment(cloud, new InMemoryTableNetwork(), () => new RecordingMatchmaking()));
        // Runs one frame before returning, so that the caller meets a game that has begun to run
        // and not one that is only put together.
        clock.Frame();
        return (device, services);
    }

    // Once the launch splash, which plays over every popup, has ended.
    private static bool ShowsStartUpError(Device device) =>
        device.Ui.FindShown("SplashScreen") is null
        && device.Ui.FindShown("ErrorRetry") is not null
        && device.Ui.Find("ErrorMessage") is Label { Text: CloudRelated.SignInErrorMessage }
        && device.Ui.FindShown("LoadingPopup") is null;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_unreachable_server_at_start_up_leads_to_the_error_popup_whose_retry_starts_up_again_once_the_server_is_up(bool signedInBefore)
    {
        string? userId = null;
        // The earlier run needs a live server to create its account. It is then shut down before
        // the server stops, which leaves a stored sign-in whose server is gone.
        if (signedInBefore)
        {
            await StartBackendAsync();
            var (earlier, earlierServices) = Boot();
            await scenario.WaitUntilAsync("the first run signs in", () => earlierServices.Inventory.MyUserData is not null);
            userId = earlierServices.Inventory.MyUserData!.UserId;
            await ShutDownAsync(earlier);
            await StopBackendAsync();
        }

        var (device, services) = Boot();
        await scenario.WaitUntilAsync("the start-up failure reaches the error popup", () => ShowsStartUpError(device));
        // The failure has to be offered with a retry and not with a plain confirmation, which
        // would leave the player stuck.
        Assert.Null(device.Ui.FindShown("ErrorOk"));
        // Signed out, the sign-in failed; still signed in from the earlier run, the check of the user's record did.
        var failure = signedInBefore ? "error 23:" : "SignInAnonymouslyAsync encountered an error";
        Assert.Contains(device.CrashLog.Errors, e => e.StartsWith(failure, StringComparison.Ordinal));
        Assert.Null(services.Inventory.MyUserData);
        // Without a profile the tables must stay closed; the same button is checked again after
        // the retry.
        Assert.False(((Button)device.Ui.Find("OpenTablesBtn")!).Clickable);

        // The server is up before the tap, so the retry is the first attempt that can succeed.
        await StartBackendAsync();
        Assert.True(device.Input.Click("ErrorRetry"));
        // Checked with no wait after the click: the tap itself closes the popup, before the new
        // attempt has an outcome.
        Assert.Null(device.Ui.FindShown("ErrorMessagePopup"));
        await scenario.WaitUntilAsync("the retried start-up signs in", () => services.Inventory.MyUserData is not null);
        // The retry has to resume the stored account. A new guest would also have a name starting
        // with Guest, so only the id shows the difference.
        if (userId is not null) Assert.Equal(userId, services.Inventory.MyUserData!.UserId);
        Assert.StartsWith("Guest", services.Inventory.MyUserData!.DisplayName, StringComparison.Ordinal);
        await scenario.WaitUntilAsync("the open-tables button can be tapped", () => ((Button)device.Ui.Find("OpenTablesBtn")!).Clickable);
        Assert.Null(device.Ui.FindShown("LoadingPopup"));
        Assert.Null(device.Ui.FindShown("ErrorMessagePopup"));
    }

    [Fact]
    public async Task A_game_booted_while_its_backend_still_starts_waits_for_it_and_signs_in_once_it_answers()
    {
        // With this option SetResult does not run the waiting client's continuation inside the
        // call, so the test's own flow is not held up by it.
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var (device, services) = Boot(ready.Task);
        // Longer than the sign-in's and the account set-up's retries: the sign-in is not sent to the port nobody
        // listens on yet. (The music after the splash cannot be read by a device that is not signed in yet.)
        await scenario.AssertNeverAsync("a start-up error while the backend starts", () => device.Ui.FindShown("ErrorMessagePopup") is not null, seconds: 12);

        await StartBackendAsync();
        // Completed only after the backend listens, because this is the signal that lets the
        // client send its sign-in.
        ready.SetResult();
        await scenario.WaitUntilAsync("the sign-in once the backend answers", () => services.Inventory.MyUserData is not null);
        Assert.Null(device.Ui.FindShown("ErrorMessagePopup"));
        // An attempt that failed and was then repeated with success would show no popup, so the
        // log is checked as well.
        Assert.DoesNotContain(device.CrashLog.Errors, e => e.StartsWith("error 4:", StringComparison.Ordinal) || e.StartsWith("SignInAnonymouslyAsync", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_backend_that_could_not_start_leads_to_the_error_popup()
    {
        // The task has already failed when the game boots, so the client has a definite failure to
        // report and no server to wait for.
        var (device, _) = Boot(Task.FromException(new IOException("the port is taken")));
        await scenario.WaitUntilAsync("the start-up failure reaches the error popup", () => ShowsStartUpError(device));
        Assert.Contains(device.CrashLog.Errors, e => e.StartsWith("error 4:", StringComparison.Ordinal) && e.Contains("did not start", StringComparison.Ordinal));
    }
}
