using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Database;

/// <summary>What the social rules look up: stored entries, the answers given to friend requests, and merge grants.</summary>
public interface ISocialFacts
{
    /// <summary>The accounts whose lists <paramref name="uid"/> may carry over now (a provider sign-in just replaced them).</summary>
    Task<IReadOnlyList<string>> MergeSourcesAsync(string uid, long nowMs, CancellationToken ct);

    Task<bool> ExistsAsync(IReadOnlyList<string> keys, CancellationToken ct);

    Task<bool> HasAnsweredAsync(string answerer, string asker, long notBeforeMs, CancellationToken ct);

    Task RecordAnswerAsync(string answerer, string asker, long answeredMs, CancellationToken ct);
}

/// <summary>The social facts of the backend's own stores.</summary>
public sealed class StoreSocialFacts(IDatabaseStore tree, IFriendAnswerStore answers, IAccountStore accounts) : ISocialFacts
{
    public Task<IReadOnlyList<string>> MergeSourcesAsync(string uid, long nowMs, CancellationToken ct) => accounts.FindMergeSourcesAsync(uid, nowMs, ct);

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

    /// <summary>
    /// The writer holds a merge grant from an account that is a friend of the other (either half of that friendship
    /// is stored): a provider account carrying its guest's friends over.
    /// </summary>
    MergedFriend = 4,

    /// <summary>
    /// The writer holds a merge grant from an account that holds a request from the other (either half of it): a
    /// provider account carrying its guest's pending received requests over.
    /// </summary>
    MergedRequestFromOther = 5,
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
/// stored. A write may have several rows (the usual writer, and a provider account carrying its guest's lists over);
/// it is allowed when the condition of one of them holds. Every refusal is a plain permission error naming the first
/// row's condition.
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
        new(Friends, false, Friends + "/<me>/<other>", SocialPrecondition.MergedFriend),
        new(Friends, false, Friends + "/<other>/<me>", SocialPrecondition.MergedFriend),
        new(Received, false, Received + "/<me>/<other>", SocialPrecondition.MergedRequestFromOther),
        new(Sent, false, Sent + "/<other>/<me>", SocialPrecondition.MergedRequestFromOther),
        new(PlaySent, false, PlaySent + "/<me>/<other>", SocialPrecondition.FriendOfOther),
        new(PlayReceived, false, PlayReceived + "/<other>/<me>", SocialPrecondition.FriendOfOther),
        new(PlaySent, true, PlaySent + "/<me>/<other>", SocialPrecondition.None),
        new(PlaySent, true, PlaySent + "/<other>/<me>", SocialPrecondition.None),
        new(PlayReceived, true, PlayReceived + "/<me>/<other>", SocialPrecondition.None),
        new(PlayReceived, true, PlayReceived + "/<other>/<me>", SocialPrecondition.None),
    ];

    private static readonly HashSet<string> Lists = [Sent, Received, Friends, PlaySent, PlayReceived];

    public static bool Covers(IReadOnlyList<string> keys) => keys.Count > 0 && Lists.Contains(keys[0]);

    /// <summary>The rows that may let <paramref name="uid"/> make this write; none when no writer may.</summary>
    public static IReadOnlyList<SocialWriteRule> RowsFor(string uid, IReadOnlyList<string> keys, bool remove)
    {
        if (keys.Count != 3 || keys[1] == keys[2]) return [];
        var meAt = keys[1] == uid ? 1 : keys[2] == uid ? 2 : 0;
        return meAt == 0 ? [] : [.. Matrix.Where(r => r.List == keys[0] && r.Remove == remove && r.MeAt == meAt)];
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
        var rows = RowsFor(uid, keys, remove);
        if (rows.Count == 0)
            return RuleDecision.Deny(remove
                ? $"Permission denied: only the two users of a {top} entry remove it."
                : $"Permission denied: no writer of {top} may write that entry as this user.");
        var other = rows[0].MeAt == 1 ? keys[2] : keys[1];
        SocialWriteRule? allowed = null;
        foreach (var row in rows)
        {
            if (await HoldsAsync(row.Precondition, uid, other, facts, now, ct))
            {
                allowed = row;
                break;
            }
        }
        if (allowed is null)
            return RuleDecision.Deny(Refusal(rows[0]));
        if (allowed.RecordsAnswer && await facts.ExistsAsync(keys, ct))
            await facts.RecordAnswerAsync(uid, other, now.ToUnixTimeMilliseconds(), ct);
        return RuleDecision.Allow();
    }

    private static async Task<bool> HoldsAsync(SocialPrecondition precondition, string me, string other, ISocialFacts facts, DateTimeOffset now, CancellationToken ct) =>
        precondition switch
        {
            SocialPrecondition.None => true,
            SocialPrecondition.OwnSentHalf => await facts.ExistsAsync([Sent, me, other], ct),
            SocialPrecondition.RequestFromOther => await MayBefriendAsync(me, other, facts, now, ct),
            SocialPrecondition.FriendOfOther => await facts.ExistsAsync([Friends, other, me], ct),
            SocialPrecondition.MergedFriend => await AnyMergeSourceAsync(me, now, facts, ct, async previous =>
                await facts.ExistsAsync([Friends, previous, other], ct) || await facts.ExistsAsync([Friends, other, previous], ct)),
            SocialPrecondition.MergedRequestFromOther => await AnyMergeSourceAsync(me, now, facts, ct, async previous =>
                await facts.ExistsAsync([Received, previous, other], ct) || await facts.ExistsAsync([Sent, other, previous], ct)),
            _ => false,
        };

    private static async Task<bool> AnyMergeSourceAsync(string me, DateTimeOffset now, ISocialFacts facts, CancellationToken ct, Func<string, Task<bool>> holds)
    {
        foreach (var previous in await facts.MergeSourcesAsync(me, now.ToUnixTimeMilliseconds(), ct))
        {
            if (await holds(previous)) return true;
        }
        return false;
    }

    private static string Refusal(SocialWriteRule row) => row.Precondition switch
    {
        SocialPrecondition.OwnSentHalf => $"Permission denied: {row.Path} is written together with its own sent half {Sent}/<me>/<other>, which is not stored.",
        SocialPrecondition.RequestFromOther => $"Permission denied: {row.Path} is written only by a user who holds, or has just answered, a friend request from <other>.",
        SocialPrecondition.FriendOfOther => $"Permission denied: {row.Path} is written only by a friend of <other>.",
        SocialPrecondition.MergedFriend => $"Permission denied: {row.Path} is written only by an account carrying over a friend of <other>.",
        SocialPrecondition.MergedRequestFromOther => $"Permission denied: {row.Path} is written only by the sender, or by an account carrying over a request from <other>.",
        _ => $"Permission denied: {row.Path} may not be written.",
    };

    private static async Task<bool> MayBefriendAsync(string me, string other, ISocialFacts facts, DateTimeOffset now, CancellationToken ct) =>
        await facts.ExistsAsync([Received, me, other], ct)
        || await facts.ExistsAsync([Sent, other, me], ct)
        || await facts.HasAnsweredAsync(me, other, (now - AnswerHoldsFor).ToUnixTimeMilliseconds(), ct)
        || await facts.ExistsAsync([Friends, me, other], ct)
        || await facts.ExistsAsync([Friends, other, me], ct);
}
