using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend.Matchmaking;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Server;

namespace ZelmoBront.Backend.Tests;

/// <summary>The relay's settings: from the Server's command line, its key in the data folder, and a restart's clean slate.</summary>
[Collection(UdpCollection.Name)]
public sealed class RelaySettingsTests
{
    [Fact]
    public void The_server_takes_the_relay_s_port_address_and_bind_address()
    {
        var options = ServerArguments.Parse(["--relay-port", "7780", "--relay-address", "play.example.org", "--relay-bind", "10.0.0.5", "--urls", "http://0.0.0.0:5000"]);
        Assert.Equal((7780, "play.example.org", "10.0.0.5"), (options.Options.RelayPort, options.Options.RelayPublicAddress, options.Options.RelayBindAddress));
        Assert.Equal(["--urls", "http://0.0.0.0:5000"], options.Rest);
        Assert.Equal(0, ServerArguments.Parse([]).Options.RelayPort);
    }

    [Theory]
    [InlineData("--relay-port", "70000")]
    [InlineData("--relay-port", "-1")]
    [InlineData("--relay-port", "udp")]
    [InlineData("--relay-bind", "play.example.org")]
    public void The_server_refuses_a_relay_setting_it_cannot_use(string option, string value) =>
        Assert.Throws<ArgumentException>(() => ServerArguments.Parse([option, value]));

    [Fact]
    public async Task The_relay_s_key_is_generated_into_the_data_folder_once_and_a_restart_drops_the_matches_of_the_earlier_run()
    {
        using var folder = new TempFolder("zb-relay-settings");
        var options = new BackendOptions { DataDirectory = folder.Path, RelayBindAddress = "127.0.0.1" };
        var keyFile = Path.Combine(options.KeysDirectory, "relay-signing.key");
        string key;
        await using (var first = await BackendHost.StartAsync(options))
        {
            Assert.NotEqual(0, first.RelayPort);
            Assert.True(first.Relay.IsRunning);
            key = await File.ReadAllTextAsync(keyFile);
            Assert.True(Convert.FromBase64String(key).Length >= 32);
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            var relay = first.Services.GetRequiredService<Matchmaker>().RelayInstance;
            // Matches of this backend's relay go with it; another backend's match on the same store stays.
            await first.Matches.CreateMatchAsync(new MatchRecord("left-open", "Asha", 3, 0, true, "", 0, "u1", relay, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            await first.Matches.SetMatchConnectionsAsync("left-open", 2);
            await first.Matches.CreateMatchAsync(new MatchRecord("elsewhere", "Ben", 3, 0, true, "", 0, "u2", "another", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            await first.Matches.SetMatchConnectionsAsync("elsewhere", 1);
        }
        // One left open as a crash would leave it.
        await using (var stores = BackendEndpoints.CreateStores(options))
        {
            await stores.InitializeAsync();
            await stores.Matches.CreateMatchAsync(new MatchRecord("left-open-2", "Asha", 3, 0, true, "", 0, "u1", File.ReadAllText(Path.Combine(folder.Path, "relay-instance")), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), true, 1));
        }

        await using var second = await BackendHost.StartAsync(options);
        Assert.Equal(key, await File.ReadAllTextAsync(keyFile));
        Assert.Null(await second.Matches.GetMatchAsync("left-open"));
        Assert.Null(await second.Matches.GetMatchAsync("left-open-2"));
        Assert.NotNull(await second.Matches.GetMatchAsync("elsewhere"));
    }
}
