/*
 * Plays one invitation from beginning to end between two booted games: friend request, accept,
 * hosting, invitation, joining and clean-up. Each step feeds on the one before it: bilal answers
 * with the sender ids that his pushes brought, and joins with the invitation read from his own
 * cache. The test ends by checking that no request of either sort is left in the database.
 */
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.Social;
using ZelmoBront.Game.Tables;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Social;

/// <summary>
/// Two whole games on the real backend, over its relay: they become friends, one invites the other to its private
/// table by push message, and the other takes the invitation and sits down there.
/// </summary>
[Collection(UdpCollection.Name)]
public sealed class InvitationToTableTests : IAsyncLifetime
{
    private BootedBackend backend = null!;

    public async Task InitializeAsync()
    {
        // The log watch starts before the backend and the games, so it also covers what is logged
        // while they start.
        LiteNetLibLog.Watch();
        backend = await BootedBackend.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // Everything is shut down before the log is checked, so trouble during the shutdown counts
        // as well.
        await backend.DisposeAsync();
        LiteNetLibLog.AssertClean();
    }

    [Fact]
    public async Task Friends_made_by_request_invite_each_other_to_a_private_table_and_the_accepted_invitation_seats_the_friend_leaving_every_list_empty()
    {
        var asha = await backend.BootSignedInAsync("asha");
        var bilal = await backend.BootSignedInAsync("bilal");

        asha.Services.FriendRequests.SendFriendRequest(bilal.Uid);
        await backend.Until("bilal's friend-request push arrived", () => bilal.Pushes.Any(p => p.Kind == PushMessageKind.FriendRequest), 3);
        // The sender id comes from the push and not from asha directly, which proves that the push
        // alone is enough to answer. Single throws if the request was pushed twice.
        bilal.Services.FriendRequests.AcceptFriendRequest(bilal.Pushes.Single(p => p.Kind == PushMessageKind.FriendRequest).SenderId);
        await backend.Until("asha and bilal are friends", () =>
            asha.Services.Friends.DictOfFriendsIds?.ContainsKey(bilal.Uid) == true && bilal.Services.Friends.DictOfFriendsIds?.ContainsKey(asha.Uid) == true, 3);

        asha.Services.Network.MatchCreateHandler.StartMatchCreation(TableType.PrivateTable, 2);
        // Hosting and the table scene are reached separately, so both are awaited before the table
        // id is read.
        await backend.Until("asha hosts her private table", () => asha.Services.Session.IsHostActive && asha.Device.Scenes.Current?.Name == TableScene.Name, 10);
        var tableId = asha.Services.Network.CustomNetworkManagerData.MyMatchName;
        // The id is text of exactly four digits. Ids such as 0042 would lose their zeros as
        // numbers, so it is compared as text throughout.
        Assert.Matches("^[0-9]{4}$", tableId);

        asha.Services.PlayRequests.InviteFriendToTable(bilal.Uid, tableId, TableType.PrivateTable);

        // The friend request's push is still in the list, so the invitation is picked out by its
        // kind and not by its position.
        await backend.Until("the invitation reached bilal as a push", () => bilal.Pushes.Any(p => p.Kind == PushMessageKind.TableInvitation), 5);
        var push = bilal.Pushes.Single(p => p.Kind == PushMessageKind.TableInvitation);
        Assert.Equal(tableId, push.TableId);
        Assert.Equal(asha.Uid, push.SenderId);
        Assert.False(push.AtTable);
        // The push and the database entry travel on different ways and the push may be first.
        // Without this wait the lookup below could meet a null cache or a missing key.
        await backend.Until("bilal holds the invitation", () =>
            bilal.Services.PlayRequestsState.DictOfFriendsPlayRequestsReceivedIds?.ContainsKey(push.SenderId) == true, 3);
        var invitation = FriendPlayRequestData.FromCacheEntry(bilal.Services.PlayRequestsState.DictOfFriendsPlayRequestsReceivedIds![push.SenderId]);
        Assert.Equal((tableId, TableType.PrivateTable), (invitation.TableId, invitation.TableType));

        bilal.Services.PlayRequests.AcceptPlayRequest(push.SenderId, invitation);

        // Each game keeps its own list of players, so the seat counts only when both show two and
        // bilal's game also has its local player.
        await backend.Until("bilal sits at asha's table", () =>
            bilal.Device.Scenes.Current?.Name == TableScene.Name && bilal.Services.Session.Players.Count == 2 && bilal.Services.Session.LocalPlayer is not null
            && asha.Services.Session.Players.Count == 2, 20);
        Assert.Equal(tableId, bilal.Services.Network.CustomNetworkManagerData.MyMatchName);

        // Accepting has to use up the invitation on both sides: the sent entry at asha and the
        // received entry at bilal.
        await backend.Until("every play request is gone from both games", () =>
            asha.Services.PlayRequestsState.DictOfFriendsPlayRequestsSentIds is null && bilal.Services.PlayRequestsState.DictOfFriendsPlayRequestsReceivedIds is null, 5);
        // Both directions are checked for both players, eight paths in all, so an entry written
        // under the wrong player would show up too.
        foreach (var path in new[]
                 {
                     $"friendsPlayRequestsSent/{asha.Uid}", $"friendsPlayRequestsReceived/{bilal.Uid}",
                     $"usersFriendRequestsSent/{asha.Uid}", $"usersFriendRequestsReceived/{bilal.Uid}",
                     $"friendsPlayRequestsSent/{bilal.Uid}", $"friendsPlayRequestsReceived/{asha.Uid}",
                     $"usersFriendRequestsSent/{bilal.Uid}", $"usersFriendRequestsReceived/{asha.Uid}",
                 })
            Assert.Equal("null", await backend.PeekAsync(path));
        Assert.Null(asha.Services.Friends.DictOfFriendRequestsSentIds);
        Assert.Null(bilal.Services.Friends.DictOfFriendRequestsReceivedIds);
    }
}
