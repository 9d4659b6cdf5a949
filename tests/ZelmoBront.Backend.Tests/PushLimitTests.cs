/*
 * Sends bursts of pushes through the HTTP functions and compares the number published with the
 * number refused. For each case a sender signs in and fresh receiver tokens are registered; a
 * handler on PushPublished counts arrivals while the loop counts 429 answers. Both counts must
 * match exactly, so a push can neither vanish unreported nor be refused and still go out.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Simulation;

namespace ZelmoBront.Backend.Tests;

/// <summary>A sender's pushes are limited per receiver and overall, and a refused push is a 429 that sends nothing.</summary>
public sealed class PushLimitTests(TestBackend backend) : IClassFixture<TestBackend>
{
    /// <summary>
    /// The first two cases hit the receiver's limit: 50 sent, 10 arrive. 3 times 4 stays under both
    /// limits. 8 times 10 keeps to 10 per receiver but makes 80, so the sender's limit stops it at
    /// 60.
    /// </summary>
    public static TheoryData<string, int, int, int> Bursts => new()
    {
        // function, receivers, pushes to each, pushes that arrive (defaults: 10 a minute per receiver, 60 per sender)
        { CloudFunctionNames.SendPushNotificationWithBodyToUser, 1, 50, 10 },
        { CloudFunctionNames.SendPlayMatchPushNotificationToUser, 1, 12, 10 },
        { CloudFunctionNames.SendPushNotificationWithBodyToUser, 3, 4, 12 },
        { CloudFunctionNames.SendPushNotificationWithBodyToUser, 8, 10, 60 },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public async Task A_burst_of_pushes_is_cut_at_the_limits(string function, int receivers, int each, int arrived)
    {
        // The cases share one host, so each signs in its own sender to start with an unused
        // allowance.
        using var sender = await backend.SignInAsync();
        var tokens = Enumerable.Range(0, receivers).Select(_ => "push-" + Guid.NewGuid().ToString("N")).ToList();
        foreach (var token in tokens)
        {
            await backend.Host.PushDevices.AddPushDeviceAsync(token, "hash", 0);
        }
        // A concurrent collection, because the event may be raised on other threads than the
        // test's.
        var delivered = new ConcurrentBag<string>();
        void Count(string token, PushMessage message)
        {
            if (tokens.Contains(token))
            {
                delivered.Add(token);
            }
        }
        backend.Host.PushDevices.PushPublished += Count;
        var refused = 0;
        try
        {
            foreach (var token in tokens)
            {
                // One receiver is served fully before the next, so with 8 times 10 the first six
                // use up the 60 and the last two get nothing.
                for (var i = 0; i < each; i++)
                {
                    // The two functions expect the receiver's token under different keys.
                    var data = function == CloudFunctionNames.SendPushNotificationWithBodyToUser
                        ? new Dictionary<string, string> { [CloudFunctionNames.ReceiverTokenId] = token, [CloudFunctionNames.Body] = "hi " + i }
                        : new Dictionary<string, string> { [CloudFunctionNames.UserToken] = token, [CloudFunctionNames.DisplayName] = "Ann" };
                    using var response = await sender.Http.PostAsJsonAsync(CloudRoutes.Functions + "/" + function, new FunctionCallRequest(data), CloudJson.Options);
                    if ((int)response.StatusCode != 200)
                    {
                        // Any failure other than a 429 fails here instead of being counted as a
                        // refusal.
                        await ResponseAssert.IsError(response, 429);
                        refused++;
                    }
                }
            }
            // Waits for at least the expected number, in case publishing lags behind the answer;
            // one too many is caught by the exact comparison below.
            await Scenario.InRealTime(defaultSeconds: 10).WaitUntilAsync("every push that passed the limit was published", () => delivered.Count >= arrived);
        }
        finally
        {
            // The host outlives this case, so a handler left behind would go on running in the
            // next ones.
            backend.Host.PushDevices.PushPublished -= Count;
        }
        Assert.Equal(arrived, delivered.Count);
        Assert.Equal(receivers * each - arrived, refused);
        // The total alone would not notice one receiver getting 12 and another 8.
        Assert.All(tokens, t => Assert.True(delivered.Count(d => d == t) <= 10, "no receiver gets more than 10 from one sender"));
    }
}
