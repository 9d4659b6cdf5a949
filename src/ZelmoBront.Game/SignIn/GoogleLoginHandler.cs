/*
 * Connects the Google kit to the provider flow shared through the base class. Initialize stores
 * the parts and the kit, and has to run before Start and GoogleLogin, since both ask for the kit
 * through Required. GoogleLogin then hands RunFlow two steps: the kit's browser sign-in, which
 * yields an ID token, and the cloud sign-in that takes it.
 */
namespace ZelmoBront.Game.SignIn;

/// <summary>Google sign-in, bound to the Google buttons of the lobby's sign-up screens.</summary>
public sealed class GoogleLoginHandler : ProviderLoginHandler
{
    public const string PlaceholderClientId = "<your client id here>";

    public const string NotConfigured = "Google sign-in is not configured";

    private GoogleSignInKit? kit;

    /// <summary>The web client id of the game's Google sign-in project.</summary>
    public string WebClientId { get; set; } = PlaceholderClientId;

    protected override string ProviderTag => "google";

    protected override int CancelledCode => 7;

    public void Initialize(ProviderSignInParts signInParts, GoogleSignInKit googleKit)
    {
        ArgumentNullException.ThrowIfNull(googleKit);
        Initialize(signInParts);
        kit = googleKit;
    }

    private bool IsConfigured => !string.IsNullOrWhiteSpace(WebClientId) && WebClientId != PlaceholderClientId;

    protected override void Start()
    {
        base.Start();
        var googleKit = this.Required(kit);
        if (!googleKit.IsConfigured && IsConfigured) googleKit.Configure(WebClientId);
    }

    public void GoogleLogin()
    {
        var googleKit = this.Required(kit);
        // Repeats Start's check because WebClientId can be set after Start. Once the kit holds an
        // id, later changes to WebClientId no longer reach it.
        if (!googleKit.IsConfigured && IsConfigured) googleKit.Configure(WebClientId);
        RunFlow(googleKit.SignInAsync, SignInToCloudAuthWithGoogleAccount);
    }

    private Task<Cloud.CloudUser> SignInToCloudAuthWithGoogleAccount(string idToken) => Parts.Auth.SignInWithGoogleIdTokenAsync(idToken);

    protected override string CloudFailureMessage(string inner) => FailurePrefix + " " + inner;
}
