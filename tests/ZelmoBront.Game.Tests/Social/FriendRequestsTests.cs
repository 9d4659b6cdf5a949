/*
 * Runs friend requests from sending to answer between two signed-in games on one backend, which is
 * started anew for each test and disposed after it. The games act through their FriendRequests
 * service, and the tests watch the results in the Friends caches, the change events, the received
 * pushes and the raw database. Everything arrives asynchronously, so each check on a result
 * follows a wait for the state that it depends on.
 */
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Social;

namespace ZelmoBront.Game.Tests.Social;

/// <summary>Friend requests between two games signed in on the real backend, as the friend operations make and answer them.</summary>
public sealed class FriendRequestsTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body, so the tests can use it
    /// without a null check.
    /// </summary>
    private BootedBackend backend = null!;

    public async Task InitializeAsync() => backend = await BootedBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    [Fact]
    public async Task A_request_reaches_the_asked_player_within_the_listener_delay_and_its_accept_leaves_two_friends_and_no_request()
    {
        var asha = await backend.BootSignedInAsync("asha");
        var bilal = await backend.BootSignedInAsync("bilal");
        // The element type is nullable because the change event hands over null, not an empty
        // dictionary, once the last request is gone.
        var bilalReceived = new List<IReadOnlyDictionary<string, object?>?>();
        bilal.Services.Friends.OnFriendRequestsReceivedChanged.Subscribe(bilalReceived.Add);
        var ashaSent = new List<IReadOnlyDictionary<string, object?>?>();
        asha.Services.Friends.OnFriendRequestsSentChanged.Subscribe(ashaSent.Add);

        asha.Services.FriendRequests.SendFriendRequest(bilal.Uid);

        // The listener's own start delay is the time limit here, so the request has to be in the
        // cache by the time that delay is over.
        await backend.Until("bilal's received cache holds asha's request", () => bilal.Services.Friends.DictOfFriendRequestsReceivedIds?.ContainsKey(asha.Uid) == true,
            FriendsChangeListener.ListenerStartDelay);
        Assert.Contains(bilalReceived, list => list?.ContainsKey(asha.Uid) == true);
        await backend.Until("asha's sent cache holds the request", () => asha.Services.Friends.DictOfFriendRequestsSentIds?.ContainsKey(bilal.Uid) == true, 3);
        await backend.Until("the request's push reached bilal", () => bilal.Pushes.Count == 1, 3);
        var request = bilal.Pushes[0];
        Assert.Equal(asha.DisplayName + " has sent you a friend request in Zelmo Bront Game", request.Body);
        // The push carries the asker's user id, which is the value the receiver needs for
        // accepting or declining.
        Assert.Equal(asha.Uid, request.SenderId);
        Assert.Equal(PushMessageKind.FriendRequest, request.Kind);
        Assert.False(request.AtTable);

        // A request is answered by the id of the player who asked; there is no separate request
        // id.
        bilal.Services.FriendRequests.AcceptFriendRequest(asha.Uid);

        await backend.Until("both are friends", () =>
            asha.Services.Friends.DictOfFriendsIds?.ContainsKey(bilal.Uid) == true && bilal.Services.Friends.DictOfFriendsIds?.ContainsKey(asha.Uid) == true, 3);
        // An emptied cache is null, so the wait tests for null and not for a count of 0.
        await backend.Until("both request lists are empty", () =>
            asha.Services.Friends.DictOfFriendRequestsSentIds is null && bilal.Services.Friends.DictOfFriendRequestsReceivedIds is null, 3);
        Assert.Null(bilalReceived[^1]);
        Assert.Null(ashaSent[^1]);
        // The paths name the owner of the list first and the other player second. PeekAsync
        // returns JSON text, so the string "null" means that nothing is stored there.
        Assert.Equal("null", await backend.PeekAsync($"usersFriendRequestsSent/{asha.Uid}"));
        Assert.Equal("null", await backend.PeekAsync($"usersFriendRequestsReceived/{bilal.Uid}"));
        // Friendship is stored twice, once under each player, and both entries have to be there.
        Assert.Equal("true", await backend.PeekAsync($"usersFriends/{asha.Uid}/{bilal.Uid}"));
        Assert.Equal("true", await backend.PeekAsync($"usersFriends/{bilal.Uid}/{asha.Uid}"));

        await backend.Until("the accepted push reached asha", () => asha.Pushes.Count == 1, 3);
        var accepted = asha.Pushes[0];
        Assert.Equal(bilal.DisplayName + " has accepted your friend request in Zelmo Bront Game. You can now play with each other", accepted.Body);
        // Unlike the request, the accepted message needs no answer: it comes with an empty sender
        // id and the plain kind.
        Assert.Equal("", accepted.SenderId);
        Assert.Equal(PushMessageKind.Plain, accepted.Kind);
    }

    [Fact]
    public async Task A_declined_request_is_gone_from_both_lists_and_makes_no_friends()
    {
        var asha = await backend.BootSignedInAsync("asha");
        var bilal = await backend.BootSignedInAsync("bilal");
        var removed = 0;
        // Subscribed before the request is sent, so the count covers the whole life of the
        // request.
        bilal.Services.FriendRequestsReceived.OnFriendRequestRemovedFromDatabase.Subscribe(() => removed++);
        asha.Services.FriendRequests.SendFriendRequest(bilal.Uid);
        await backend.Until("bilal holds the request", () => bilal.Services.Friends.DictOfFriendRequestsReceivedIds?.ContainsKey(asha.Uid) == true, 3);

        bilal.Services.FriendRequests.DeclineFriendRequest(asha.Uid);

        await backend.Until("both request lists are empty", () =>
            asha.Services.Friends.DictOfFriendRequestsSentIds is null && bilal.Services.Friends.DictOfFriendRequestsReceivedIds is null, 3);
        // One decline has to raise the removal exactly once, even though it clears an entry under
        // each of the two players.
        Assert.Equal(1, removed);
        Assert.Null(asha.Services.Friends.DictOfFriendsIds);
        Assert.Null(bilal.Services.Friends.DictOfFriendsIds);
        Assert.Equal("null", await backend.PeekAsync($"usersFriends/{bilal.Uid}"));
    }

    [Fact]
    public async Task Two_players_asking_each_other_hold_each_other_in_both_caches_until_one_answers()
    {
        var asha = await backend.BootSignedInAsync("asha");
        var bilal = await backend.BootSignedInAsync("bilal");

        asha.Services.FriendRequests.SendFriendRequest(bilal.Uid);
        bilal.Services.FriendRequests.SendFriendRequest(asha.Uid);

        // Two crossing requests are separate entries, so each game must list the other player as
        // sent and as received at the same time. The loop makes the same check from both sides.
        foreach (var (me, other) in new[] { (asha, bilal), (bilal, asha) })
        {
            await backend.Until($"{me.Name} holds {other.Name} as asked and as asking", () =>
                me.Services.Friends.DictOfFriendRequestsSentIds?.ContainsKey(other.Uid) == true
                && me.Services.Friends.DictOfFriendRequestsReceivedIds?.ContainsKey(other.Uid) == true, 3);
        }

        bilal.Services.FriendRequests.AcceptFriendRequest(asha.Uid);

        await backend.Until("they are friends", () => asha.Services.Friends.DictOfFriendsIds?.ContainsKey(bilal.Uid) == true, 3);
        // The accept answers asha's request; bilal's own request to asha stays until asha answers it.
        await backend.Until("asha's request is gone", () => bilal.Services.Friends.DictOfFriendRequestsReceivedIds is null, 3);
        // The value is a nullable bool, and Assert.True fails on null too, so a sent list that had
        // been emptied by the accept would fail here.
        Assert.True(bilal.Services.Friends.DictOfFriendRequestsSentIds?.ContainsKey(asha.Uid));
    }
}
