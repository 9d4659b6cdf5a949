/*
 * Plays two games of three bots through PlayCommand against a backend whose log also goes to
 * Refusals, which keeps the lines that report a refused counter write. The test then works out
 * from each game's safe order what every bot should have earned, and compares that with the
 * profiles read straight from the backend's database. The report supplies the finishing order and
 * the expected coins, while the database supplies the stored counters.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ZelmoBront.Backend;
using ZelmoBront.Backend.Ledger;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Headless;
using ZelmoBront.TestSupport;

namespace ZelmoBront.EndToEnd.Tests;

/// <summary>
/// Whole games of bots over the real backend, whose counter ledger sees every write the devices make: not
/// one is refused, and the stored counters are exactly what the games paid.
/// </summary>
public sealed class LedgerGameTests : IAsyncLifetime
{
    private readonly TempFolder work = new("zb-ledger-e2e");
    /// <summary>
    /// Created with the instance, so it exists when InitializeAsync hands it to the host as a log
    /// provider.
    /// </summary>
    private readonly Refusals refusals = new();
    private BackendHost backend = null!;

    public async Task InitializeAsync() => backend = await BackendHost.StartAsync(work.Sub("backend"), services =>
    {
        services.Configure<SeedOptions>(o => o.Folder = Path.Combine(AppContext.BaseDirectory, "assets", "seed"));
        // The bots play five times faster than real time, so their games are shorter than any real one.
        services.Configure<LedgerOptions>(o => o.MinSecondsBetweenGames = 0);
    }, logging: l => l.AddProvider(refusals));

    public async Task DisposeAsync()
    {
        await backend.DisposeAsync();
        work.Dispose();
    }

    [Fact]
    public async Task Three_bots_play_two_games_and_the_ledger_accepts_every_honest_write()
    {
        var report = await PlayCommand.RunAsync(HeadlessOptions.Parse(["play", "--bots", "3", "--games", "2"]), backend.Address, work.Sub("bots"), speed: 5);

        Assert.True(report["agreed"]!.GetValue<bool>(), report.ToJsonString());
        Assert.Empty(refusals.Lines);
        var config = CoinsConfig.Default;
        // Expected wins and rewards by display name. A name not yet present reads as (0, 0), which
        // starts a first win and also covers a bot that was never safe.
        var earned = new Dictionary<string, (int Wins, int Reward)>();
        foreach (var game in report["games"]!.AsArray())
        {
            var safe = game!["safeOrder"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();
            // The place in the safe order picks the reward: a bot safe first in one game and
            // second in the other ends with 2 wins and CoinsWon[0] + CoinsWon[1]. The loser is not
            // in the list and adds nothing.
            for (var p = 0; p < safe.Count; p++)
            {
                var (wins, reward) = earned.GetValueOrDefault(safe[p]);
                earned[safe[p]] = (wins + 1, reward + config.CoinsWon[p]);
            }
        }
        var profiles = JsonNode.Parse(JsonTree.ToJson(await backend.Database.ReadAsync(["users"])))!.AsObject();
        // ToDictionary throws on a repeated key, so the bots' display names must differ.
        var stored = profiles.Select(p => UserDataJson.FromJson(p.Value!.ToJsonString())!).ToDictionary(u => u.DisplayName);
        Assert.Equal(3, stored.Count);
        foreach (var (name, profile) in stored)
        {
            var (wins, reward) = earned.GetValueOrDefault(name);
            // Both games count as played for the loser too, while experience and total earnings
            // each equal the summed rewards. Coins are compared with the report instead.
            Assert.Equal((2, wins, reward, reward), (profile.GamesPlayed, profile.GamesWon, profile.Experience, profile.TotalEarnings));
            Assert.Equal(report["storedCoins"]![name]!.GetValue<int>(), profile.Coins);
        }
    }

    /// <summary>The backend's log lines that say the ledger refused a write.</summary>
    private sealed class Refusals : ILoggerProvider, ILogger
    {
        /// <summary>
        /// Concurrent, because the backend may log from several threads at once.
        /// </summary>
        public ConcurrentQueue<string> Lines { get; } = new();

        /// <summary>
        /// One instance serves every category, so all refusals land in the same queue.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var line = formatter(state, exception);
            // Matched on the formatted text, so this wording has to stay in step with the message
            // the backend logs.
            if (line.Contains("counter write refused", StringComparison.Ordinal)) Lines.Enqueue(line);
        }

        public void Dispose()
        {
        }
    }
}
