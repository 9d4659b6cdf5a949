using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Database;

/// <summary>What the social rules look up: stored entries, and the answers given to friend requests.</summary>
public interface ISocialFacts
{
    Task<bool> ExistsAsync(IReadOnlyList<string> keys, CancellationToken ct);

    Task<bool> HasAnsweredAsync(string answerer, string asker, long notBeforeMs, CancellationToken ct);

    Task RecordAnswerAsync(string answerer, string asker, long answeredMs, CancellationToken ct);
}

/// <summary>The social facts of the backend's own stores.</summary>
public sealed class StoreSocialFacts(IDatabaseStore tree, IFriendAnswerStore answers) : ISocialFacts
{
    public async Task<bool> ExistsAsync(IReadOnlyList<string> keys, CancellationToken ct) => await tree.ReadAsync(keys, ct) is not null;

    public Task<bool> HasAnsweredAsync(string answerer, string asker, long notBeforeMs, CancellationToken ct) =>
        answers.HasAnsweredAsync(answerer, asker, notBeforeMs, ct);

    public Task RecordAnswerAsync(string answerer, string asker, long answeredMs, CancellationToken ct) =>
        answers.RecordAnswerAsync(answerer, asker, answeredMs, ct);
}

/// <summary>What must already be stored for a social write to be made.</summary>
public enum SocialPrecondition
{
    None = 0,

    /// <summary>The writer's own half of the request, usersFriendRequestsSent/&lt;me&gt;/&lt;other&gt;, is stored.</summary>
    OwnSentHalf = 1,

    /// <summary>
    /// The writer holds a request from the other (either half of it), has answered one within
    /// <see cref="SocialWriteRules.AnswerHoldsFor"/>, or one half of the friendship stands already.
    /// </summary>
    RequestFromOther = 2,

    /// <summary>The writer is a friend of the other: usersFriends/&lt;other&gt;/&lt;me&gt; is stored.</summary>
    FriendOfOther = 3,
}

/// <summary>
/// One writer of the social lists: the path it touches (<c>&lt;me&gt;</c> is the signed-in writer, <c>&lt;other&gt;</c>
/// the other user), whether it sets or removes, and what must hold first.
/// </summary>
/// <param name="RecordsAnswer">a removal by the asked user that, when the entry was there, records the answer</param>
public sealed record SocialWriteRule(string List, bool Remove, string Path, SocialPrecondition Precondition, bool RecordsAnswer = false)
{
    /// <summary>Where &lt;me&gt; stands in the path: 1 for list/&lt;me&gt;/&lt;other&gt;, 2 for list/&lt;other&gt;/&lt;me&gt;.</summary>
    public int MeAt => Path.EndsWith("/<me>", StringComparison.Ordinal) ? 2 : 1;
}

/// <summary>
/// Who may write each entry of the friend and play-request lists, and on what condition, as a matrix of one row per
/// writer. <see cref="DatabaseRules.CheckWrite"/> checks the shape of a write first; this checks it against what is
/// stored. Every refusal is a plain permission error naming the row's condition.
/// </summary>
public static class SocialWriteRules
{
    /// <summary>How long an answered request still lets the answerer write the friendship.</summary>
    public static readonly TimeSpan AnswerHoldsFor = TimeSpan.FromMinutes(10);

    private const string Sent = DatabaseNames.UsersFriendRequestsSent;
    private const string Received = DatabaseNames.UsersFriendRequestsReceived;
    private const string Friends = DatabaseNames.UsersFriends;
    private const string PlaySent = DatabaseNames.FriendsPlayRequestsSent;
    private const string PlayReceived = DatabaseNames.FriendsPlayRequestsReceived;

