using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.SignIn;
using ZelmoBront.Game.Tests.Social;
using ZelmoBront.TestSupport.SignIn;

namespace ZelmoBront.Game.Tests.SignIn;

/// <summary>
/// Games booted on the real backend, whose Google and Facebook sign-in go to the local issuer; each game's browser
/// follows the issuer's redirects back to the game's loopback redirect, as a player agreeing at once would.
/// </summary>
public sealed class ProviderSignInGames : IAsyncDisposable
{
    private readonly List<RedirectFollowingSystemServices> browsers = [];

    private ProviderSignInGames(LocalSignInIssuer issuer, BootedBackend backend)
    {
        Issuer = issuer;
        Backend = backend;
    }

    public LocalSignInIssuer Issuer { get; }

    public BootedBackend Backend { get; }

    public DeploymentSettings Settings => new()
    {
        GoogleWebClientId = Issuer.Options.ClientId,
        GoogleAuthority = Issuer.Authority,
        FacebookAppId = Issuer.Options.FacebookAppId,
        FacebookDialogUrl = Issuer.FacebookDialogUrl,
        FacebookAccessTokenUrl = Issuer.FacebookAccessTokenUrl,
    };

    public static async Task<ProviderSignInGames> StartAsync()
    {
        var issuer = await LocalSignInIssuer.StartAsync();
        var backend = await BootedBackend.StartAsync(configure: s => s.Configure<AuthOptions>(issuer.ConfigureProviders));
        return new ProviderSignInGames(issuer, backend);
    }

    /// <summary>A game signed in as a guest, with the deployment's settings (or the ones given) and a following browser.</summary>
    public async Task<(BootedPlayer Player, RedirectFollowingSystemServices Browser)> BootGuestAsync(string name, DeploymentSettings? settings = null,
        string? profileFolder = null)
    {
        var browser = new RedirectFollowingSystemServices();
        browsers.Add(browser);
        var player = await Backend.BootSignedInAsync(name, profileFolder, settings ?? Settings, browser);
        return (player, browser);
    }

    /// <summary>The message of the lobby's error popup while it is shown; none otherwise.</summary>
    public static string? ErrorShown(BootedPlayer player) =>
        player.Device.Ui.FindShown("ErrorMessagePopup") is null ? null : ((Label)player.Device.Ui.Find("ErrorMessage")!).Text;

    /// <summary>The stored profile as its fields, without the ping stamp that the heartbeat moves.</summary>
    public async Task<UserData?> ProfileAsync(string uid) => UserDataJson.FromJson(await Backend.PeekAsync("users/" + uid));

    /// <summary>Runs the games until the backend holds the value at the path, at most for that many game seconds.</summary>
    public async Task UntilStoredAsync(string path, string json, double seconds)
    {
        for (var waited = 0.0; waited < seconds; waited += 0.1)
        {
            if (await Backend.PeekAsync(path) == json) return;
            await Backend.Run(0.1);
        }
        Assert.Fail($"{path} never held {json}; it holds {await Backend.PeekAsync(path)}");
    }

    public async ValueTask DisposeAsync()
    {
        await Backend.DisposeAsync();
        await Issuer.DisposeAsync();
        foreach (var browser in browsers) browser.Dispose();
    }
}
