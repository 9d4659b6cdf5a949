namespace ZelmoBront.Contracts.Cloud;

/// <summary>Database names that both the game and the backend use.</summary>
public static class DatabaseNames
{
    /// <summary>The profiles: users/&lt;uid&gt; holds a <see cref="UserData"/> record.</summary>
    public const string Users = "users";

    /// <summary>The key of a profile beside its record's fields: when the user was last seen, in seconds.</summary>
    public const string LastPingReceived = "LastPingReceived";
}
