using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Social;

namespace ZelmoBront.Game.SocialUi;

/// <summary>The lobby's friend-requests button: its badge shows while at least one request is waiting.</summary>
public sealed class FriendRequestsBtn : Component
{
    private FriendsState? friends;

    public Picture FriendRequestsBadge { get; private set; } = null!;

    /// <param name="badge">The badge over the button.</param>
    /// <param name="friendsState">The received requests it follows.</param>
    public void Initialize(Picture badge, FriendsState friendsState)
    {
        ArgumentNullException.ThrowIfNull(badge);
        ArgumentNullException.ThrowIfNull(friendsState);
        FriendRequestsBadge = badge;
        friends = friendsState;
        Subscribe(friendsState.OnFriendRequestsReceivedChanged, _ => UpdateBadge());
    }

    protected override void Start() => UpdateBadge();

    private void UpdateBadge() => FriendRequestsBadge.SetVisible(this.Required(friends).DictOfFriendRequestsReceivedIds is { Count: > 0 });
}
