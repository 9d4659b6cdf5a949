using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Notifications;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Social;

/// <summary>The asked user's half of a friend request, usersFriendRequestsReceived/&lt;asked&gt;/&lt;sender&gt; = true.</summary>
public sealed class UsersFriendRequestsReceivedPersistence(ICloudAuth auth, IRealtimeDatabase database)
{
    private readonly SocialWrites writes = new(auth, database);

    /// <summary>Raised after a received request has been removed.</summary>
    public Notification OnFriendRequestRemovedFromDatabase { get; } = new();

    /// <summary>When a user is signed in, sets usersFriendRequestsReceived/&lt;friendId&gt;/&lt;me&gt;; otherwise writes nothing.</summary>
    public void WriteNewFriendRequestReceivedToOtherUserDatabase(string friendId)
    {
        if (writes.Me is { } me) writes.SetTrue(DatabaseNames.UsersFriendRequestsReceived, friendId, me);
    }

    /// <summary>
    /// When a user is signed in, removes usersFriendRequestsReceived/&lt;me&gt;/&lt;friendId&gt;, waits for the removal and
    /// raises <see cref="OnFriendRequestRemovedFromDatabase"/>; with nobody signed in it completes at once.
    /// </summary>
    public async Task RemoveFriendRequestReceivedFromMyDatabaseAsync(string friendId)
    {
        if (writes.Me is not { } me) return;
        await writes.Remove(DatabaseNames.UsersFriendRequestsReceived, me, friendId);
        OnFriendRequestRemovedFromDatabase.Raise();
    }
}
