/*
 * Checks which listen calls on the users' profiles the realtime hub accepts. Each row of Listeners
 * runs once: the test stores another user's profile with a recognisable push token, sends a listen
 * call over a long-polling connection from RealtimeOwnershipTests, and polls until either the
 * token or a listener error arrives. An allowed listener must receive the profile, while a refused
 * one must get the error and no profile data.
 */
using System.Text;
using System.Text.Json;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

/// <summary>A listener reads only what a read once may: the profiles one at a time or by the online players' query.</summary>
public sealed class RealtimeReadRulesTests(TestBackend backend) : IClassFixture<TestBackend>
{
    /// <summary>
    /// Ordering or a start value alone is not enough: the same LastPingReceived query is refused
    /// without a limit and allowed with limitToLast 100. A limitToFirst of 1000 is refused too.
    /// </summary>
    public static TheoryData<string, object?, bool> Listeners => new()
    {
        { "users", null, false },
        { "users", new { orderBy = 0, limitToFirst = 1000 }, false },
        { "users", new { orderBy = 1, childKey = "LastPingReceived", startAt = 0.0 }, false },
        { "users", new { orderBy = 1, childKey = "LastPingReceived", startAt = 0.0, limitToLast = 100 }, true },
        { "users/{other}", null, true },
    };

    [Theory]
    [MemberData(nameof(Listeners))]
    public async Task A_listener_on_the_profiles_is_refused_unless_it_is_bounded(string path, object? query, bool allowed)
    {
        using var me = await backend.SignInAsync();
        // The database is shared by all rows through the class fixture, so each run writes a
        // profile under a fresh id.
        var other = "p" + Guid.NewGuid().ToString("N")[..20];
        await backend.Host.Database.WriteAsync(["users", other], JsonTree.Parse("""{"PushToken":"secret-push-token","LastPingReceived":5}"""));
        var token = await RealtimeOwnershipTests.OpenLongPolling(me);
        var listen = JsonSerializer.Serialize(new
        {
            type = 1,
            target = HubMethods.Listen,
            arguments = new object[] { new { listenerId = 3, path = path.Replace("{other}", other, StringComparison.Ordinal), query } },
        });
        using var sent = await me.Http.PostAsync(CloudRoutes.Realtime + "?id=" + token, new StringContent(listen + RealtimeOwnershipTests.End, Encoding.UTF8, "text/plain"));
        // The post succeeds for refused listeners too, because the refusal comes back as a hub
        // message on a later poll.
        Assert.True(sent.IsSuccessStatusCode);
        var received = "";
        for (var i = 0; i < 10 && !received.Contains(HubMethods.ListenerError, StringComparison.Ordinal) && !received.Contains("secret-push-token", StringComparison.Ordinal); i++)
        {
            using var poll = await me.Http.GetAsync(CloudRoutes.Realtime + "?id=" + token);
            received += await poll.Content.ReadAsStringAsync();
        }
        if (allowed)
        {
            Assert.Contains("secret-push-token", received, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains(HubMethods.ListenerError, received, StringComparison.Ordinal);
            Assert.DoesNotContain("secret-push-token", received, StringComparison.Ordinal);
        }
    }
}
