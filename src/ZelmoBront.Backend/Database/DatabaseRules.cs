using System.Text.Json;
using System.Text.Json.Nodes;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Database;

/// <summary>
/// The outcome of a rule check: allowed, denied to this user, or refused because the value itself is not
/// one the path holds. A guest-number write is allowed only as old value + 1, checked by the store atomically.
/// </summary>
public readonly record struct RuleDecision(bool Allowed, string Error, bool RequiresGuestNumberIncrement = false, bool ValueIsInvalid = false)
{
    public static RuleDecision Allow() => new(true, "");

    public static RuleDecision Deny(string error) => new(false, error);

    public static RuleDecision Invalid(string error) => new(false, error, ValueIsInvalid: true);
}

/// <summary>
/// Who may read and write each path of the game's database. A signed-in user reads the profiles,
/// the operator content, the guest counter and its own lists; it writes its own profile and lists,
/// and the few entries that the game writes under another user (requests addressed to that user,
/// the other half of a friendship). Everything else is refused.
/// </summary>
public static class DatabaseRules
{
    public const string Users = DatabaseNames.Users;
    public const string UsersFriends = "usersFriends";
    public const string UsersFriendRequestsSent = "usersFriendRequestsSent";
    public const string UsersFriendRequestsReceived = "usersFriendRequestsReceived";
    public const string FriendsPlayRequestsSent = "friendsPlayRequestsSent";
    public const string FriendsPlayRequestsReceived = "friendsPlayRequestsReceived";
    public const string GuestNumber = "guestNumber";
    public const string LastPingReceived = DatabaseNames.LastPingReceived;
    public const int MaxStringLength = 2048;

    public static readonly IReadOnlyList<string> OperatorNodes = ["tasks", "imageTasks", "bgMusic", "currentGameVersion"];

    private static readonly string[] OwnLists =
        [UsersFriends, UsersFriendRequestsSent, UsersFriendRequestsReceived, FriendsPlayRequestsSent, FriendsPlayRequestsReceived];

    /// <summary>The keys of a profile: the fields of <see cref="UserData"/> and the ping stamp.</summary>
    private static readonly Dictionary<string, JsonValueKind> UserRecordKeys = ProfileKeys();

    /// <summary>The profile keys that hold a 32-bit integer: the record's number fields (the ping stamp is any number).</summary>
    private static readonly string[] UserRecordIntegerKeys = [.. UserData.Fields.OfType<UserDataNumberField>().Select(f => f.Name)];

    private static readonly Dictionary<string, JsonValueKind> PlayRequestKeys = new(StringComparer.Ordinal)
    {
        ["tableId"] = JsonValueKind.String,
        ["tableTypeInteger"] = JsonValueKind.Number,
        ["timeStamp"] = JsonValueKind.String,
    };

    private static Dictionary<string, JsonValueKind> ProfileKeys()
    {
        var keys = new Dictionary<string, JsonValueKind>(StringComparer.Ordinal);
        foreach (var field in UserData.Fields)
        {
            keys.Add(field.Name, field is UserDataNumberField ? JsonValueKind.Number : JsonValueKind.String);
        }
        keys.Add(LastPingReceived, JsonValueKind.Number);
        return keys;
    }

    /// <summary>The most profiles one read of <c>users</c> may return: the online players' query asks for 100.</summary>
    public const int DefaultMaxProfilesPerQuery = 100;

    /// <summary>
    /// Checks a read (optionally a query) at keys by the user uid. Profiles hold push tokens, which the
    /// game reads from them, so <c>users</c> is read one profile at a time or by the online players'
    /// query only: ordered by the ping stamp, the last few; never the whole node.
    /// </summary>
    public static RuleDecision CheckRead(string? uid, IReadOnlyList<string> keys, DbQuery? query = null, int maxProfilesPerQuery = DefaultMaxProfilesPerQuery)
    {
        if (string.IsNullOrEmpty(uid))
        {
            return RuleDecision.Deny("Permission denied: sign in first.");
        }
        if (keys.Count == 0)
        {
            return RuleDecision.Deny("Permission denied: the root cannot be read.");
        }
        var top = keys[0];
        if (top == Users && keys.Count == 1)
        {
            return IsOnlinePlayersQuery(query, maxProfilesPerQuery)
                ? RuleDecision.Allow()
                : RuleDecision.Deny($"Permission denied: users is read one profile at a time, or ordered by {LastPingReceived} with limitToLast at most {maxProfilesPerQuery}.");
        }
        if (top == Users || top == GuestNumber || OperatorNodes.Contains(top))
        {
            return RuleDecision.Allow();
        }
        if (OwnLists.Contains(top))
        {
            return keys.Count >= 2 && keys[1] == uid
                ? RuleDecision.Allow()
                : RuleDecision.Deny($"Permission denied: only the owner reads {top}/<uid>.");
        }
        return RuleDecision.Deny($"Permission denied: \"{top}\" is not a readable node.");
    }

