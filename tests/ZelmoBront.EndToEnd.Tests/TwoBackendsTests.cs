using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Ledger;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Headless;
using ZelmoBront.TestSupport;
using ZelmoBront.TestSupport.Stores;

namespace ZelmoBront.EndToEnd.Tests;

/// <summary>
/// Two backend instances on one PostgreSQL database, as behind a load balancer: the table's host signs in
/// and opens the table on one, the players joining it sign in and find it on the other, and the game is
/// played at the first one's relay, every write of it reaching the shared store.
/// </summary>
public sealed class TwoBackendsTests : IAsyncLifetime
{
    private readonly TempFolder work = new("zb-two-backends");
    private readonly string signingKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    private readonly string relayKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    private Func<Task> dropSchema = () => Task.CompletedTask;
    private BackendHost? first;
    private BackendHost? second;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (second is not null) await second.DisposeAsync();
        if (first is not null) await first.DisposeAsync();
        await dropSchema();
        work.Dispose();
    }

    [SkippableFact]
    public async Task A_table_whose_host_is_on_one_backend_and_joiners_on_the_other_plays_a_whole_game()
    {
        var (connection, drop) = await PostgresScratch.CreateSchemaAsync();
        dropSchema = drop;
        first = await StartAsync("first", connection);
        second = await StartAsync("second", connection);

        var report = await PlayCommand.RunAsync(HeadlessOptions.Parse(["play", "--bots", "3", "--games", "1"]), first.Address, work.Sub("bots"), speed: 5,
            joinersBackend: second.Address);

        Assert.True(report["agreed"]!.GetValue<bool>(), report.ToJsonString());
        Assert.Equal(1, report["gamesPlayed"]!.GetValue<int>());
        // The table lived at its creator's relay, the joiners seated there by tickets the other instance signed.
        Assert.Equal(3, first.Relay.Counters.Admitted);
        Assert.Equal(0, second.Relay.Counters.Admitted);
        // Each instance sees every profile, the ones written through the other included, with what the game paid.
        foreach (var backend in new[] { first, second })
        {
            var profiles = JsonNode.Parse(JsonTree.ToJson(await backend.Database.ReadAsync(["users"])))!.AsObject()
                .Select(p => UserDataJson.FromJson(p.Value!.ToJsonString())!).ToDictionary(u => u.DisplayName);
            Assert.Equal(3, profiles.Count);
            foreach (var (name, profile) in profiles)
            {
                Assert.Equal(1, profile.GamesPlayed);
                Assert.Equal(report["storedCoins"]![name]!.GetValue<int>(), profile.Coins);
            }
        }
    }

    private Task<BackendHost> StartAsync(string name, string connection) => BackendHost.StartAsync(work.Sub(name), services =>
    {
        services.Configure<StoreOptions>(o => o.Connection = StoreOptions.PostgresPrefix + connection);
        // Instances that hand out each other's tables share the token and relay keys.
        services.Configure<AuthOptions>(o => o.SigningKey = signingKey);
        services.Configure<RelayOptions>(o =>
        {
            o.Key = relayKey;
            o.BindAddress = "127.0.0.1";
        });
        services.Configure<SeedOptions>(o => o.Folder = Path.Combine(AppContext.BaseDirectory, "assets", "seed"));
        // The bots play five times faster than real time, so their games are shorter than any real one.
        services.Configure<LedgerOptions>(o => o.MinSecondsBetweenGames = 0);
    });
}
