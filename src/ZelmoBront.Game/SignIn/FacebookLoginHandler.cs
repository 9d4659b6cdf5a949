namespace ZelmoBront.Game.SignIn;

/// <summary>Facebook login, bound to the Facebook buttons of the lobby's sign-up screens.</summary>
public sealed class FacebookLoginHandler : ProviderLoginHandler
{
    public const string PlaceholderAppId = "<your app id here>";

    public static readonly IReadOnlyList<string> ReadPermissions = ["public_profile", "email"];

    private FacebookLoginKit? kit;
    private string appId = PlaceholderAppId;

    protected override string ProviderTag => "facebook";

    protected override int CancelledCode => 6;

    public void Initialize(ProviderSignInParts signInParts, FacebookLoginKit facebookKit, string facebookAppId)
    {
        ArgumentNullException.ThrowIfNull(facebookKit);
        Initialize(signInParts);
        kit = facebookKit;
        appId = facebookAppId;
    }

    protected override void Start()
    {
        base.Start();
        InitKit();
    }

    /// <summary>Readies the kit; a kit that cannot be readied is logged with code 5.</summary>
    private void InitKit()
    {
        var facebookKit = this.Required(kit);
        if (facebookKit.IsInitialized) return;
        if (appId == PlaceholderAppId)
        {
            // A deployment without Facebook: the login says so when it is asked for, and nothing failed.
            Device.Log.Info("Facebook login is not configured");
            return;
        }
        if (!facebookKit.Init(appId)) Device.CrashLog.Log("error 5: Failed to Initialize the Facebook SDK");
    }

    public void FacebookLogin()
    {
        var facebookKit = this.Required(kit);
        InitKit();
        RunFlow(ct => LogInAsync(facebookKit, ct), SignInToCloudAuthWithFacebookAccount);
    }

    private static async Task<ProviderKitResult> LogInAsync(FacebookLoginKit facebookKit, CancellationToken ct)
    {
        var result = await facebookKit.LogInWithReadPermissionsAsync(ReadPermissions, ct);
        // AuthCallback: only a logged-in user goes on to the cloud.
        return result.Status == ProviderKitStatus.Succeeded && !facebookKit.IsLoggedIn ? ProviderKitResult.Cancelled : result;
    }

    protected override void HandleProviderCancelled() => Device.Log.Info("User cancelled login");

    private Task<Cloud.CloudUser> SignInToCloudAuthWithFacebookAccount(string accessToken) => Parts.Auth.SignInWithFacebookAccessTokenAsync(accessToken);

    protected override string CloudFailureMessage(string inner) => FailurePrefix + "\n" + inner;
}
