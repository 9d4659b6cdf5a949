/*
 * Checks over raw HTTP that a SignalR long-polling connection answers to the user who negotiated
 * it and not to another signed-in user. The test opens a connection for the victim through
 * OpenLongPolling, then lets the thief post a listen call and poll with the victim's token. The
 * owner repeats the same call afterwards, so a connection that was broken all along cannot pass.
 * RealtimeReadRulesTests also uses OpenLongPolling and End.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

/// <summary>A realtime connection belongs to the user who opened it: another signed-in user holding its id can neither call nor read through it.</summary>
public sealed class RealtimeOwnershipTests(TestBackend backend) : IClassFixture<TestBackend>
{
    /// <summary>
    /// SignalR's JSON protocol ends each message with this record separator, so the handshake and
    /// every call posted by hand must append it.
    /// </summary>
    internal const char End = '\u001e';

    [Theory]
    [InlineData("usersFriends")]
    [InlineData("usersFriendRequestsReceived")]
    [InlineData("friendsPlayRequestsReceived")]
    public async Task Another_user_holding_a_connection_id_cannot_listen_through_it_nor_read_what_it_receives(string list)
    {
        using var victim = await backend.SignInAsync();
        using var thief = await backend.SignInAsync();
        await backend.Host.Database.WriteAsync([list, victim.Uid], JsonTree.Parse("""{"secretFriendUid":true}"""));
        var token = await OpenLongPolling(victim);

        // Type 1 is an invocation in SignalR's JSON protocol. With no invocationId the server
        // sends no completion, so the outcome shows only in what later polls bring.
        var listen = JsonSerializer.Serialize(new { type = 1, target = HubMethods.Listen, arguments = new object[] { new { listenerId = 7, path = list + "/" + victim.Uid } } });
        using var sent = await thief.Http.PostAsync(CloudRoutes.Realtime + "?id=" + token, new StringContent(listen + End, Encoding.UTF8, "text/plain"));
        using var poll = await thief.Http.GetAsync(CloudRoutes.Realtime + "?id=" + token);
        var received = await poll.Content.ReadAsStringAsync();

        Assert.DoesNotContain("secretFriendUid", received, StringComparison.Ordinal);
        Assert.False(sent.IsSuccessStatusCode, $"the thief's call went through: {(int)sent.StatusCode}");
        Assert.False(poll.IsSuccessStatusCode, $"the thief's poll went through: {(int)poll.StatusCode}");

        // The owner's connection still works.
        using var own = await victim.Http.PostAsync(CloudRoutes.Realtime + "?id=" + token, new StringContent(listen + End, Encoding.UTF8, "text/plain"));
        Assert.True(own.IsSuccessStatusCode, $"the owner's call: {(int)own.StatusCode}");
        var mine = "";
        // One poll may return before the data is ready, so up to ten are joined; joining also
        // finds text that is split between two responses.
        for (var i = 0; i < 10 && !mine.Contains("secretFriendUid", StringComparison.Ordinal); i++)
        {
            using var ownPoll = await victim.Http.GetAsync(CloudRoutes.Realtime + "?id=" + token);
            mine += await ownPoll.Content.ReadAsStringAsync();
        }
        Assert.Contains("secretFriendUid", mine, StringComparison.Ordinal);
    }

    /// <summary>Negotiates a long-polling connection for the user and completes its handshake; returns the connection token.</summary>
    internal static async Task<string> OpenLongPolling(Api user)
    {
        // Version 1 of the negotiation returns a connectionToken, which is the value later
        // requests must pass as id.
        using var negotiate = await user.Http.PostAsync(CloudRoutes.Realtime + "/negotiate?negotiateVersion=1", null);
        Assert.True(negotiate.IsSuccessStatusCode, await negotiate.Content.ReadAsStringAsync());
        var token = JsonDocument.Parse(await negotiate.Content.ReadAsStringAsync()).RootElement.GetProperty("connectionToken").GetString()!;
        using var handshake = await user.Http.PostAsync(CloudRoutes.Realtime + "?id=" + token, new StringContent("{\"protocol\":\"json\",\"version\":1}" + End, Encoding.UTF8, "text/plain"));
        Assert.True(handshake.IsSuccessStatusCode);
        // The first poll completes the transport's setup, so only its status matters here.
        using var first = await user.Http.GetAsync(CloudRoutes.Realtime + "?id=" + token);
        Assert.True(first.IsSuccessStatusCode);
        return token;
    }
}
