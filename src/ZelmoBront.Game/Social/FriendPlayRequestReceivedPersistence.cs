/*
 * Keeps the invited player's half of a play request, where the receiver's id comes first in the
 * path and the sender's second, so the current user's id goes second when inviting or withdrawing
 * and first when answering.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Tables;

namespace ZelmoBront.Game.Social;

/// <summary>The invited friend's copy of a play request, friendsPlayRequestsReceived/&lt;friend&gt;/&lt;inviter&gt;.</summary>
public sealed class FriendPlayRequestReceivedPersistence(ICloudAuth auth, IRealtimeDatabase database, TimeProvider time)
{
    private readonly SocialWrites writes = new(auth, database);

    /// <summary>Stores a request freshly stamped at friendsPlayRequestsReceived/&lt;friendId&gt;/&lt;me&gt;, replacing an earlier one.</summary>
    public void WriteNewFriendPlayRequestReceivedToOtherUserDatabase(string friendId, string tableID, TableType tableType)
    {
        // Without a current user id nothing is written and the caller gets no sign of it. If u1
        // invites u2 the node is u2/u1; an invitation from u3 lands beside it at u2/u3.
        if (writes.Me is { } me)
            writes.SetJson(DatabaseNames.FriendsPlayRequestsReceived, friendId, me, new FriendPlayRequestData(tableID, tableType, time.GetUtcNow()).ToJson());
    }

    /// <summary>Removes friendsPlayRequestsReceived/&lt;me&gt;/&lt;friendId&gt;.</summary>
    public Task RemoveFriendPlayRequestReceivedFromMyDatabaseAsync(string friendId) =>
        writes.Me is { } me ? writes.Remove(DatabaseNames.FriendsPlayRequestsReceived, me, friendId) : Task.CompletedTask;

    /// <summary>Removes friendsPlayRequestsReceived/&lt;friendId&gt;/&lt;me&gt;.</summary>
    public Task RemoveFriendPlayRequestReceivedFromFriendDatabaseAsync(string friendId) =>
        writes.Me is { } me ? writes.Remove(DatabaseNames.FriendsPlayRequestsReceived, friendId, me) : Task.CompletedTask;
}
