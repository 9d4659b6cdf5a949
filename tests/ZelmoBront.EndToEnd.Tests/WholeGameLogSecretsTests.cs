/*
 * Plays one game of three bots while two of them post notices to a local chat, then searches the
 * collected log lines for each secret gathered on the way. Secrets come from the services hooked
 * by SeenSecrets, the bots' session files, their stored profiles and the tokens of their uploaded
 * files. They are gathered while the host still runs, because its services and database are needed
 * for it. Before the search, a few assertions prove that secrets and lines were really captured,
 * since a search through nothing would pass.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Notices;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Bots;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.Headless;
using ZelmoBront.TestSupport;
using ZelmoBront.TestSupport.Cloud;

namespace ZelmoBront.EndToEnd.Tests;

/// <summary>
/// A whole game of bots over real sockets, with every log line of the backend (every level) and of the
/// devices kept, and every secret the game used looked for in them.
/// </summary>
[Collection(UdpCollection.Name)]
public sealed class WholeGameLogSecretsTests : IDisposable
{
    private readonly TempFolder work = new("zb-e2e-secrets");

    public void Dispose() => work.Dispose();

    [Fact]
    public async Task No_secret_of_a_whole_played_game_reaches_a_log_line_of_the_backend_or_of_a_device()
    {
        var log = new LogCapture();
        var seen = new SeenSecrets();
        var seed = Path.Combine(AppContext.BaseDirectory, "assets", "seed");
        // Filled by the started callback, because the devices' logs and names are needed after
        // PlayCommand has returned.
        var bots = new List<BotDevice>();
        var lines = new List<string>();
        var downloadTokens = new List<string>();
        // The operators' chat: its address carries the chat's access token.
        await using var chat = await WebhookListener.StartAsync();
        // Twelve random bytes give 24 hex digits, too long to turn up in a log line by chance.
        var chatToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        var chatAddress = $"{chat.BaseUrl}/services/T0CHAT/B0CHAT/{chatToken}";
        // Address and token are listed separately, so a line that shows the token without the rest
        // of the address is caught too.
        seen.Add("operations webhook address", chatAddress);
        seen.Add("operations webhook token", chatToken);
        // The host lives only for this block. Its captured log is read after the block, so lines
        // written during shutdown are searched as well.
        await using (var host = await BackendHost.StartAsync(work.Sub("backend"), s =>
        {
            s.Configure<SeedOptions>(o => o.Folder = seed);
            s.Configure<NoticesOptions>(o => o.WebhookUrl = chatAddress);
            seen.AddTo(s);
        }, logging: log.AddTo))
        {
            var options = HeadlessOptions.Parse(["play", "--bots", "3", "--games", "1", "--task", "MimicPicture"]);
            var webhook = host.Services.GetRequiredService<SlackWebhook>();
            var notices = new NoticesDuringTheGame(chat, webhook);
            var report = await PlayCommand.RunAsync(options, host.Address, work.Sub("bots"), speed: 5, started: runner =>
            {
                bots.AddRange(runner.Bots);
                // The notices ride on the runner's ticks, so they are posted while the game is
                // under way.
                runner.Ticked += _ => notices.Step(bots);
            });
            Assert.Equal(1, report["gamesPlayed"]!.GetValue<int>());
            // Has to finish inside the block, since the posts go through this host.
            await notices.AssertBothArrivedAsync();

            var tokens = host.Services.GetRequiredService<TokenService>();
            foreach (var bot in bots)
            {
                var session = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(work.Sub("bots"), bot.Device.Name, "cloud-session.json"))).RootElement;
                seen.Add("refresh token", session.GetProperty("refreshToken").GetString());
                seen.Add("push token", session.GetProperty("push").GetProperty("token").GetString());
                seen.Add("push secret", session.GetProperty("push").GetProperty("secret").GetString());
                var uid = session.GetProperty("user").GetProperty("userId").GetString()!;
                // The database returns the value as JSON. Deserializing strips the quotes, without
                // which the search would look for a quoted token and miss a bare one.
                var pushToken = JsonSerializer.Deserialize<string>(JsonTree.ToJson(await host.Database.ReadAsync(DbPath.Parse($"users/{uid}/PushToken"))));
                Assert.False(string.IsNullOrEmpty(pushToken), "every bot's profile holds its push token");
                seen.Add("stored push token", pushToken);
                foreach (var name in new[] { "images/" + uid, "audios/" + uid + ".wav" })
                {
                    // A bot need not have stored both files; a missing file or one with no salt
                    // has no download token to look for.
                    if (await host.Files.GetFileAsync(name) is { TokenSalt.Length: > 0 } file)
                    {
                        // Derived with the host's own token service from the file's name and salt,
                        // so it is the value the host itself would give.
                        downloadTokens.Add(tokens.DownloadTokenOf(name, file.TokenSalt));
                        seen.Add("download token of " + name, downloadTokens[^1]);
                    }
                }
                lines.AddRange(bot.Device.Log.Recent.Select(e => $"{bot.Device.Name} {e.Level} {e.Message}"));
                lines.AddRange(bot.Device.CrashLog.Lines.Concat(bot.Device.CrashLog.Errors).Select(l => $"{bot.Device.Name} crash log {l}"));
            }
            lines.AddRange((await host.CrashReports.ReadCrashReportsAsync(null, 100_000)).Select(r => "crash report " + r.Line));
        }
        lines.AddRange(log.Lines.Select(l => l.Text));

        Assert.NotEmpty(downloadTokens);
        // Shows that the failed notice was logged, so the search covers that line.
        Assert.Contains(lines, l => l.Contains("Slack Webhook | HTTP/1.1 500", StringComparison.Ordinal));
        // The first two kinds are not added in this method, so their presence shows that the hook
        // into the services worked.
        foreach (var what in new[] { "access token (JWT)", "realtime connection id", "refresh token", "push token" })
        {
            Assert.Contains(what, seen.Values.Values);
        }
        Assert.True(lines.Count > 100, $"only {lines.Count} log lines: the logs were not captured");
        foreach (var (secret, what) in seen.Values)
        {
            // Looks for the secret as it is and as it stands in a URL, where "a+b/c=" becomes
            // "a%2Bb%2Fc%3D".
            var leak = lines.FirstOrDefault(l => l.Contains(secret, StringComparison.Ordinal) || l.Contains(Uri.EscapeDataString(secret), StringComparison.Ordinal));
            Assert.True(leak is null, $"the {what} is in the log line: {leak}");
        }
    }

    /// <summary>
    /// Bots send no notices themselves: two of them post one each through the backend while the game runs, as a
    /// player's game does, the second answered by the chat with an error so that the failure's log line is searched too.
    /// </summary>
    private sealed class NoticesDuringTheGame(WebhookListener chat, SlackWebhook webhook)
    {
        /// <summary>
        /// The count is also the state: 0 means the first notice is due, 1 the second, 2 that both
        /// were sent.
        /// </summary>
        private readonly List<Task> posts = [];

        public void Step(IReadOnlyList<BotDevice> bots)
        {
            var next = posts.Count;
            // The tests run in this order so that bots[next] is read only when the index exists. A
            // bot whose user data has not loaded is tried again on the next tick.
            if (next == 2 || bots.Count < 2 || bots[next].Services.Inventory.MyUserData is null) return;
            // The chat answers the second notice with an error only once the first one was answered.
            if (next == 1 && !(posts[0].IsCompleted && webhook.Running == 0)) return;
            // Set before posting, as the chat's answer depends on it.
            chat.Status = next == 0 ? 200 : 500;
            var bot = bots[next];
            // The task is kept, not awaited, because Step is synchronous and runs inside a tick.
            // The quotes and backslash make the text need escaping in JSON.
            posts.Add(new RemoteOperationsNotices(bot.Cloud, bot.Device.MainThread).PostAsync($"{bot.Device.Name} says \"hi\" \\o/"));
        }

        public async Task AssertBothArrivedAsync()
        {
            // Fewer than two means the game ended before both could be sent.
            Assert.Equal(2, posts.Count);
            await Task.WhenAll(posts);
            Assert.Equal("POST", (await chat.NextAsync()).Method);
            Assert.Equal("POST", (await chat.NextAsync()).Method);
            // The posts may complete before the webhook is done with the chat's answer, and the
            // failure has to be logged before the host closes.
            await new PumpedQueue().Scenario.WaitUntilAsync("the chat's answers are handled", () => webhook.Running == 0);
        }
    }
}
