namespace ZelmoBront.Game.SocialUi;

/// <summary>
/// What the invitations point at: the game's download page, and the Facebook app id that Messenger's send dialog
/// needs (empty: no Messenger sharing). A deployment sets both.
/// </summary>
public sealed record ShareSettings(string StorePageUrl, string FacebookAppId = "")
{
    /// <summary>The download page an invitation names when no deployment has set one.</summary>
    public const string DefaultStorePageUrl = "https://zelmobront.example/download";

    public static ShareSettings Default { get; } = new(DefaultStorePageUrl);
}
