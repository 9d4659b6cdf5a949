/*
 * Follows one saved sign-in through two runs of the client, with separate stepped clocks for the
 * backend and the device. Both clocks move past the access token's life before each run's calls,
 * which forces a refresh. A counting handler in the HTTP pipeline tells how many refreshes were
 * sent, and the session file shows which refresh token was kept.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.TestSupport;
using ZelmoBront.TestSupport.Cloud;

namespace ZelmoBront.Game.Tests.Cloud;

/// <summary>The real client against the real backend when refresh tokens are spent on use.</summary>
public sealed class RefreshRotationClientTests
{
    [Fact]
    public async Task Concurrent_calls_with_a_run_out_access_token_refresh_once_and_the_next_run_is_still_signed_in()
    {
        using var folder = new TempFolder("zb-rotate");
        var backendTime = new SteppedTime();
        var deviceTime = new SteppedTime();
        await using var host = await BackendHost.StartAsync(folder.Sub("backend"), s => s.AddSingleton<TimeProvider>(backendTime));
        var profile = folder.Sub("profile");
        // Shared by both clients, so the total covers both runs. Requests may run at the same time
        // on several threads, hence the interlocked increment and volatile reads.
        var refreshes = 0;
        // Both clients get the same profile folder, which is how the second run finds the session
        // left by the first.
        CloudServices Client(PumpedQueue queue) => CloudClient.Create(new CloudClientOptions
        {
            BaseAddress = host.Address,
            ProfileFolder = profile,
            MainThread = queue,
            Time = deviceTime,
            HandlerFactory = () => new CountingHandler(CloudRoutes.Refresh, () => Interlocked.Increment(ref refreshes)),
        });

        var q1 = new PumpedQueue();
        var first = Client(q1);
        var user = await TestClouds.SignInAsync(q1, first);
        var signedInToken = SavedRefreshToken(profile);

        // Past the access token's hour on both sides, so every call below needs a refresh.
        backendTime.Advance(TimeSpan.FromMinutes(61));
        deviceTime.Advance(TimeSpan.FromMinutes(61));
        // ToList starts all eight reads at once. A lazy sequence would start them only when
        // WhenAll enumerated it.
        var reads = Enumerable.Range(0, 8).Select(_ => first.Database.GetReference($"users/{user.UserId}").GetValueAsync()).ToList();
        await q1.Scenario.Done(Task.WhenAll(reads), "eight reads at once");
        Assert.Equal(1, Volatile.Read(ref refreshes));
        var rotatedToken = SavedRefreshToken(profile);
        // The new token must already be on disk, since the next run has nothing else to sign in
        // with.
        Assert.NotEqual(signedInToken, rotatedToken);
        await first.DisposeAsync();

        // Long after the grace: a device that had kept the spent token would now revoke its own sign-in.
        backendTime.Advance(TimeSpan.FromMinutes(61));
        deviceTime.Advance(TimeSpan.FromMinutes(61));
        var q2 = new PumpedQueue();
        await using var second = Client(q2);
        // The user is known from the saved session, before the second client has made a call.
        Assert.Equal(user.UserId, second.Auth.CurrentUser?.UserId);
        await q2.Scenario.Done(second.Database.GetReference($"users/{user.UserId}/Coins").SetValueAsync(42), "a write on the next run");
        // One refresh for the eight reads and one for this write make 2.
        Assert.Equal(2, Volatile.Read(ref refreshes));
        Assert.NotEqual(rotatedToken, SavedRefreshToken(profile));
    }

    private static string SavedRefreshToken(string profile)
    {
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(profile, "cloud-session.json")));
        return saved.RootElement.GetProperty("refreshToken").GetString()!;
    }

    /// <summary>
    /// Sits in front of the real socket handler and passes each request on unchanged. It compares
    /// only the path, so a query string would not affect the count.
    /// </summary>
    private sealed class CountingHandler(string path, Action counted) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri!.AbsolutePath == path)
            {
                counted();
            }
            return base.SendAsync(request, cancellationToken);
        }
    }
}
