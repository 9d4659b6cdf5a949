namespace ZelmoBront.Game.Cloud;

/// <summary>Writes one field of a stored user record straight to the realtime database.</summary>
public sealed class DatabaseProfileFieldWriter(CloudServices cloud) : IProfileFieldWriter
{
    public string? CurrentUserId => cloud.Auth.CurrentUser?.UserId;

    // Not awaited: a failed write shows up as the listener not bringing the new value back.
    public void SetUserField(string userId, string field, int value) =>
        _ = cloud.Database.GetReference(UserPersistence.Users).Child(userId).Child(field).SetValueAsync(value);
}
