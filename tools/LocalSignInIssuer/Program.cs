/*
 * Reads the arguments, starts the issuer on the loopback address, prints shell commands built from
 * the running issuer's own values, then sleeps until a signal arrives. Bad arguments end it with
 * code 2 before anything is started; a normal stop returns 0.
 */
using ZelmoBront.TestSupport.SignIn;
using Issuer = ZelmoBront.TestSupport.SignIn.LocalSignInIssuer;

namespace ZelmoBront.Tools.SignInIssuer;

/// <summary>
/// Starts the local sign-in issuer for trying Google and Facebook sign-in by hand, and prints the settings that point
/// a backend and a window at it. Usage: dotnet run --project tools/LocalSignInIssuer -- [--port N] [--name "A Name"].
/// </summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        var port = 47830;
        var name = "Ada Local";
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A port that is missing, not a number or outside 1 to 65535 fails this guard and
                // falls through to the usage message, so 70000 ends with code 2. The extra i++
                // skips the value just read.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is > 0 and < 65536:
                    port = p;
                    i++;
                    break;
                case "--name" when i + 1 < args.Length:
                    name = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("usage: LocalSignInIssuer [--port N] [--name \"A Name\"]");
                    return 2;
            }
        }
        await using var issuer = await Issuer.StartAsync(url: $"http://127.0.0.1:{port}");
        // The id and the mail name both derive from the name, so the same name gives the same user
        // on each run: the default yields local-ada-local and ada.local.
        issuer.NextUser = new IssuerUser("local-" + name.ToLowerInvariant().Replace(' ', '-'), name, name.ToLowerInvariant().Replace(' ', '.') + "@example.test", "");
        var o = issuer.Options;
        Console.WriteLine($"The local sign-in issuer is at {issuer.Authority}; whoever signs in is {name}. Ctrl+C stops it.");
        Console.WriteLine();
        Console.WriteLine("The backend (a shell of its own):");
        // The escaped backslash prints as one, a shell line continuation, so the block pastes as a
        // single command. The double underscores are .NET's way to write nested configuration keys
        // in environment variables.
        Console.WriteLine($"  ZB_Auth__Google__Authority={issuer.Authority} ZB_Auth__Google__ClientId={o.ClientId} \\");
        Console.WriteLine($"  ZB_Auth__Facebook__AppId={o.FacebookAppId} ZB_Auth__Facebook__AppSecret={o.FacebookAppSecret} \\");
        Console.WriteLine($"  ZB_Auth__Facebook__TokenCheckUrl={issuer.FacebookTokenCheckUrl} ZB_Auth__Facebook__ProfileUrl={issuer.FacebookProfileUrl} \\");
        Console.WriteLine("  dotnet run --project src/ZelmoBront.Server -- --urls http://127.0.0.1:5080");
        Console.WriteLine();
        Console.WriteLine("The window:");
        Console.WriteLine($"  ZB_GOOGLE_AUTHORITY={issuer.Authority} ZB_GOOGLE_CLIENT_ID={o.ClientId} \\");
        Console.WriteLine($"  ZB_FACEBOOK_APP_ID={o.FacebookAppId} ZB_FACEBOOK_DIALOG_URL={issuer.FacebookDialogUrl} ZB_FACEBOOK_ACCESS_TOKEN_URL={issuer.FacebookAccessTokenUrl} \\");
        Console.WriteLine("  dotnet run --project src/ZelmoBront.Desktop -- --server http://127.0.0.1:5080/");
        // Locals are disposed in reverse order, so both signal registrations go before the source
        // that their handler cancels.
        using var stop = new CancellationTokenSource();
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
        void Stop(System.Runtime.InteropServices.PosixSignalContext signal)
        {
            // Stops the signal's default action, which would end the process before the issuer is
            // disposed.
            signal.Cancel = true;
            stop.Cancel();
        }
        try
        {
            // The wait has no end of its own, so the cancellation exception is the normal way out.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }
}
