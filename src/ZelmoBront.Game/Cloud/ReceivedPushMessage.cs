using ZelmoBront.Engine.Notifications;

namespace ZelmoBront.Game.Cloud;

/// <summary>What a received push message asks of its reader.</summary>
public enum PushMessageKind
{
    /// <summary>Only to be read (an accepted request, a removal from a table).</summary>
    Plain = 0,

    /// <summary>Another player asks to be a friend; the sender id says who.</summary>
    FriendRequest = 1,

    /// <summary>A friend invites to a table; <see cref="ReceivedPushMessage.TableId"/> names it.</summary>
    TableInvitation = 2,
}

/// <summary>
/// A push message as the screens show it: its title and body, the sender's user id (empty when it names none), whether
/// it arrived at a table rather than in the lobby, and its kind, told from the body's fixed fragments.
/// </summary>
public sealed record ReceivedPushMessage(string Title, string Body, string SenderId, bool AtTable)
{
    public const string FriendRequestFragment = "has sent you a friend request";
    public const string InvitationFragment = "invited you to play";
    public const string TableIdFragment = " is the table ID.";

    public PushMessageKind Kind =>
        Body.Contains(FriendRequestFragment, StringComparison.Ordinal) ? PushMessageKind.FriendRequest
        : Body.Contains(InvitationFragment, StringComparison.Ordinal) ? PushMessageKind.TableInvitation
        : PushMessageKind.Plain;

    /// <summary>The table an invitation names (the text before " is the table ID."), or empty.</summary>
    public string TableId
    {
        get
        {
            if (Kind != PushMessageKind.TableInvitation) return "";
            var end = Body.IndexOf(TableIdFragment, StringComparison.Ordinal);
            return end > 0 ? Body[..end] : "";
        }
    }
}

/// <summary>The device's received push messages, raised for the lobby's or the table's push popup.</summary>
public sealed class ReceivedPushMessages
{
    public Notification<ReceivedPushMessage> OnPushMessageReceived { get; } = new();
}
