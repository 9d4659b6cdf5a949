using System.Globalization;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Social;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Round;

/// <summary>
/// Small questions the table asks (whether a user has the coins to play, which labels are free) and the withdrawal
/// of the invitations a user sent; and the operations notice.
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

    /// <summary>The line of a notice that did not reach the operators' chat.</summary>
    public const string SlackWebHookFailure = "Slack Webhook | ";

    /// <summary>The text a notice carries: this build's version, ": ", and the message.</summary>
    public static string NoticeText(string message) =>
        CommonData.CurrentGameVersion.ToString(CultureInfo.InvariantCulture) + ": " + message;

    /// <summary>
    /// A timed step that posts one notice to the operators' chat and waits until the post has finished. The
    /// chat's address is the backend's secret, so the notice goes to the backend, which forwards it. A post
    /// that fails is written once to the crash-report log and the engine log, and not tried again.
    /// </summary>
    public static IEnumerable<Wait> PostToSlackWebHook(Device device, IOperationsNotices notices, string message)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(notices);
        var post = notices.PostAsync(NoticeText(message));
        yield return Wait.Until(() => post.IsCompleted);
        if (post.Exception?.GetBaseException() is not { } failure) yield break;
        var error = failure is CloudException { StatusCode: > 0 } refused
            ? "HTTP/1.1 " + refused.StatusCode.ToString(CultureInfo.InvariantCulture)
            : "Cannot connect to destination host";
        var line = SlackWebHookFailure + error + " (" + failure.Message + ")";
        LogExceptionHelper.LogExceptionToCrashLog(device.CrashLog, line);
        device.Log.Error(line);
    }
}
