using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Auth;

/// <summary>Who a checked provider token belongs to: the provider, its own id for the user, and the profile it gives.</summary>
public sealed record ProviderIdentity(string ProviderId, string Subject, string DisplayName, string Email, string PhotoUrl)
{
    public const string Google = "google.com";
    public const string Facebook = "facebook.com";

    public ProviderRecord Profile => new(ProviderId, DisplayName, Email, PhotoUrl);
}

/// <summary>The outcome of a provider token check: the identity, or why the token was refused (a text for the player).</summary>
public sealed record ProviderCheck(ProviderIdentity? Identity, string Refusal, bool ProviderUnreachable = false)
{
    public static ProviderCheck Accepted(ProviderIdentity identity) => new(identity, "");

    public static ProviderCheck Refused(string refusal) => new(null, refusal);

    public static ProviderCheck Unreachable(string refusal) => new(null, refusal, ProviderUnreachable: true);
}
