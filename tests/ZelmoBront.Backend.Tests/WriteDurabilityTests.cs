/*
 * Checks durability by running the backend as a separate process, loading it with parallel
 * sign-ups and guest-number claims, and killing it midway. Device tasks record an id or number
 * only after a successful answer has been read. Once enough are recorded, the test cancels the
 * tasks, kills the process and opens the same database file directly through BackendStores. What
 * was recorded must then be found there.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Backend.Tests;

/// <summary>
/// The SQLite store answers a write only once the batch holding it has committed: a backend killed while
/// writes are still arriving has kept every write it answered.
/// </summary>
public sealed class WriteDurabilityTests : IDisposable
{
    private const int Devices = 48;
    private const int AnsweredBeforeTheKill = 400;

    private readonly TempFolder folder = new("zb-durable");

    [Fact]
    public async Task Every_answered_sign_up_and_guest_number_survives_a_kill_of_the_backend()
    {
        var signedUp = new System.Collections.Concurrent.ConcurrentBag<string>();
        var claimed = new System.Collections.Concurrent.ConcurrentBag<int>();
        // Thousands of sign-ups may come from this one address, so the per-address limit is raised
        // far out of their way.
        using (var server = await ServerProcess.StartAsync(folder.Sub("data"), "--relay-port", "0", "--Auth:SignInsPerMinutePerAddress", "1000000"))
        {
            using var http = new HttpClient { BaseAddress = server.Address };
            using var stop = new CancellationTokenSource();
            // Without this option the test's continuation could run inline on the device task that
            // calls TrySetResult.
            var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var devices = Enumerable.Range(0, Devices).Select(_ => Task.Run(async () =>
            {
                try
                {
                    while (!stop.IsCancellationRequested)
                    {
                        var user = await SignUpAsync(http, stop.Token);
                        // Recorded before the claim is sent, so a sign-up still counts when the
                        // kill leaves its claim unanswered.
                        signedUp.Add(user.User.UserId);
                        claimed.Add(await ClaimAsync(http, user.IdToken, stop.Token));
                        if (signedUp.Count + claimed.Count >= AnsweredBeforeTheKill)
                        {
                            // Several devices can pass the threshold, and SetResult would throw
                            // for the second one; TrySetResult just returns false.
                            enough.TrySetResult();
                        }
                    }
                }
                catch (Exception) when (stop.IsCancellationRequested)
                {
                    // Requests in flight when the backend was killed go unanswered; only answered ones count.
                }
            })).ToArray();
            await enough.Task.WaitAsync(TimeSpan.FromSeconds(120));
            // Killed while writes are still arriving: no shutdown, no checkpoint, whatever was only in memory is gone.
            stop.Cancel();
            // The cancellation must come first: the devices' catch filter accepts an exception
            // only once stop is cancelled, so a connection broken by an earlier kill could fault a
            // task and fail the test.
            server.Kill();
            await Task.WhenAll(devices).WaitAsync(TimeSpan.FromSeconds(60));
        }

        await using var stores = BackendStores.OnSqlite(Path.Combine(folder.Sub("data"), "store.db"));
        await stores.InitializeAsync();
        var answeredUsers = signedUp.ToArray();
        var answeredNumbers = claimed.ToArray();
        Assert.True(answeredUsers.Length + answeredNumbers.Length >= AnsweredBeforeTheKill);
        foreach (var uid in answeredUsers)
        {
            Assert.NotNull(await stores.Accounts.GetAccountAsync(uid));
        }
        // The counter may be further ahead than the answers show, because a claim can commit
        // without its answer arriving. Being too low is the failure: if 210 was handed out, a
        // stored 210 would hand it out again.
        var next = (int)(await stores.Database.ReadAsync([Database.DatabaseRules.GuestNumber, Database.DatabaseRules.GuestNumber]))!;
        Assert.True(next > answeredNumbers.Max(), $"the stored counter {next} is past every number handed out (up to {answeredNumbers.Max()})");
        Assert.Equal(answeredNumbers.Length, answeredNumbers.Distinct().Count());
    }

    private static async Task<SignInResponse> SignUpAsync(HttpClient http, CancellationToken ct)
    {
        using var response = await http.PostAsync(CloudRoutes.AnonymousSignIn, null, ct);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options, ct))!;
    }

    private static async Task<int> ClaimAsync(HttpClient http, string idToken, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, CloudRoutes.ClaimGuestNumber);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        using var response = await http.SendAsync(request, ct);
        // Throws on a refusal, so only successful answers reach the recorded lists.
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<GuestNumberResponse>(CloudJson.Options, ct))!.Number;
    }

    public void Dispose() => folder.Dispose();
}
