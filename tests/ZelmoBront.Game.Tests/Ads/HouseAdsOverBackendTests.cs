/*
 * Boots the whole game on a simulated device against a real backend and checks that house ads are
 * loaded, shown, paid for and closed across both. InitializeAsync starts the webhook listener
 * before the backend, because the backend's notice options need the listener's address. The two
 * tests then make their own device, clock and cloud client for that host. Two times run side by
 * side: the device's ManualClock, moved through the scenario, and the backend's MovableTime, which
 * is real time plus an offset. The first test follows a rewarded video up to its payment and its
 * notice, the second the test ads and their mark.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend;
using ZelmoBront.Backend.Notices;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Ads;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Ads;

/// <summary>A booted game with the house ads of the real backend, seeded as shipped, whose notices reach a local webhook.</summary>
public sealed class HouseAdsOverBackendTests : IAsyncLifetime
{
    private readonly TempFolder folder = new("zb-house-ads");
    private readonly MovableTime backendTime = new();
    private BackendHost host = null!;
    private WebhookListener chat = null!;

    /// <summary>The backend's clock, moved on by the test where the device's game time runs ahead of real time.</summary>
    private sealed class MovableTime : TimeProvider
    {
        /// <summary>
        /// Zero until a test sets it, so the backend starts on real time; with one minute set, a
        /// call made at 12:00 reads 12:01.
        /// </summary>
        public TimeSpan Ahead { get; set; }

        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Ahead;
    }

    public async Task InitializeAsync()
    {
        chat = await WebhookListener.StartAsync();
        host = await BackendHost.StartAsync(folder.Sub("backend"), services =>
        {
            // Registers the instance held in the field, so a later change of Ahead moves the time
            // of a backend that is already running.
            services.AddSingleton<TimeProvider>(backendTime);
            services.Configure<SeedOptions>(o => o.Folder = RepoPaths.Assets("seed"));
            services.Configure<NoticesOptions>(o => o.WebhookUrl = chat.BaseUrl + "/services/T1/B1/token");
        });
    }

    public async Task DisposeAsync()
    {
        // The backend stops first, since it posts to the listener and works in the folder; neither
        // may go while it still runs.
        await host.DisposeAsync();
        await chat.DisposeAsync();
        folder.Dispose();
    }

    [Fact]
    public async Task The_video_button_plays_a_house_video_whose_300_coins_the_backend_pays_and_the_listener_brings_while_its_notice_reaches_the_chat()
    {
        var device = new Device(new DeviceOptions { Name = "viewer" });
        var clock = new ManualClock(0.02, device);
        // A player who has seen the first-run films: the lobby is up once the splash ends.
        device.Preferences.SetInt(CommonData.NotFirstTimeKeyName, 1);
        await using var cloud = CloudClient.Create(new CloudClientOptions { BaseAddress = host.Address, ProfileFolder = folder.Sub("device"), MainThread = device.MainThread });
        var (transports, matchMaker) = TableServices.For(host.Address, cloud, device);
        var services = GameApp.Boot(device, new GameEnvironment(cloud, transports, matchMaker)
        {
            Ads = new HouseAdSdk(device, new RemoteHouseAdServer(cloud, device.MainThread)),
            Notices = new RemoteOperationsNotices(cloud, device.MainThread),
        });
        var scenario = Scenario.WithRealIo(clock, pause: TimeSpan.FromMilliseconds(1));
        clock.Frame();
        var button = device.Objects.FindObjectOfType<RewardedAdsButton>()!;

        // Later lines read MyUserData without a null check, and a press can show a video only once
        // one is loaded, so both are awaited here.
        await scenario.WaitUntilAsync("the profile arrives and a video is loaded",
            () => services.Inventory.MyUserData is not null && button.Current?.IsLoaded() == true, 60);
        // The quotes and the backslash make the name need escaping in JSON and again in the
        // webhook's form body, so the notice check below covers both.
        const string Name = "Jo \"The \\ Hammer\"";
        // Written straight into the backend's database, past the device, so the name can reach the
        // profile only if the device is told of the change.
        await host.Database.WriteAsync(["users", cloud.Auth.CurrentUser!.UserId, "DisplayName"], JsonValue.Create(Name));
        await scenario.WaitUntilAsync("the new name arrives", () => services.Inventory.MyUserData!.DisplayName == Name, 10);
        // The balances are noted before the video, so the checks below hold whatever the player
        // starts with.
        var coins = services.Inventory.MyUserData!.Coins;
        var earnings = services.Inventory.MyUserData!.TotalEarnings;

        // The click is part of the condition: it is tried again until Click returns true, and then
        // the wait ends.
        await scenario.WaitUntilAsync("the video button is pressed", () => device.Input.Click("RewardedVideoBtn"), 20);
        Assert.NotNull(device.Ui.FindShown(HouseFullScreenView.Name));
        // Find also returns hidden elements and FindShown does not, so this says the close button
        // exists but is held back during the countdown.
        Assert.False(device.Ui.Find(HouseFullScreenView.Name + "Close")!.Visible);
        Assert.StartsWith("Reward in ", ((Label)device.Ui.Find(HouseFullScreenView.Name + "Countdown")!).Text, StringComparison.Ordinal);
        var notice = await chat.NextAsync();
        // The body is one form field, so the eight characters of "payload=" are cut off before the
        // rest is unescaped and parsed. UnescapeDataString leaves a plus sign as it is, so the
        // spaces must arrive as %20 for the text to match.
        using (var payload = JsonDocument.Parse(Uri.UnescapeDataString(notice.Body["payload=".Length..])))
            Assert.Equal("132: A Rewarded Video Ad is being shown to " + Name, payload.RootElement.GetProperty("text").GetString());

        // The device plays the video in game time; the backend checks it in its own.
        backendTime.Ahead = TimeSpan.FromMinutes(1);
        await scenario.WaitUntilAsync("the 300 coins arrive with the profile", () => services.Inventory.MyUserData!.Coins == coins + 300, 30);
        Assert.Equal(earnings + 300, services.Inventory.MyUserData!.TotalEarnings);
        await scenario.WaitUntilAsync("the video may be closed", () => device.Ui.FindShown(HouseFullScreenView.Name + "Close") is not null, 10);
        Assert.True(device.Log.Contains("HandleRewardedAdRewarded event received for 300 coins"));

        // Kept to show that closing puts another ad in the button at once, before that ad has
        // loaded.
        var first = button.Current;
        Assert.True(device.Input.Click(HouseFullScreenView.Name + "Close"));
        Assert.Null(device.Ui.FindShown(HouseFullScreenView.Name));
        Assert.NotSame(first, button.Current);
        await scenario.WaitUntilAsync("the next video is loaded", () => button.Current?.IsLoaded() == true, 20);
        // Closing pays nothing more: the balance is still one reward above the start.
        Assert.Equal(coins + 300, services.Inventory.MyUserData!.Coins);
        // The device goes before the cloud client, which is disposed when the method ends.
        device.Dispose();
    }

    [Fact]
    public async Task With_test_ads_on_the_test_screen_loads_every_test_unit_and_the_ads_shown_are_the_marked_test_creatives()
    {
        var device = new Device(new DeviceOptions { Name = "tester" });
        var clock = new ManualClock(0.02, device);
        device.Preferences.SetInt(CommonData.NotFirstTimeKeyName, 1);
        await using var cloud = CloudClient.Create(new CloudClientOptions { BaseAddress = host.Address, ProfileFolder = folder.Sub("tester"), MainThread = device.MainThread });
        var (transports, matchMaker) = TableServices.For(host.Address, cloud, device);
        var services = GameApp.Boot(device, new GameEnvironment(cloud, transports, matchMaker)
        {
            Ads = new HouseAdSdk(device, new RemoteHouseAdServer(cloud, device.MainThread)),
            TestAdsVersion = 1,
        });
        var scenario = Scenario.WithRealIo(clock, pause: TimeSpan.FromMilliseconds(1));
        clock.Frame();

        // A row that does not exist gives a null reference error here, so the test screen must be
        // up when the wait first asks.
        string Row(string unit) => ((Label)device.Ui.Find("HouseAdTestScreenRow" + unit)!).Text;
        await scenario.WaitUntilAsync("the test screen has loaded one ad of each test unit", () =>
            new[] { "test-banner", "test-interstitial", "test-rewarded" }.All(u => Row(u) == u + ": loaded"), 60);
        Assert.True(device.Input.Click("HouseAdTestScreenClose"));
        await scenario.WaitUntilAsync("the interstitial is loaded", () => services.Interstitial!.Current?.IsLoaded() == true, 30);

        // Called directly instead of through the lobby timer, so the result depends on the loaded
        // ad and not on elapsed time.
        services.Interstitial!.ShowAd(Game.Scenes.SceneType.Lobby);

        Assert.NotNull(device.Ui.FindShown(HouseFullScreenView.Name + "TestMark"));
        Assert.Equal(HouseAdSdk.TestMark, ((Label)device.Ui.Find(HouseFullScreenView.Name + "TestMark")!).Text);
        device.Dispose();
    }
}
