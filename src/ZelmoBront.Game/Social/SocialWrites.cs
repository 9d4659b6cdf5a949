using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Social;

/// <summary>The writes the social writers share: a node of the database, set or removed, under the signed-in user.</summary>
internal sealed class SocialWrites(ICloudAuth auth, IRealtimeDatabase database)
{
    /// <summary>The signed-in user's id, or none.</summary>
    public string? Me => auth.CurrentUser?.UserId is { Length: > 0 } id ? id : null;

    public void SetTrue(string list, string owner, string entry) =>
        MainThreadTasks.Forget(database.GetReference(list).Child(owner).Child(entry).SetValueAsync(true));

    public void SetJson(string list, string owner, string entry, string json) =>
        MainThreadTasks.Forget(database.GetReference(list).Child(owner).Child(entry).SetRawJsonValueAsync(json));

    /// <summary>Removes the entry; the returned task may be awaited, and its failure is observed even when it is not.</summary>
    public Task Remove(string list, string owner, string entry)
    {
        var removal = database.GetReference(list).Child(owner).Child(entry).RemoveValueAsync();
        MainThreadTasks.Forget(removal);
        return removal;
    }
}
