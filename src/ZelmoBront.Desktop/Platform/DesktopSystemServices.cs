/*
 * Passes requests on to the operating system, SDL or the quit action. Expected failures become a
 * logged warning and, for the clipboard and browser, a false result instead of an exception.
 * OpenUrl checks the address first, then whether an opener exists, and only then starts a process.
 */
using System.ComponentModel;
using System.Diagnostics;
using ZelmoBront.Engine.Logging;
using ZelmoBront.Engine.Platform;

namespace ZelmoBront.Desktop.Platform;

/// <summary>The system browser, leaving the program, and the screensaver through SDL.</summary>
internal sealed class DesktopSystemServices(Action quit, IEngineLog log) : ISystemServices
{
    private bool keepAwake;
    /// <summary>
    /// Null until CanOpenUrls is first read; the answer is then kept, so the PATH search runs at
    /// most once per instance.
    /// </summary>
    private bool? canOpenUrls;

    /// <summary>Windows and macOS always have an opener; elsewhere xdg-open must be on the path.</summary>
    public bool CanOpenUrls => canOpenUrls ??= OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || IsOnPath("xdg-open");

    public bool SetClipboardText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (SdlLibrary.SetClipboardText(text)) return true;
        log.Warning("the clipboard could not be set (SDL not found or refused)");
        return false;
    }

    public bool OpenUrl(string address)
    {
        if (!WebAddress.TryParse(address, out var uri))
        {
            log.Warning("refused to open an address that is not http or https");
            return false;
        }
        if (!CanOpenUrls)
        {
            log.Warning("no browser can be opened: xdg-open is not installed");
            return false;
        }
        try
        {
            // The address is passed as one argument to the opener, never through a shell.
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            // Process.Start may return null when the shell hands the address to a running browser,
            // which using accepts. Disposing releases the handle without closing the browser, and
            // true means the launch raised no error, not that the page loaded.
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

    /// <summary>
    /// Folders are tried in PATH order: "/usr/local/bin:/usr/bin" checks /usr/local/bin/xdg-open,
    /// then /usr/bin/xdg-open. An unset PATH gives no folders and so false.
    /// </summary>
    private static bool IsOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, program)));

    public bool KeepAwake
    {
        get => keepAwake;
        set
        {
            // Repeating the current value makes no SDL call, and as the field starts false,
            // neither does an initial false.
            if (keepAwake == value) return;
            keepAwake = value;
            if (!SdlLibrary.Call(value ? "SDL_DisableScreenSaver" : "SDL_EnableScreenSaver"))
                log.Warning("the screensaver setting could not be changed (SDL not found)");
        }
    }
}
