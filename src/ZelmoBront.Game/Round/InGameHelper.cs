using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Social;

namespace ZelmoBront.Game.Round;

/// <summary>
/// Small questions the table asks (whether a user has the coins to play, which labels are free) and the withdrawal
/// of the invitations a user sent.
/// </summary>
public static class InGameHelper
{
    /// <summary>The fewest coins with which a user may sit down at a table or play another game.</summary>
    public const int MinimumCoinsToPlay = CoinsConfig.MinimumCoinsToPlay;

    /// <summary>True with no cached record, or with at least 100 coins.</summary>
    public static bool HaveEnoughCoins(InventoryState inventory) =>
        inventory.MyUserData is not { } mine || mine.Coins >= MinimumCoinsToPlay;

    /// <summary>The labels still free, in registry order.</summary>
    public static IReadOnlyList<string> ConvertZelmoBrontToListRemoveSelectedZelmoBronts(IReadOnlyList<string> availableZelmoBront) =>
        availableZelmoBront.Where(l => l.Length > 0).ToList();

    /// <summary>
    /// For every friend in the map (none: nothing), removes this user's sent copy of the invitation and the friend's
    /// received copy. Neither removal is awaited.
    /// </summary>
    public static void DeleteAllRequestsSentByThisUser(IReadOnlyDictionary<string, object?>? dictOfFriendsPlayRequestsSentIds,
        FriendPlayRequestSentPersistence sent, FriendPlayRequestReceivedPersistence received)
    {
        ArgumentNullException.ThrowIfNull(sent);
        ArgumentNullException.ThrowIfNull(received);
        if (dictOfFriendsPlayRequestsSentIds is null) return;
        foreach (var friendId in dictOfFriendsPlayRequestsSentIds.Keys.ToList())
        {
            _ = sent.RemoveFriendPlayRequestSentFromMyDatabaseAsync(friendId);
            _ = received.RemoveFriendPlayRequestReceivedFromFriendDatabaseAsync(friendId);
        }
    }
}
