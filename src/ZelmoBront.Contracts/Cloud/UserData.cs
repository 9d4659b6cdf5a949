using System.Collections.Immutable;

namespace ZelmoBront.Contracts.Cloud;

/// <summary>
/// A user's profile record, stored at users/&lt;uid&gt; and shared between the devices of a table.
/// The parameter list is the record's one definition. Its order is the key order of the stored JSON, which
/// <see cref="UserDataJson"/> generates from this type, and <see cref="Fields"/> lists the same fields in
/// the same order for the table protocol and the database rules. A field left out reads as "" or 0.
/// </summary>
/// <remarks>
/// Positional rather than init-only properties: the JSON source generator gives an init-only property that
/// the text leaves out its type's default (null for a string), but a constructor parameter's default value.
/// </remarks>
public sealed record UserData(
    string UserId = "",
    string DisplayName = "",
    string PhotoUrl = "",
    string Email = "",
    int TotalEarnings = 0,
    int Coins = 0,
    int GamesPlayed = 0,
    int GamesWon = 0,
    int GamesLost = 0,
    int Experience = 0,
    string PushToken = "")
{
    /// <summary>Coins every new profile starts with.</summary>
    public const int StartingCoins = 500;

    /// <summary>The fields in declared order: the stored keys, the order on the wire and the profile keys the rules accept.</summary>
    public static ImmutableArray<UserDataField> Fields { get; } =
    [
        new UserDataTextField(nameof(UserId), u => u.UserId, (u, v) => u with { UserId = v }),
        new UserDataTextField(nameof(DisplayName), u => u.DisplayName, (u, v) => u with { DisplayName = v }),
        new UserDataTextField(nameof(PhotoUrl), u => u.PhotoUrl, (u, v) => u with { PhotoUrl = v }),
        new UserDataTextField(nameof(Email), u => u.Email, (u, v) => u with { Email = v }),
        new UserDataNumberField(nameof(TotalEarnings), u => u.TotalEarnings, (u, v) => u with { TotalEarnings = v }),
        new UserDataNumberField(nameof(Coins), u => u.Coins, (u, v) => u with { Coins = v }),
        new UserDataNumberField(nameof(GamesPlayed), u => u.GamesPlayed, (u, v) => u with { GamesPlayed = v }),
        new UserDataNumberField(nameof(GamesWon), u => u.GamesWon, (u, v) => u with { GamesWon = v }),
        new UserDataNumberField(nameof(GamesLost), u => u.GamesLost, (u, v) => u with { GamesLost = v }),
        new UserDataNumberField(nameof(Experience), u => u.Experience, (u, v) => u with { Experience = v }),
        new UserDataTextField(nameof(PushToken), u => u.PushToken, (u, v) => u with { PushToken = v }),
    ];

    /// <summary>A new guest profile: 500 coins, nothing else counted.</summary>
    public static UserData Guest(string userId, string displayName) =>
        new() { UserId = userId, DisplayName = displayName, Coins = StartingCoins };

    /// <summary>A new profile for an account signed in with a provider.</summary>
    public static UserData FromAccount(string userId, string displayName, string email, string photoUrl) =>
        new() { UserId = userId, DisplayName = displayName, Email = email, PhotoUrl = photoUrl, Coins = StartingCoins };

    /// <summary>
    /// This record with the counters of an earlier one (none: unchanged): a record written to mend an unsound
    /// one keeps the balance, experience and games the user had.
    /// </summary>
    public UserData WithCountersOf(UserData? earlier) => earlier is null ? this : this with
    {
        TotalEarnings = earlier.TotalEarnings,
        Coins = earlier.Coins,
        GamesPlayed = earlier.GamesPlayed,
        GamesWon = earlier.GamesWon,
        GamesLost = earlier.GamesLost,
        Experience = earlier.Experience,
    };

    /// <summary>The field stored under this key, or null.</summary>
    public static UserDataField? FindField(string name)
    {
        foreach (var field in Fields)
        {
            if (field.Name == name)
            {
                return field;
            }
        }
        return null;
    }
}

/// <summary>One field of <see cref="UserData"/>: its name, which is also its stored key, and how to read and replace it.</summary>
public abstract class UserDataField
{
    private protected UserDataField(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => Name;
}

/// <summary>A text field: a JSON string when stored, a string on the wire.</summary>
public sealed class UserDataTextField : UserDataField
{
    private readonly Func<UserData, string> get;
    private readonly Func<UserData, string, UserData> with;

    internal UserDataTextField(string name, Func<UserData, string> get, Func<UserData, string, UserData> with)
        : base(name)
    {
        this.get = get;
        this.with = with;
    }

    public string Get(UserData user) => get(user);

    /// <summary>A copy of the record with this field replaced.</summary>
    public UserData With(UserData user, string value) => with(user, value);
}

/// <summary>A number field: a JSON number (a 32-bit integer) when stored, a packed 32-bit integer on the wire.</summary>
public sealed class UserDataNumberField : UserDataField
{
    private readonly Func<UserData, int> get;
    private readonly Func<UserData, int, UserData> with;

    internal UserDataNumberField(string name, Func<UserData, int> get, Func<UserData, int, UserData> with)
        : base(name)
    {
        this.get = get;
        this.with = with;
    }

    public int Get(UserData user) => get(user);

    /// <summary>A copy of the record with this field replaced.</summary>
    public UserData With(UserData user, int value) => with(user, value);
}
