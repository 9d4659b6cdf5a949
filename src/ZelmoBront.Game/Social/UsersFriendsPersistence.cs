using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Social;

/// <summary>Writes the two halves of a friendship, usersFriends/&lt;a&gt;/&lt;b&gt; = true. Neither waits for its write.</summary>
public sealed class UsersFriendsPersistence(ICloudAuth auth, IRealtimeDatabase database)
{
    private readonly SocialWrites writes = new(auth, database);

    /// <summary>Sets usersFriends/&lt;me&gt;/&lt;newFriendId&gt;.</summary>
    public void WriteNewFriendToMyDatabase(string newFriendId)
    {
        if (writes.Me is { } me) writes.SetTrue(DatabaseNames.UsersFriends, me, newFriendId);
    }

    /// <summary>Sets usersFriends/&lt;newFriendId&gt;/&lt;me&gt;.</summary>
    public void WriteMeToNewFriendDatabase(string newFriendId)
    {
        if (writes.Me is { } me) writes.SetTrue(DatabaseNames.UsersFriends, newFriendId, me);
    }
}