    public static readonly IReadOnlyList<SocialWriteRule> Matrix =
    [
        new(Sent, false, Sent + "/<me>/<other>", SocialPrecondition.None),
        new(Received, false, Received + "/<other>/<me>", SocialPrecondition.OwnSentHalf),
        new(Sent, true, Sent + "/<me>/<other>", SocialPrecondition.None),
        new(Sent, true, Sent + "/<other>/<me>", SocialPrecondition.None, RecordsAnswer: true),
        new(Received, true, Received + "/<me>/<other>", SocialPrecondition.None, RecordsAnswer: true),
        new(Received, true, Received + "/<other>/<me>", SocialPrecondition.None),
        new(Friends, false, Friends + "/<me>/<other>", SocialPrecondition.RequestFromOther),
        new(Friends, false, Friends + "/<other>/<me>", SocialPrecondition.RequestFromOther),
        new(PlaySent, false, PlaySent + "/<me>/<other>", SocialPrecondition.FriendOfOther),
        new(PlayReceived, false, PlayReceived + "/<other>/<me>", SocialPrecondition.FriendOfOther),
        new(PlaySent, true, PlaySent + "/<me>/<other>", SocialPrecondition.None),
        new(PlaySent, true, PlaySent + "/<other>/<me>", SocialPrecondition.None),
        new(PlayReceived, true, PlayReceived + "/<me>/<other>", SocialPrecondition.None),
        new(PlayReceived, true, PlayReceived + "/<other>/<me>", SocialPrecondition.None),
    ];

    private static readonly HashSet<string> Lists = [Sent, Received, Friends, PlaySent, PlayReceived];

    public static bool Covers(IReadOnlyList<string> keys) => keys.Count > 0 && Lists.Contains(keys[0]);

    /// <summary>The row that lets <paramref name="uid"/> make this write, or none.</summary>
    public static SocialWriteRule? RowFor(string uid, IReadOnlyList<string> keys, bool remove)
    {
        if (keys.Count != 3 || keys[1] == keys[2]) return null;
        var meAt = keys[1] == uid ? 1 : keys[2] == uid ? 2 : 0;
        return meAt == 0 ? null : Matrix.FirstOrDefault(r => r.List == keys[0] && r.Remove == remove && r.MeAt == meAt);
    }

    /// <summary>
    /// Checks a social write by <paramref name="uid"/> against the store and, for a removal by the asked user of a
    /// request that is there, records the answer before the removal is made.
    /// </summary>
    public static async Task<RuleDecision> CheckAsync(string uid, IReadOnlyList<string> keys, bool remove, ISocialFacts facts, DateTimeOffset now, CancellationToken ct)
    {
        var top = keys.Count > 0 ? keys[0] : "";
        if (keys.Count == 3 && keys[1] == keys[2])
            return RuleDecision.Deny($"Permission denied: a {top} entry joins two different users.");
        if (RowFor(uid, keys, remove) is not { } row)
            return RuleDecision.Deny(remove
                ? $"Permission denied: only the two users of a {top} entry remove it."
                : $"Permission denied: no writer of {top} may write that entry as this user.");
        var other = row.MeAt == 1 ? keys[2] : keys[1];
        switch (row.Precondition)
        {
            case SocialPrecondition.OwnSentHalf when !await facts.ExistsAsync([Sent, uid, other], ct):
                return RuleDecision.Deny($"Permission denied: {row.Path} is written together with its own sent half {Sent}/<me>/<other>, which is not stored.");
            case SocialPrecondition.RequestFromOther when !await MayBefriendAsync(uid, other, facts, now, ct):
                return RuleDecision.Deny($"Permission denied: {row.Path} is written only by a user who holds, or has just answered, a friend request from <other>.");
            case SocialPrecondition.FriendOfOther when !await facts.ExistsAsync([Friends, other, uid], ct):
                return RuleDecision.Deny($"Permission denied: {row.Path} is written only by a friend of <other>.");
        }
        if (row.RecordsAnswer && await facts.ExistsAsync(keys, ct))
            await facts.RecordAnswerAsync(uid, other, now.ToUnixTimeMilliseconds(), ct);
        return RuleDecision.Allow();
    }

    private static async Task<bool> MayBefriendAsync(string me, string other, ISocialFacts facts, DateTimeOffset now, CancellationToken ct) =>
        await facts.ExistsAsync([Received, me, other], ct)
        || await facts.ExistsAsync([Sent, other, me], ct)
        || await facts.HasAnsweredAsync(me, other, (now - AnswerHoldsFor).ToUnixTimeMilliseconds(), ct)
        || await facts.ExistsAsync([Friends, me, other], ct)
        || await facts.ExistsAsync([Friends, other, me], ct);
}