    private static bool IsOnlinePlayersQuery(DbQuery? query, int maxProfiles) =>
        query is { OrderBy: DbOrderBy.Child, ChildKey: LastPingReceived, LimitToFirst: null, LimitToLast: { } last } && last >= 1 && last <= maxProfiles;

    /// <summary>Checks a write of value (canonical; null removes) at keys by the user uid.</summary>
    public static RuleDecision CheckWrite(string? uid, IReadOnlyList<string> keys, JsonNode? value)
    {
        if (string.IsNullOrEmpty(uid))
        {
            return RuleDecision.Deny("Permission denied: sign in first.");
        }
        if (keys.Count == 0)
        {
            return RuleDecision.Deny("Permission denied: the root cannot be written.");
        }
        var top = keys[0];
        var remove = value is null;
        if (OperatorNodes.Contains(top))
        {
            return RuleDecision.Deny($"Permission denied: \"{top}\" is operator content and read-only.");
        }
        switch (top)
        {
            case Users:
                return CheckUserWrite(uid, keys, value);
            case GuestNumber:
                if (keys.Count != 2 || keys[1] != GuestNumber)
                {
                    return RuleDecision.Deny("Permission denied: only guestNumber/guestNumber can be written.");
                }
                if (remove || !IsInt32(value, out var n) || n < 1)
                {
                    return RuleDecision.Invalid("Invalid value: guestNumber/guestNumber holds a positive 32-bit integer.");
                }
                return new RuleDecision(true, "", RequiresGuestNumberIncrement: true);
            case UsersFriends:
                if (keys.Count != 3)
                {
                    return RuleDecision.Deny("Permission denied: usersFriends entries are written one friend at a time.");
                }
                if (remove)
                {
                    return RuleDecision.Deny("Permission denied: friendships are not removed.");
                }
                if (keys[1] != uid && keys[2] != uid)
                {
                    return RuleDecision.Deny("Permission denied: a friendship entry must name the signed-in user.");
                }
                return IsTrue(value) ? RuleDecision.Allow() : RuleDecision.Invalid("Invalid value: a friendship entry is the boolean true.");
            case UsersFriendRequestsSent:
            case UsersFriendRequestsReceived:
            case FriendsPlayRequestsSent:
            case FriendsPlayRequestsReceived:
                return CheckRequestWrite(uid, keys, value, top);
            default:
                return RuleDecision.Deny($"Permission denied: \"{top}\" is not a writable node.");
        }
    }

    private static RuleDecision CheckRequestWrite(string uid, IReadOnlyList<string> keys, JsonNode? value, string top)
    {
        if (keys.Count != 3)
        {
            return RuleDecision.Deny($"Permission denied: {top} entries are written one at a time.");
        }
        if (value is null)
        {
            // A request is removed by either of the two users it joins.
            return keys[1] == uid || keys[2] == uid
                ? RuleDecision.Allow()
                : RuleDecision.Deny($"Permission denied: only the two users of a request remove it from {top}.");
        }
        if (top is UsersFriendRequestsSent or UsersFriendRequestsReceived)
        {
            // Either user of a friend request may be its writer (an account carrying its guest's requests over
            // writes both halves of a request to it); the social rules say which one, on what condition.
            if (keys[1] != uid && keys[2] != uid)
            {
                return RuleDecision.Deny($"Permission denied: a {top} entry is written by one of its two users.");
            }
            return IsTrue(value) ? RuleDecision.Allow() : RuleDecision.Invalid("Invalid value: a friend request entry is the boolean true.");
        }
        // Sent lists are written by their owner; received lists by the sender, under the receiver.
        var sent = top is FriendsPlayRequestsSent;
        var writer = sent ? keys[1] : keys[2];
        if (writer != uid)
        {
            return RuleDecision.Deny(sent
                ? $"Permission denied: {top}/<uid>/<friendId> is written by <uid> only."
                : $"Permission denied: {top}/<uid>/<senderId> is written by <senderId> only.");
        }
        return CheckRecord(value, PlayRequestKeys, "play request", requireInt: ["tableTypeInteger"]);
    }

