namespace ZelmoBront.Engine.Shared;

/// <summary>
/// A user's profile record, stored at users/&lt;uid&gt; and shared between the devices of a table.
/// The declaration order of the eleven fields is their order on the wire and in the stored JSON.
/// </summary>
public sealed class UserData
{
    public string UserId { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string PhotoUrl { get; set; } = "";
    public string Email { get; set; } = "";
    public int TotalEarnings { get; set; }
    public int Coins { get; set; }
    public int GamesPlayed { get; set; }
    public int GamesWon { get; set; }
    public int GamesLost { get; set; }
    public int Experience { get; set; }
    public string PushToken { get; set; } = "";

    /// <summary>Coins every new profile starts with.</summary>
    public const int StartingCoins = 500;

    public UserData() { }

    /// <summary>A new guest profile: 500 coins, nothing else counted.</summary>
    public static UserData Guest(string userId, string displayName) =>
        new() { UserId = userId, DisplayName = displayName, Coins = StartingCoins };

    /// <summary>A new profile for an account signed in with a provider.</summary>
    public static UserData FromAccount(string userId, string displayName, string email, string photoUrl) =>
        new() { UserId = userId, DisplayName = displayName, Email = email, PhotoUrl = photoUrl, Coins = StartingCoins };

    public UserData Clone() => (UserData)MemberwiseClone();

    public override bool Equals(object? obj) =>
        obj is UserData o && UserId == o.UserId && DisplayName == o.DisplayName && PhotoUrl == o.PhotoUrl
        && Email == o.Email && TotalEarnings == o.TotalEarnings && Coins == o.Coins && GamesPlayed == o.GamesPlayed
        && GamesWon == o.GamesWon && GamesLost == o.GamesLost && Experience == o.Experience && PushToken == o.PushToken;

    public override int GetHashCode() => HashCode.Combine(UserId, DisplayName, Coins, Experience);
}
