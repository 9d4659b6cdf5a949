using ZelmoBront.Engine.Logging;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Social;

/// <summary>
/// Asking another player to be a friend, and answering such a request: each writes both halves of what changes and
/// tells the other player by push message. No write is awaited; the other player's push token is read from its profile.
/// </summary>
public sealed class FriendRequests
{
    public const string FriendRequestText = " has sent you a friend request in Zelmo Bront Game";
    public const string RequestAcceptedText = " has accepted your friend request in Zelmo Bront Game. You can now play with each other";

    private readonly ICloudAuth auth;
    private readonly UsersFriendsPersistence friends;
    private readonly UsersFriendRequestsSentPersistence sent;
    private readonly UsersFriendRequestsReceivedPersistence received;
    private readonly OtherPlayerPush push;

    public FriendRequests(ICloudAuth auth, UsersFriendsPersistence friends, UsersFriendRequestsSentPersistence sent,
        UsersFriendRequestsReceivedPersistence received, UserPersistence users, InventoryState inventory, IPushNotificationSender pushSender, IEngineLog log)
    {
        ArgumentNullException.ThrowIfNull(auth);
        ArgumentNullException.ThrowIfNull(friends);
        ArgumentNullException.ThrowIfNull(sent);
        ArgumentNullException.ThrowIfNull(received);
        this.auth = auth;
        this.friends = friends;
        this.sent = sent;
        this.received = received;
        push = new OtherPlayerPush(users, inventory, pushSender, log);
    }

    /// <summary>Asks <paramref name="otherUserId"/> to be a friend; with nobody signed in nothing is written or sent.</summary>
    public void SendFriendRequest(string otherUserId)
    {
        if (Me is not { } me) return;
        sent.WriteNewFriendRequestSentToMyUserDatabase(otherUserId);
        received.WriteNewFriendRequestReceivedToOtherUserDatabase(otherUserId);
        push.Send(otherUserId, name => name + FriendRequestText, me);
    }

    /// <summary>Takes the request of <paramref name="otherUserId"/>: the request goes, both halves of the friendship are written.</summary>
    public void AcceptFriendRequest(string otherUserId)
    {
        if (Me is null) return;
        RemoveRequest(otherUserId);
        friends.WriteNewFriendToMyDatabase(otherUserId);
        friends.WriteMeToNewFriendDatabase(otherUserId);
        // No sender id: the message only tells, it asks nothing of its reader.
        push.Send(otherUserId, name => name + RequestAcceptedText, "");
    }

    /// <summary>Turns the request of <paramref name="otherUserId"/> down: both halves of it go.</summary>
    public void DeclineFriendRequest(string otherUserId)
    {
        if (Me is null) return;
        RemoveRequest(otherUserId);
    }

    private void RemoveRequest(string otherUserId)
    {
        _ = sent.RemoveFriendRequestSentFromRequestSenderDatabaseAsync(otherUserId);
        _ = received.RemoveFriendRequestReceivedFromMyDatabaseAsync(otherUserId);
    }

    private string? Me => auth.CurrentUser?.UserId is { Length: > 0 } id ? id : null;
}
