using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Logging;
using ZelmoBront.Game.Social;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// A part of the game that follows the signed-in account (listeners, periodic tasks). Starting it again
/// for a new account replaces what it ran for the old one.
/// </summary>
public interface IAccountListener
{
    /// <summary>The order in which listeners start; lower first.</summary>
    int StartOrder { get; }

    void StartListeners();
}

/// <summary>Starts the signed-in account's listeners in their order, and the steps both provider sign-ins share.</summary>
public static class LoginHandlersHelper
{
    public const int FriendsOrder = 2;
    public const int PlayRequestsOrder = 3;
    public const int HeartbeatOrder = 4;
    public const int OnlinePlayersOrder = 5;
    public const int CloudMessagingOrder = 6;

    /// <summary>Starts the profile listener, then the other listeners by their order; a missing friends listener is logged.</summary>
    public static void StartListeners(InventoryManager inventory, IEnumerable<IAccountListener> listeners, ICrashReportLog crashLog)
    {
        inventory.StartListeningForUserValueChange();
        var others = listeners.OrderBy(l => l.StartOrder).ToList();
        if (!others.Any(l => l.StartOrder == FriendsOrder)) crashLog.Log("error 73: FriendsAndPlayersChangeListener is null");
        foreach (var listener in others) listener.StartListeners();
    }

    /// <summary>
    /// Carries the previous account's friends and pending friend requests over to the new one, from the caches, which
    /// still hold the previous account's lists: each friendship both ways, each sent request with its received half
    /// under the asked user (so that user sees it), and each received request with its sender's sent half. Nothing is
    /// removed from the previous account.
    /// </summary>
    public static void MergePreviousAndNewUserFriendsEtc(CloudUser? previousUser, string newUserId, FriendsState friends, ICloudAuth auth, IRealtimeDatabase database)
    {
        if (previousUser is null || previousUser.UserId == newUserId) return;
        var writes = new SocialWrites(auth, database);
        foreach (var id in Others(friends.DictOfFriendsIds, newUserId))
        {
            writes.SetTrue(DatabaseNames.UsersFriends, id, newUserId);
            writes.SetTrue(DatabaseNames.UsersFriends, newUserId, id);
        }
        // The database keeps the device's writes in order: each sent half is stored before the received half it allows.
        foreach (var id in Others(friends.DictOfFriendRequestsSentIds, newUserId))
        {
            writes.SetTrue(DatabaseNames.UsersFriendRequestsSent, newUserId, id);
            writes.SetTrue(DatabaseNames.UsersFriendRequestsReceived, id, newUserId);
        }
        foreach (var id in Others(friends.DictOfFriendRequestsReceivedIds, newUserId))
        {
            writes.SetTrue(DatabaseNames.UsersFriendRequestsReceived, newUserId, id);
            writes.SetTrue(DatabaseNames.UsersFriendRequestsSent, id, newUserId);
        }
    }

    private static IEnumerable<string> Others(IReadOnlyDictionary<string, object?>? list, string newUserId) =>
        list is null ? [] : list.Keys.Where(id => id != newUserId).ToList();

    /// <summary>A returning account: its name, email, photo and id are rewritten one key at a time; its coins and counters stay.</summary>
    public static void HandleUserExistsInDatabase(UserData newUserData, UserPersistence users)
    {
        users.WriteUserNameToDatabase(newUserData.DisplayName);
        users.WriteUserEmailToDatabase(newUserData.Email);
        users.WriteUserPhotoUrlToDatabase(newUserData.PhotoUrl);
        users.WriteUserIdToDatabase(newUserData.UserId);
    }
}
