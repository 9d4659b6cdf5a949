using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.Game.SignIn;
using ZelmoBront.Game.Tables;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;
using ZelmoBront.TestSupport.SignIn;
using ZelmoBront.Tools;

namespace ZelmoBront.SignInShot;

/// <summary>
/// A new player's first minutes, drawn with the window's renderer into PNG files: the first-run card, the name popup,
/// the lobby with the chosen name, the sign-up popup, and the lobby signed in with Google. The game runs on the real
/// backend (loopback, a temporary SQLite file) and signs in against the local issuer; its browser follows the
/// issuer's redirects as a player agreeing at once would. Usage: dotnet run --project tools/SignInShot -- OUTPUT_FOLDER
/// (needs a display; Xvfb will do).
/// </summary>
internal static class Program
{
    private static int Main(string[] args) => ShotWindow.RunInto(args, "signin-shots", folder => new SignInShots(folder));
}

internal sealed class SignInShots(string folder) : ShotWindow(folder)
{
    private const string ChosenName = "Zed";

    private readonly System.Collections.Concurrent.ConcurrentQueue<(string Name, Device Device, double Time, TaskCompletionSource Taken)> shots = new();
    private Task? script;

    // The script runs off the window's thread (its waits continue on the pool); the pictures are drawn here, on the
    // window's thread, while the script waits for them and no frame of the game runs.
    protected override bool DrawFrame()
    {
        script ??= Task.Run(RunAsync);
        while (shots.TryDequeue(out var shot))
        {
            Shot(shot.Device.Ui, shot.Time, shot.Name);
            shot.Taken.SetResult();
        }
        if (!script.IsCompleted) return false;
        if (script.Exception is { } failure) Fail("never came: " + failure.GetBaseException().Message);
        return true;
    }

    private async Task RunAsync()
    {
        await using var issuer = await LocalSignInIssuer.StartAsync();
        issuer.NextUser = new IssuerUser("local-ada", "Ada Lovelace", "ada@example.test", "");
        using var data = new TempFolder("zb-signin-shot");
        await using var backend = await BackendHost.StartAsync(data.Sub("backend"), services =>
        {
            services.Configure<ZelmoBront.Backend.Relay.RelayOptions>(o => o.BindAddress = "127.0.0.1");
            services.Configure<AuthOptions>(o =>
            {
                o.Google.Authority = issuer.Authority;
                o.Google.ClientId = issuer.Options.ClientId;
            });
        });
        // Ada has played before on another device: her account and its coins are there already.
        const int AdasCoins = 2750;
        using (var http = new HttpClient { BaseAddress = backend.Address })
        using (var adaSignIn = await http.PostAsJsonAsync(ZelmoBront.Contracts.Cloud.CloudRoutes.GoogleSignIn,
            new ZelmoBront.Contracts.Cloud.ProviderSignInRequest(issuer.IssueIdToken(issuer.NextUser)), ZelmoBront.Contracts.Cloud.CloudJson.Options))
        {
            var ada = (await adaSignIn.Content.ReadFromJsonAsync<ZelmoBront.Contracts.Cloud.SignInResponse>(ZelmoBront.Contracts.Cloud.CloudJson.Options))!.User;
            var record = ZelmoBront.Contracts.Cloud.UserData.FromAccount(ada.UserId, ada.DisplayName, ada.Email, "") with { Coins = AdasCoins, Experience = 3400 };
            await backend.Database.WriteAsync(["users", ada.UserId], ZelmoBront.Contracts.Cloud.JsonTree.Parse(ZelmoBront.Contracts.Cloud.UserDataJson.ToJson(record)));
        }
        using var browser = new RedirectFollowingSystemServices();
        using var device = new Device(new DeviceOptions { Name = "newcomer", Platform = d => DevicePlatform.Scripted(d) with { System = browser } });
        var clock = new ManualClock(0.05, device);
        await using var cloud = CloudClient.Create(new CloudClientOptions { BaseAddress = backend.Address, ProfileFolder = data.Sub("profile"), MainThread = device.MainThread });
        var (transports, matchmaking) = TableServices.For(backend.Address, cloud, device);
        var settings = new DeploymentSettings { GoogleWebClientId = issuer.Options.ClientId, GoogleAuthority = issuer.Authority };
        var services = GameApp.Boot(device, new GameEnvironment(cloud, transports, matchmaking, Settings: settings));
        var scenario = Scenario.WithRealIo(clock, defaultSeconds: 60);
        bool Shown(string name) => device.Ui.FindShown(name) is not null;
        string Name() => services.Inventory.MyUserData?.DisplayName ?? "";

        await scenario.WaitUntilAsync("the demo after the splash", () => Shown("DemoSkip"));
        Click(device, "DemoSkip");
        await scenario.WaitUntilAsync("the guest's profile under the first-run card", () => Name().StartsWith("Guest", StringComparison.Ordinal) && Shown("FirstTimeSignUpPopup"));
        await scenario.WaitAsync(0.5);
        await Shot(device, clock, "signin-1-first-run");

        Click(device, "FirstTimeEnterNameBtn");
        if (!device.Input.TypeInto("EnterNameInput", ChosenName)) throw new InvalidOperationException("the name could not be typed");
        await Shot(device, clock, "signin-2-enter-name");
        Click(device, "EnterNameDoneBtn");
        await scenario.WaitUntilAsync("the chosen name in the lobby", () => Name() == ChosenName);
        await scenario.WaitAsync(0.5);
        await Shot(device, clock, "signin-3-named");

        Click(device, "SignUpBtn");
        await Shot(device, clock, "signin-4-sign-up");
        Click(device, "SignUpGoogleBtn");
        await scenario.WaitUntilAsync("the Google account in the lobby", () => Name() == "Ada Lovelace" && Shown("UserImageMask")
            && services.Inventory.MyUserData!.Coins == AdasCoins);
        await scenario.WaitAsync(1);
        await Shot(device, clock, "signin-5-signed-in");
        Console.Out.WriteLine($"signed in as {services.Inventory.MyUserData!.DisplayName} ({services.Inventory.MyUserData.UserId}) with {services.Inventory.MyUserData.Coins} coins");
        services.Session.StopClient();
    }

    private static void Click(Device device, string name)
    {
        if (!device.Input.Click(name)) throw new InvalidOperationException(name + " could not be clicked");
    }

    private Task Shot(Device device, ManualClock clock, string name)
    {
        var taken = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        shots.Enqueue((name, device, clock.Elapsed, taken));
        return taken.Task;
    }
}
