/*
 * Keeps the inviter's half of a play request, with the path ids in the opposite order to the
 * received half: the inviter withdraws under its own id, while the invited player answering
 * removes the entry under the sender's id.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Tables;

namespace ZelmoBront.Game.Social;

/// <summary>The inviter's copy of a play request, friendsPlayRequestsSent/&lt;inviter&gt;/&lt;friend&gt;.</summary>
public sealed class FriendPlayRequestSentPersistence(ICloudAuth auth, IRealtimeDatabase database, TimeProvider time)
{
    private readonly SocialWrites writes = new(auth, database);

    /// <summary>Stores a request freshly stamped at friendsPlayRequestsSent/&lt;me&gt;/&lt;friendId&gt;, replacing an earlier one.</summary>
    public void WriteNewFriendPlayRequestSentToMyUserDatabase(string friendId, string tableID, TableType tableType)
    {
        // The stamp is read here, apart from the one PlayRequests has written to the received
        // copy, so the two halves may differ slightly in time and should not be matched by it.
        if (writes.Me is { } me)
            writes.SetJson(DatabaseNames.FriendsPlayRequestsSent, me, friendId, new FriendPlayRequestData(tableID, tableType, time.GetUtcNow()).ToJson());
    }

    /// <summary>Removes friendsPlayRequestsSent/&lt;me&gt;/&lt;friendId&gt;.</summary>
    public Task RemoveFriendPlayRequestSentFromMyDatabaseAsync(string friendId) =>
        writes.Me is { } me ? writes.Remove(DatabaseNames.FriendsPlayRequestsSent, me, friendId) : Task.CompletedTask;

    /// <summary>Removes friendsPlayRequestsSent/&lt;requestSenderId&gt;/&lt;me&gt;.</summary>
    public Task RemoveFriendPlayRequestSentFromFriendDatabaseAsync(string requestSenderId) =>
        writes.Me is { } me ? writes.Remove(DatabaseNames.FriendsPlayRequestsSent, requestSenderId, me) : Task.CompletedTask;
}
