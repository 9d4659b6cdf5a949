using ZelmoBront.Engine.Logging;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Tables;

namespace ZelmoBront.Game.Social;

/// <summary>
/// Inviting a friend to the current table, and answering an invitation: the invitation is stored twice (the inviter's
/// sent copy and the friend's received copy) and announced by push message; accepting joins its table, and either
/// answer removes both copies. No write is awaited.
/// </summary>
public sealed class PlayRequests
{
    private readonly ICloudAuth auth;
    private readonly FriendPlayRequestSentPersistence sent;
    private readonly FriendPlayRequestReceivedPersistence received;
    private readonly MatchJoinHandler tables;
    private readonly IEngineLog log;
    private readonly OtherPlayerPush push;

    /// <param name="tables">Joins the table of an accepted invitation.</param>
    public PlayRequests(ICloudAuth auth, FriendPlayRequestSentPersistence sent, FriendPlayRequestReceivedPersistence received, MatchJoinHandler tables,
        UserPersistence users, InventoryState inventory, IPushNotificationSender pushSender, IEngineLog log)
    {
        ArgumentNullException.ThrowIfNull(auth);
        ArgumentNullException.ThrowIfNull(sent);
        ArgumentNullException.ThrowIfNull(received);
        ArgumentNullException.ThrowIfNull(tables);
        ArgumentNullException.ThrowIfNull(log);
        this.auth = auth;
        this.sent = sent;
        this.received = received;
        this.tables = tables;
        this.log = log;
        push = new OtherPlayerPush(users, inventory, pushSender, log);
    }

    /// <summary>The text of an invitation: it names the table ID first, where the receiving popup finds it.</summary>
    public static string InvitationText(string tableId, string senderName, TableType tableType) =>
        tableId + " is the table ID. Your friend " + senderName + " invited you to play in the "
        + (tableType == TableType.PrivateTable ? "private" : "public") + " table";

    /// <summary>Invites <paramref name="friendId"/> to the table: a new invitation replaces an earlier one to the same friend.</summary>
    public void InviteFriendToTable(string friendId, string tableId, TableType tableType)
    {
        if (Me is not { } me) return;
        sent.WriteNewFriendPlayRequestSentToMyUserDatabase(friendId, tableId, tableType);
        received.WriteNewFriendPlayRequestReceivedToOtherUserDatabase(friendId, tableId, tableType);
        push.Send(friendId, name => InvitationText(tableId, name, tableType), me);
    }

    /// <summary>
    /// Joins the invitation's table (by its ID, as a private table when its type says so, by its name otherwise), then
    /// removes both copies; they go even when the join fails, as the table may be gone. An invitation that names no
    /// table joins nothing.
    /// </summary>
    public void AcceptPlayRequest(string requestSenderId, FriendPlayRequestData request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.TableId.Length == 0)
            log.Warning("an invitation that names no table was accepted: nothing to join");
        else if (request.TableType == TableType.PrivateTable)
            tables.HandleJoinPrivateTable(request.TableId);
        else
            tables.HandleJoinPublicMatch(request.TableId);
        RemoveBothCopies(requestSenderId);
    }

    /// <summary>Turns the invitation of <paramref name="requestSenderId"/> down: both copies go.</summary>
    public void RejectPlayRequest(string requestSenderId) => RemoveBothCopies(requestSenderId);

    private void RemoveBothCopies(string requestSenderId)
    {
        _ = received.RemoveFriendPlayRequestReceivedFromMyDatabaseAsync(requestSenderId);
        _ = sent.RemoveFriendPlayRequestSentFromFriendDatabaseAsync(requestSenderId);
    }

    private string? Me => auth.CurrentUser?.UserId is { Length: > 0 } id ? id : null;
}
