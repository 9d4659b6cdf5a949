using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using ZelmoBront.Engine.Logging;
using ZelmoBront.Engine.Platform;

namespace ZelmoBront.Desktop.Platform;

/// <summary>The system browser, leaving the program, and the screensaver through SDL.</summary>
internal sealed class DesktopSystemServices(Action quit, IEngineLog log) : ISystemServices
{
    private bool keepAwake;

    public bool OpenUrl(string address)
    {
        if (!WebAddress.TryParse(address, out var uri))
        {
            log.Warning("refused to open an address that is not http or https");
            return false;
        }
        try
        {
            // The address is passed as one argument to the opener, never through a shell.
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            using var process = Process.Start(start);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"the browser could not be opened: {e.Message}");
            return false;
        }
    }

    public void Quit() => quit();

    public bool KeepAwake
    {
        get => keepAwake;
        set
        {
            if (keepAwake == value) return;
            keepAwake = value;
            if (!Sdl.Call(value ? "SDL_DisableScreenSaver" : "SDL_EnableScreenSaver"))
                log.Warning("the screensaver setting could not be changed (SDL not found)");
        }
    }

    /// <summary>Calls into the SDL library the window already runs on.</summary>
    private static class Sdl
    {
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate void VoidFunction();

        private static readonly string[] Names = ["SDL2", "libSDL2-2.0.so.0", "libSDL2-2.0.0.dylib", "SDL2.dll"];

        public static bool Call(string function)
        {
            foreach (var name in Names)
            {
                if (!NativeLibrary.TryLoad(name, typeof(Sdl).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var library)) continue;
                if (!NativeLibrary.TryGetExport(library, function, out var address)) continue;
                Marshal.GetDelegateForFunctionPointer<VoidFunction>(address)();
                return true;
            }
            return false;
        }
    }
}