    private static RuleDecision CheckUserWrite(string uid, IReadOnlyList<string> keys, JsonNode? value)
    {
        if (keys.Count < 2)
        {
            return RuleDecision.Deny("Permission denied: users is written one profile at a time.");
        }
        if (keys[1] != uid)
        {
            return RuleDecision.Deny("Permission denied: a user writes only its own profile users/<uid>.");
        }
        if (value is null)
        {
            return RuleDecision.Deny("Permission denied: profiles and their keys are not removed.");
        }
        if (keys.Count == 2)
        {
            return CheckRecord(value, UserRecordKeys, "profile", requireInt: UserRecordIntegerKeys);
        }
        if (keys.Count == 3)
        {
            var key = keys[2];
            if (!UserRecordKeys.TryGetValue(key, out var kind))
            {
                return RuleDecision.Deny($"Permission denied: \"{key}\" is not a key of a profile.");
            }
            return CheckLeaf(key, value, kind, requireInt: key != LastPingReceived);
        }
        return RuleDecision.Deny("Permission denied: profile keys hold plain values.");
    }

    private static RuleDecision CheckRecord(JsonNode value, Dictionary<string, JsonValueKind> schema, string what, string[] requireInt)
    {
        if (value is not JsonObject obj)
        {
            return RuleDecision.Invalid($"Invalid value: a {what} is a JSON object.");
        }
        foreach (var (key, child) in obj)
        {
            if (!schema.TryGetValue(key, out var kind))
            {
                return RuleDecision.Invalid($"Invalid value: \"{key}\" is not a key of a {what}.");
            }
            var check = CheckLeaf(key, child, kind, requireInt.Contains(key));
            if (!check.Allowed)
            {
                return check;
            }
        }
        return RuleDecision.Allow();
    }

    private static RuleDecision CheckLeaf(string key, JsonNode? value, JsonValueKind kind, bool requireInt)
    {
        if (value is not JsonValue v)
        {
            return RuleDecision.Invalid($"Invalid value: \"{key}\" holds a plain value.");
        }
        var actual = v.GetValueKind();
        if (kind == JsonValueKind.String)
        {
            if (actual != JsonValueKind.String)
            {
                return RuleDecision.Invalid($"Invalid value: \"{key}\" holds a string.");
            }
            return v.GetValue<string>().Length <= MaxStringLength
                ? RuleDecision.Allow()
                : RuleDecision.Invalid($"Invalid value: \"{key}\" is longer than {MaxStringLength} characters.");
        }
        if (actual != JsonValueKind.Number)
        {
            return RuleDecision.Invalid($"Invalid value: \"{key}\" holds a number.");
        }
        if (requireInt && !IsInt32(v, out _))
        {
            return RuleDecision.Invalid($"Invalid value: \"{key}\" holds a 32-bit integer.");
        }
        return RuleDecision.Allow();
    }

    public static bool IsInt32(JsonNode? node, out int value)
    {
        value = 0;
        if (!JsonTree.TryGetNumber(node, out var d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue)
        {
            return false;
        }
        value = (int)d;
        return true;
    }

    private static bool IsTrue(JsonNode? node) => node is JsonValue v && v.GetValueKind() == JsonValueKind.True;

    /// <summary>The guest-number precondition: the new value is the stored one (absent reads as 0) plus one.</summary>
    public static bool IsGuestNumberIncrement(JsonNode? current, JsonNode? next)
    {
        var old = 0;
        if (current is not null && !IsInt32(current, out old))
        {
            return false;
        }
        return IsInt32(next, out var n) && old < int.MaxValue && n == old + 1;
    }
}
