namespace ZelmoBront.Game.SignIn;

public enum ProviderKitStatus
{
    Cancelled = 0,
    Failed = 1,
    Succeeded = 2,
}

/// <summary>How a provider's sign-in ended: cancelled, failed (with a message for the player) or with the provider's token.</summary>
public sealed record ProviderKitResult(ProviderKitStatus Status, string Token = "", string Error = "")
{
    public static readonly ProviderKitResult Cancelled = new(ProviderKitStatus.Cancelled);

    public static ProviderKitResult Failed(string error) => new(ProviderKitStatus.Failed, Error: error);

    public static ProviderKitResult Succeeded(string token) => new(ProviderKitStatus.Succeeded, Token: token);
}
