namespace ZelmoBront.Contracts.Cloud;

/// <summary>Database names that both the game and the backend use.</summary>
public static class DatabaseNames
{
    /// <summary>The profiles: users/&lt;uid&gt; holds a <see cref="UserData"/> record.</summary>
    public const string Users = "users";

    /// <summary>The key of a profile beside its record's fields: when the user was last seen, in seconds.</summary>
    public const string LastPingReceived = "LastPingReceived";

    /// <summary>usersFriends/&lt;uid&gt;/&lt;friendId&gt; = true, written for both users of a friendship.</summary>
    public const string UsersFriends = "usersFriends";

    /// <summary>usersFriendRequestsSent/&lt;uid&gt;/&lt;friendId&gt; = true: uid asked friendId.</summary>
    public const string UsersFriendRequestsSent = "usersFriendRequestsSent";

    /// <summary>usersFriendRequestsReceived/&lt;uid&gt;/&lt;senderId&gt; = true: the same request, under the asked user.</summary>
    public const string UsersFriendRequestsReceived = "usersFriendRequestsReceived";

    /// <summary>friendsPlayRequestsSent/&lt;uid&gt;/&lt;friendId&gt;: the invitation uid sent to friendId.</summary>
    public const string FriendsPlayRequestsSent = "friendsPlayRequestsSent";

    /// <summary>friendsPlayRequestsReceived/&lt;uid&gt;/&lt;senderId&gt;: the same invitation, under the invited user.</summary>
    public const string FriendsPlayRequestsReceived = "friendsPlayRequestsReceived";
}
