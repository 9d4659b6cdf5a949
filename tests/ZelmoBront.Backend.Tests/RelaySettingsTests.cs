/*
 * Starts the backend twice on one data folder and checks what a restart keeps and what it drops.
 * The first run creates the key file and leaves two matches, one under its own relay's instance id
 * and one under another's. Between the runs a third match is written straight into the SQLite
 * file. The second run must read the same key, have dropped both matches of this relay and have
 * kept the foreign one.
 */
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend.Matchmaking;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Backend.Stores;

namespace ZelmoBront.Backend.Tests;

/// <summary>The relay's key in the data folder, and a restart's clean slate. The Server's relay flags are in <see cref="ServerSettingsTests"/>.</summary>
[Collection(UdpCollection.Name)]
public sealed class RelaySettingsTests
{
    [Fact]
    public async Task The_relay_s_key_is_generated_into_the_data_folder_once_and_a_restart_drops_the_matches_of_the_earlier_run()
    {
        using var folder = new TempFolder("zb-relay-settings");
        void OnLoopback(IServiceCollection services) => services.Configure<RelayOptions>(o => o.BindAddress = "127.0.0.1");
        var keyFile = Path.Combine(folder.Path, "keys", "relay-signing.key");
        string key;
        await using (var first = await BackendHost.StartAsync(folder.Path, OnLoopback))
        {
            Assert.NotEqual(0, first.RelayPort);
            Assert.True(first.Relay.IsRunning);
            key = await File.ReadAllTextAsync(keyFile);
            Assert.True(Convert.FromBase64String(key).Length >= 32);
            // File.GetUnixFileMode throws on Windows, hence the guard; elsewhere only the owner
            // may read and write the key.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            // This id, stored in a match record, is what ties the match to a relay.
            var relay = first.Services.GetRequiredService<Matchmaker>().RelayInstance;
            // Matches of this backend's relay go with it; another backend's match on the same store stays.
            await first.Matches.CreateMatchAsync(new MatchRecord("left-open", "Asha", 3, 0, true, "", 0, "u1", relay, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            await first.Matches.SetMatchConnectionsAsync("left-open", 2);
            await first.Matches.CreateMatchAsync(new MatchRecord("elsewhere", "Ben", 3, 0, true, "", 0, "u2", "another", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            await first.Matches.SetMatchConnectionsAsync("elsewhere", 1);
        }
        // One left open as a crash would leave it.
        await using (var stores = BackendStores.OnSqlite(Path.Combine(folder.Path, "store.db")))
        {
            await stores.InitializeAsync();
            // The relay-instance file still holds the id of the run that just ended, so the record
            // counts as that relay's. It is created with the present time, so its removal cannot
            // be put down to age.
            await stores.Matches.CreateMatchAsync(new MatchRecord("left-open-2", "Asha", 3, 0, true, "", 0, "u1", File.ReadAllText(Path.Combine(folder.Path, "relay-instance")), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), true, 1));
        }

        await using var second = await BackendHost.StartAsync(folder.Path, OnLoopback);
        Assert.Equal(key, await File.ReadAllTextAsync(keyFile));
        Assert.Null(await second.Matches.GetMatchAsync("left-open"));
        Assert.Null(await second.Matches.GetMatchAsync("left-open-2"));
        Assert.NotNull(await second.Matches.GetMatchAsync("elsewhere"));
    }
}
