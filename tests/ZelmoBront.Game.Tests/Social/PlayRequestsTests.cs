/*
 * Runs two or three signed-in games against a booted backend and checks what a table invitation
 * leaves in the stored lists, in the players' caches and in the pushes. xUnit makes a new instance
 * for each test, so InitializeAsync boots a fresh backend and DisposeAsync stops it. The tests
 * first make friends through BefriendAsync, then send invitations through the play-request
 * operations. Effects reach the other game with a delay, so Until polls the caches before
 * StoredAsync or PeekAsync reads the stored JSON.
 */
using System.Text.Json.Nodes;
using ZelmoBront.Game.Social;
using ZelmoBront.Game.Tables;

namespace ZelmoBront.Game.Tests.Social;

/// <summary>Invitations between friends signed in on the real backend, as the play-request operations make and withdraw them.</summary>
public sealed class PlayRequestsTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body; hence the null-forgiving
    /// start value.
    /// </summary>
    private BootedBackend backend = null!;

    public async Task InitializeAsync() => backend = await BootedBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>Makes the two players friends through the friend operations.</summary>
    private async Task BefriendAsync(BootedPlayer asking, BootedPlayer asked)
    {
        asking.Services.FriendRequests.SendFriendRequest(asked.Uid);
        // The request is accepted only once it has reached the asked player's own cache; the last
        // argument limits the wait in seconds.
        await backend.Until($"{asked.Name} holds {asking.Name}'s request", () => asked.Services.Friends.DictOfFriendRequestsReceivedIds?.ContainsKey(asking.Uid) == true, 3);
        asked.Services.FriendRequests.AcceptFriendRequest(asking.Uid);
        // Waits on the asking player's cache alone, as that is the side that sends the invitations
        // in these tests.
        await backend.Until($"{asking.Name} and {asked.Name} are friends", () => asking.Services.Friends.DictOfFriendsIds?.ContainsKey(asked.Uid) == true, 3);
    }

    /// <summary>
    /// Gives null for the stored text "null" and for anything that is not an object, so callers
    /// that use "!" fail when the list is missing.
    /// </summary>
    private async Task<JsonObject?> StoredAsync(string path) => JsonNode.Parse(await backend.PeekAsync(path)) as JsonObject;

    [Fact]
    public async Task Inviting_a_friend_twice_keeps_one_record_in_each_list_with_the_newer_table()
    {
        var asha = await backend.BootSignedInAsync("asha");
        var bilal = await backend.BootSignedInAsync("bilal");
        await BefriendAsync(asha, bilal);

        asha.Services.PlayRequests.InviteFriendToTable(bilal.Uid, "1234", TableType.PrivateTable);
        asha.Services.PlayRequests.InviteFriendToTable(bilal.Uid, "Asha's table", TableType.PublicTable);

        // Waits for the newer table ID and not just for an entry: the first invitation sits under
        // the same key, asha's uid, and may arrive alone with "1234".
        await backend.Until("bilal's received cache holds the newer table", () =>
            bilal.Services.PlayRequestsState.DictOfFriendsPlayRequestsReceivedIds?.GetValueOrDefault(asha.Uid) is { } entry
            && FriendPlayRequestData.FromCacheEntry(entry).TableId == "Asha's table", 3);
        var received = FriendPlayRequestData.FromCacheEntry(bilal.Services.PlayRequestsState.DictOfFriendsPlayRequestsReceivedIds![asha.Uid]);
        Assert.Equal(0, received.TableTypeInteger);
        Assert.NotEqual("", received.TimeStamp);
        await backend.Until("asha's sent cache holds it too", () => asha.Services.PlayRequestsState.DictOfFriendsPlayRequestsSentIds?.Count == 1, 3);

        var sent = await StoredAsync($"friendsPlayRequestsSent/{asha.Uid}");
        var stored = await StoredAsync($"friendsPlayRequestsReceived/{bilal.Uid}");
        // The sent list is keyed by the friend and the received list by the sender, so a second
        // invitation overwrites the first and both must hold exactly one record.
        foreach (var list in new[] { sent, stored })
        {
            var record = Assert.IsType<JsonObject>(Assert.Single(list!).Value);
            Assert.Equal(["tableId", "tableTypeInteger", "timeStamp"], record.Select(p => p.Key));
            Assert.Equal("Asha's table", (string?)record["tableId"]);
            Assert.Equal(0, (int?)record["tableTypeInteger"]);
        }
        // The stored record is replaced but the pushes are not merged: two invitations give two
        // messages.
        await backend.Until("both invitation pushes reached bilal", () => bilal.Pushes.Count(p => p.Kind == Game.Cloud.PushMessageKind.TableInvitation) == 2, 3);
        // The two messages travel apart and may arrive in either order.
        var last = Assert.Single(bilal.Pushes, p => p.TableId == "Asha's table");
        Assert.Single(bilal.Pushes, p => p.TableId == "1234");
        Assert.Equal("Asha's table is the table ID. Your friend " + asha.DisplayName + " invited you to play in the public table", last.Body);
        Assert.Equal("Asha's table", last.TableId);
        Assert.Equal(asha.Uid, last.SenderId);
    }

    [Fact]
    public async Task A_new_start_withdraws_every_invitation_the_player_left_behind_both_copies()
    {
        var asha = await backend.BootSignedInAsync("asha");
        var bilal = await backend.BootSignedInAsync("bilal");
        var chen = await backend.BootSignedInAsync("chen");
        await BefriendAsync(asha, bilal);
        await BefriendAsync(asha, chen);
        asha.Services.PlayRequests.InviteFriendToTable(bilal.Uid, "1234", TableType.PrivateTable);
        asha.Services.PlayRequests.InviteFriendToTable(chen.Uid, "1234", TableType.PrivateTable);
        // Both copies must have arrived before the restart, or the check for their absence at the
        // end would pass without any withdrawal.
        await backend.Until("both friends hold the invitation", () =>
            bilal.Services.PlayRequestsState.DictOfFriendsPlayRequestsReceivedIds is { Count: 1 }
            && chen.Services.PlayRequestsState.DictOfFriendsPlayRequestsReceivedIds is { Count: 1 }, 3);
        // A running game withdraws nothing by itself: only a start does.
        await backend.Run(2);
        // One record for each invited friend still stands, so their later absence comes from the
        // new start.
        Assert.Equal(2, (await StoredAsync($"friendsPlayRequestsSent/{asha.Uid}"))!.Count);

        // Folder and uid are kept before the game is stopped; the same folder lets the next start
        // sign in as the same user.
        var folder = asha.ProfileFolder;
        var uid = asha.Uid;
        await backend.StopAsync(asha);
        var again = await backend.BootSignedInAsync("asha again", folder);

        Assert.Equal(uid, again.Uid);
        await backend.Until("bilal's and chen's copies are gone", () =>
            bilal.Services.PlayRequestsState.DictOfFriendsPlayRequestsReceivedIds is null
            && chen.Services.PlayRequestsState.DictOfFriendsPlayRequestsReceivedIds is null, 3);
        // PeekAsync returns JSON text, so an absent list reads as the word "null".
        Assert.Equal("null", await backend.PeekAsync($"friendsPlayRequestsSent/{uid}"));
        Assert.Equal("null", await backend.PeekAsync($"friendsPlayRequestsReceived/{bilal.Uid}"));
        Assert.Equal("null", await backend.PeekAsync($"friendsPlayRequestsReceived/{chen.Uid}"));
    }
}
