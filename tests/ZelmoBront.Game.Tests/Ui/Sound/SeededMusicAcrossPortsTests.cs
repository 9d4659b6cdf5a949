/*
 * Starts the backend twice on one data folder and checks that stored media addresses follow the
 * port of the current run. The first run seeds the folder and is shut down, its port is then
 * occupied, and the second run has to serve the same content from elsewhere. AddressesAsync
 * collects the track and ad addresses from the database, and AssertAllDownloadAsync checks their
 * prefix and fetches them. At the end a real client and a SoundManager play one of the tracks.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.Game.Ui;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Ui.Sound;

/// <summary>The embedded backend of a later run listens on another port than the run that seeded its data folder.</summary>
public sealed class SeededMusicAcrossPortsTests
{
    private static readonly string SeedFolder = RepoPaths.Assets("seed");

    private static Task<BackendHost> StartAsync(string folder) =>
        BackendHost.StartAsync(folder, s => s.Configure<SeedOptions>(o => o.Folder = SeedFolder));

    private static async Task<List<string>> AddressesAsync(BackendHost host)
    {
        var found = new List<string>();
        // Tracks are stored as plain strings, while ads are objects holding an imageUrl. A missing
        // node throws here, so it cannot pass as an empty list.
        foreach (var (_, track) in (JsonObject)(await host.Database.ReadAsync([SoundManager.BgMusicPath]))!) found.Add((string)track!);
        foreach (var (_, ad) in (JsonObject)(await host.Database.ReadAsync([ZelmoBront.Backend.Ads.HouseAdCatalog.Node]))!) found.Add((string)ad!["imageUrl"]!);
        return found;
    }

    private static async Task AssertAllDownloadAsync(BackendHost host, IEnumerable<string> addresses)
    {
        using var http = new HttpClient();
        foreach (var address in addresses)
        {
            // The prefix holds the current host's port, so an address left over from the earlier
            // run fails here with a clear message before a download is tried.
            Assert.StartsWith(host.Address.GetLeftPart(UriPartial.Authority) + SeedLoader.ContentRoute + "/", address, StringComparison.Ordinal);
            using var response = await http.GetAsync(address);
            Assert.True(response.IsSuccessStatusCode, $"{address}: {(int)response.StatusCode}");
        }
    }

    [Fact]
    public async Task A_later_run_on_another_port_serves_the_seeded_tracks_and_ads_under_its_own_address_and_the_sound_manager_plays_one()
    {
        using var folder = new TempFolder("zb-ports");
        var data = folder.Sub("backend");
        int firstPort;
        // Leaving this block disposes the first host, which must happen before its port can be
        // taken and its data folder opened again.
        await using (var first = await StartAsync(data))
        {
            firstPort = first.Address.Port;
            await AssertAllDownloadAsync(first, await AddressesAsync(first));
        }

        // The first run's port is taken by another program now, so the later run listens elsewhere.
        using var squatter = new TcpListener(IPAddress.Loopback, firstPort);
        squatter.Start();
        await using var later = await StartAsync(data);
        // Guards the test itself: on an unchanged port, stale addresses would still work and prove
        // nothing.
        Assert.NotEqual(firstPort, later.Address.Port);
        var addresses = await AddressesAsync(later);
        // Eight tracks and three ads are expected. The exact count also shows that a second start
        // on the same folder does not add the seed entries again.
        Assert.Equal(8 + 3, addresses.Count);
        await AssertAllDownloadAsync(later, addresses);

        using var device = new Device(new DeviceOptions { Name = "listener" });
        var clock = new ManualClock(0.02, device);
        // The client delivers on the device's main thread and keeps its profile in a folder apart
        // from the backend's data.
        await using var cloud = CloudClient.Create(new CloudClientOptions { BaseAddress = later.Address, ProfileFolder = folder.Sub("device"), MainThread = device.MainThread });
        var scenario = Scenario.WithRealIo(clock);
        // The guest is signed in before the SoundManager receives the database and asks for the
        // track list.
        await scenario.ResultOf(cloud.Auth.SignInAnonymouslyAsync(), "a guest signs in");
        var sound = device.CreateObject("sound").AddComponent<SoundManager>();
        sound.Initialize(cloud.Database);
        clock.Frame();

        sound.HandleBackgroundMusic();
        await scenario.WaitUntilAsync("a seeded track plays", () => sound.MusicChannel.IsPlaying, 30);
        // A loaded clip is named after the address it came from, so its name can be matched with
        // the stored addresses.
        Assert.Contains(sound.MusicChannel.Clip!.Name, addresses);
        Assert.Empty(device.CrashLog.Errors);
    }
}
