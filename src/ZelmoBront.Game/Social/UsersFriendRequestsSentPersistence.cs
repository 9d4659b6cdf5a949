using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Social;

/// <summary>The sender's half of a friend request, usersFriendRequestsSent/&lt;sender&gt;/&lt;asked&gt; = true.</summary>
public sealed class UsersFriendRequestsSentPersistence(ICloudAuth auth, IRealtimeDatabase database)
{
    private readonly SocialWrites writes = new(auth, database);

    /// <summary>When a user is signed in, sets usersFriendRequestsSent/&lt;me&gt;/&lt;friendId&gt;; otherwise writes nothing.</summary>
    public void WriteNewFriendRequestSentToMyUserDatabase(string friendId)
    {
        if (writes.Me is { } me) writes.SetTrue(DatabaseNames.UsersFriendRequestsSent, me, friendId);
    }

    /// <summary>Removes usersFriendRequestsSent/&lt;requestSenderId&gt;/&lt;me&gt;; completes when the removal has.</summary>
    public Task RemoveFriendRequestSentFromRequestSenderDatabaseAsync(string requestSenderId) =>
        writes.Me is { } me ? writes.Remove(DatabaseNames.UsersFriendRequestsSent, requestSenderId, me) : Task.CompletedTask;
}
