using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.SignIn;

/// <summary>
/// What the Google and Facebook flows share: the provider's page in the browser, the sign-in to the cloud with the
/// provider's token, and once signed in the new account's record, the merge of the previous account's friends and
/// requests, and the new account's listeners. A cancelled or failed flow leaves the previous account signed in and
/// changes nothing. One flow runs at a time on a device.
/// </summary>
public abstract class ProviderLoginHandler : Component
{
    public const double DefaultBrowserWaitSeconds = 300;

    /// <summary>How long the player has on the provider's page before the flow gives up, in game seconds.</summary>
    public double BrowserWaitSeconds { get; set; } = DefaultBrowserWaitSeconds;

    public const string FailurePrefix = "Sign In encountered an error:";

    private const string GiveUpName = "GiveUpProviderSignIn";

    private ProviderSignInParts? parts;

    protected ProviderSignInParts Parts => this.Required(parts);

    /// <summary>The provider tag of the flow: a provider record belongs to it when its provider id contains the tag.</summary>
    protected abstract string ProviderTag { get; }

    /// <summary>The crash-report code of a cancelled credential sign-in.</summary>
    protected abstract int CancelledCode { get; }

    // The device's game makes one and hands it to whoever needs it; it lives across scene changes.
    protected override void Awake() => GameObject.DontDestroyOnLoad();

    public void Initialize(ProviderSignInParts signInParts)
    {
        ArgumentNullException.ThrowIfNull(signInParts);
        parts = signInParts;
    }

    protected override void Start() => this.Required(parts);

    /// <summary>The message of a failed credential sign-in.</summary>
    protected abstract string CloudFailureMessage(string inner);

    /// <summary>Runs the provider's page, then the credential sign-in with the token it gave.</summary>
    protected async void RunFlow(Func<CancellationToken, Task<ProviderKitResult>> providerSignIn, Func<string, Task<CloudUser>> credentialSignIn)
    {
        var state = Parts.State;
        if (!state.TryBegin())
        {
            Device.Log.Info("a sign-in is running already");
            return;
        }
        try
        {
            using var giveUp = new CancellationTokenSource();
            Invoke(GiveUpName, BrowserWaitSeconds, giveUp.Cancel);
            var result = await providerSignIn(giveUp.Token);
            CancelInvoke(GiveUpName);
            switch (result.Status)
            {
                case ProviderKitStatus.Cancelled:
                    HandleProviderCancelled();
                    return;
                case ProviderKitStatus.Failed:
                    Device.CrashLog.LogException(result.Error);
                    ShowError(FailurePrefix + "\n" + result.Error);
                    return;
            }
            await SignInToCloudAsync(result.Token, credentialSignIn);
        }
        finally
        {
            CancelInvoke(GiveUpName);
            state.End();
        }
    }

    /// <summary>What a cancelled provider page does: nothing the player sees.</summary>
    protected virtual void HandleProviderCancelled()
    {
    }

    private async Task SignInToCloudAsync(string token, Func<string, Task<CloudUser>> credentialSignIn)
    {
        var previousUser = Parts.Auth.CurrentUser;
        CloudUser newUser;
        try
        {
            newUser = await credentialSignIn(token);
        }
        catch (OperationCanceledException)
        {
            Device.Log.Info("LinkWithCredentialAsync was canceled.");
            Device.CrashLog.Log($"error {CancelledCode}: LinkWithCredentialAsync was canceled.");
            return;
        }
        catch (Exception e)
        {
            var line = "LinkWithCredentialAsync encountered an error: " + e.Message;
            Device.Log.Error(line);
            Device.CrashLog.LogException(line);
            ShowError(CloudFailureMessage(e.Message));
            return;
        }
        Device.Log.Info($"User signed in successfully: {newUser.DisplayName} ({newUser.UserId})");
        await HandleSignInToCloudSuccess(newUser, previousUser);
    }

    /// <summary>The new account's record (kept when sound, else made), the merge, and the new account's listeners.</summary>
    protected async Task HandleSignInToCloudSuccess(CloudUser newUser, CloudUser? previousUser)
    {
        bool sound;
        try
        {
            sound = await Parts.Users.CheckIfUserExistsAndIsBugFreeInCloudDatabase();
        }
        catch (Exception e) when (e is CloudException or CloudOperationStoppedException)
        {
            // Logged with its numbered line. Signed in as the new account, whose record and listeners are this flow's
            // to set up: Retry sets them up again.
            Parts.Lobby.Current?.ShowAndSetErrorMessagePopup(FailurePrefix + "\n" + e.Message, "", () => RetryAccountSetUp(newUser, previousUser));
            return;
        }
        var newUserData = MakeNewUserData(newUser);
        LoginHandlersHelper.MergePreviousAndNewUserFriendsEtc(previousUser, newUser.UserId, Parts.Friends, Parts.Auth, Parts.Database);
        if (sound)
            LoginHandlersHelper.HandleUserExistsInDatabase(newUserData, Parts.Users);
        else
            Parts.Users.WriteNewUserToDatabase(newUserData);
        Parts.StartListeners();
    }

    private async void RetryAccountSetUp(CloudUser newUser, CloudUser? previousUser)
    {
        if (!Parts.State.TryBegin()) return;
        try
        {
            await HandleSignInToCloudSuccess(newUser, previousUser);
        }
        finally
        {
            Parts.State.End();
        }
    }

    /// <summary>The account's own profile, with the name, email and photo of the flow's first provider record.</summary>
    public UserData MakeNewUserData(CloudUser newUser)
    {
        var data = UserData.FromAccount(newUser.UserId, newUser.DisplayName, newUser.Email, newUser.PhotoUrl);
        var provider = newUser.ProviderData.FirstOrDefault(p => p.ProviderId.Contains(ProviderTag, StringComparison.Ordinal));
        if (provider is null) return data;
        var photo = Uri.TryCreate(provider.PhotoUrl, UriKind.Absolute, out var uri) ? uri.AbsoluteUri : "";
        return data with { DisplayName = provider.DisplayName, Email = provider.Email, PhotoUrl = photo };
    }

    private void ShowError(string message) => Parts.Lobby.Current?.ShowAndSetErrorMessagePopup(message, "");

    protected override void OnDestroy() => CancelInvoke(GiveUpName);
}
