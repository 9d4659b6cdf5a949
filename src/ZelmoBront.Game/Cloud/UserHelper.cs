namespace ZelmoBront.Game.Cloud;

/// <summary>Whether the device's authentication service is there and has a signed-in user with an id.</summary>
public sealed class UserHelper(ICloudAuth? auth)
{
    public ICloudAuth? Auth { get; } = auth;

    public bool CurrentUserIsNotNull() => Auth?.CurrentUser is { UserId.Length: > 0 };
}
