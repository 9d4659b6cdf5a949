using System.Runtime.InteropServices;
using ZelmoBront.Backend;

namespace ZelmoBront.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        ProfileLock profile;
        try
        {
            profile = ProfileLock.Acquire(options.Profile, chosenByName: args.Contains("--profile"));
        }
        catch (IOException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (profile)
        {
            options = options with { Profile = profile.Profile };
            // The embedded backend starts beside the window, not before it, and the game beside the backend.
            var backend = options.Server is { } server
                ? BackendConnection.Remote(server)
                : BackendConnection.StartEmbedded(Path.Combine(DesktopPaths.Assets, "seed"), Console.Out);
            using (var window = new DesktopWindow(options, backend.AddressKnown, (device, o) => GameBoot.Start(device, o, backend)))
            {
                // Ctrl+C, a closed terminal or a polite kill close the window the way its own Exit does, so
                // the backend this copy runs is stopped cleanly below.
                using var signals = CloseOn(window, PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP);
                window.Run();
            }
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return 0;
    }

    private static Signals CloseOn(DesktopWindow window, params PosixSignal[] signals) =>
        new(signals.Select(signal => PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            window.RequestClose();
        })).ToList());

    private sealed class Signals(List<PosixSignalRegistration> registrations) : IDisposable
    {
        public void Dispose() => registrations.ForEach(r => r.Dispose());
    }
}
