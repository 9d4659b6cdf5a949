/*
 * Gives a backend two known random keys, lets it work and then searches its log for them. Capture
 * is both the provider and the logger for each category, and writes to a queue that the test owns.
 * While the host runs, the test signs in, is refused once without a token and creates a match. The
 * search waits until the host is disposed, so lines written during shutdown are included.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Contracts.Matchmaking;

namespace ZelmoBront.Backend.Tests;

/// <summary>The signing keys are settings that no log line shows, at any level.</summary>
[Collection(UdpCollection.Name)]
public sealed class SecretLoggingTests
{
    [Fact]
    public async Task Neither_signing_key_reaches_a_log_line_while_the_backend_starts_serves_and_stops()
    {
        using var folder = new TempFolder("zb-secrets");
        // Both keys are made here and not left to the backend, so that the test knows the exact
        // text to look for.
        var signingKey = RandomNumberGenerator.GetBytes(48);
        var relayKey = RandomNumberGenerator.GetBytes(32);
        // Log calls can come from several threads at once, which a plain list would not stand.
        var lines = new ConcurrentQueue<string>();
        await using (var host = await BackendHost.StartAsync(folder.Path,
            services => services
                .Configure<AuthOptions>(o => o.SigningKey = Convert.ToBase64String(signingKey))
                .Configure<RelayOptions>(o =>
                {
                    o.Key = Convert.ToBase64String(relayKey);
                    o.BindAddress = "127.0.0.1";
                }),
            logging: logging => logging.SetMinimumLevel(LogLevel.Trace).AddProvider(new Capture(lines))))
        {
            using var http = new HttpClient { BaseAddress = host.Address };
            using var anonymous = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
            var signIn = (await anonymous.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
            // Sent before the token is set, so that a refused request is among what the log could
            // show.
            using (var refused = await http.GetAsync(CloudRoutes.Me))
            {
                Assert.Equal(401, (int)refused.StatusCode);
            }
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", signIn.IdToken);
            using var created = await http.PostAsJsonAsync(MatchmakingRoutes.Matches, new CreateMatchRequest("Secrets", 2, true, "", 0, 0), CloudJson.Options);
            Assert.True(created.IsSuccessStatusCode);
        }

        // Shows that the capture was working; on an empty queue the searches below would pass
        // without proving anything.
        Assert.Contains(lines, l => l.Contains("relay listening", StringComparison.Ordinal));
        foreach (var key in new[] { signingKey, relayKey })
        {
            // Base64 of 32 bytes has 44 characters and ends in one '=', so the trimmed form also
            // finds the key written without padding. For 48 bytes there are 64 characters and no
            // padding, and both forms are the same.
            foreach (var text in new[] { Convert.ToBase64String(key), Convert.ToHexString(key), Convert.ToBase64String(key).TrimEnd('=') })
            {
                // Ignoring case lets the upper-case text of ToHexString match lower-case hex too.
                Assert.DoesNotContain(lines, l => l.Contains(text, StringComparison.OrdinalIgnoreCase));
            }
        }
    }

    private sealed class Capture(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Joins the formatted message, the state's own text and the exception, so a key that shows
        /// up in just one of them is still found.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{formatter(state, exception)} {state} {exception}");

        public void Dispose()
        {
        }
    }
}
