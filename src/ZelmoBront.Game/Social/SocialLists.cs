using ZelmoBront.Engine.Notifications;

namespace ZelmoBront.Game.Social;

/// <summary>
/// A cached list of the signed-in user: a map from user id to the stored value, or none before the first delivery
/// and whenever the list is empty.
/// </summary>
public sealed class CachedList
{
    public IReadOnlyDictionary<string, object?>? Value { get; private set; }

    /// <summary>Raised with the new cache (possibly none) after every delivery.</summary>
    public Notification<IReadOnlyDictionary<string, object?>?> Changed { get; } = new();

    internal void Set(IReadOnlyDictionary<string, object?>? value)
    {
        Value = value is { Count: > 0 } ? value : null;
        Changed.Raise(Value);
    }

    /// <summary>Forgets the list without announcing it (a new account's listener delivers its own).</summary>
    internal void Clear() => Value = null;
}

/// <summary>The device's friends and friend requests, kept by <see cref="FriendsChangeListener"/>.</summary>
public sealed class FriendsState
{
    /// <summary>Ids the signed-in user has asked.</summary>
    public CachedList FriendRequestsSent { get; } = new();

    /// <summary>Ids that have asked the signed-in user.</summary>
    public CachedList FriendRequestsReceived { get; } = new();

    /// <summary>The signed-in user's friends.</summary>
    public CachedList Friends { get; } = new();

    public IReadOnlyDictionary<string, object?>? DictOfFriendRequestsSentIds => FriendRequestsSent.Value;

    public IReadOnlyDictionary<string, object?>? DictOfFriendRequestsReceivedIds => FriendRequestsReceived.Value;

    public IReadOnlyDictionary<string, object?>? DictOfFriendsIds => Friends.Value;

    public Notification<IReadOnlyDictionary<string, object?>?> OnFriendRequestsSentChanged => FriendRequestsSent.Changed;

    public Notification<IReadOnlyDictionary<string, object?>?> OnFriendRequestsReceivedChanged => FriendRequestsReceived.Changed;

    public Notification<IReadOnlyDictionary<string, object?>?> OnFriendsChanged => Friends.Changed;
}

/// <summary>The device's play requests, kept by <see cref="FriendsPlayRequestsChangeListener"/>; each entry a record's map.</summary>
public sealed class FriendsPlayRequestsState
{
    /// <summary>Invited friend id to the request this user sent.</summary>
    public CachedList PlayRequestsSent { get; } = new();

    /// <summary>Inviter id to the request this user received.</summary>
    public CachedList PlayRequestsReceived { get; } = new();

    public IReadOnlyDictionary<string, object?>? DictOfFriendsPlayRequestsSentIds => PlayRequestsSent.Value;

    public IReadOnlyDictionary<string, object?>? DictOfFriendsPlayRequestsReceivedIds => PlayRequestsReceived.Value;

    public Notification<IReadOnlyDictionary<string, object?>?> OnFriendsPlayRequestsSentChanged => PlayRequestsSent.Changed;

    public Notification<IReadOnlyDictionary<string, object?>?> OnFriendsPlayRequestsReceivedChanged => PlayRequestsReceived.Changed;
}

/// <summary>The players seen online lately, kept by <see cref="OnlinePlayersChangeListener"/>.</summary>
public sealed class OnlinePlayersState
{
    /// <summary>User id to that user's profile node as a map (the record's keys and LastPingReceived); none before the first result.</summary>
    public IReadOnlyDictionary<string, object?>? DictOfOnlinePlayers { get; internal set; }

    /// <summary>Raised with every non-empty result.</summary>
    public Notification<IReadOnlyDictionary<string, object?>> OnOnlinePlayersChanged { get; } = new();
}
