using System.Runtime.InteropServices;

namespace ZelmoBront.Desktop.Platform;

/// <summary>
/// Notes when the window system has lost or resized what the window shows (uncovered, shown again,
/// restored, resized), so a window that draws only on change draws once more. MonoGame reports a resize but
/// not an uncovered window, so this watches SDL's window events itself.
/// </summary>
internal sealed class WindowExposure
{
    // SDL_WindowEventID values after which the window's pixels must be put back.
    private static readonly HashSet<byte> Repaints = [1 /* shown */, 3 /* exposed */, 5 /* resized */, 6 /* size changed */, 8 /* maximized */, 9 /* restored */];

    private readonly SdlLibrary.EventFilter? watch;
    private int pending = 1;

    public WindowExposure()
    {
        var filter = new SdlLibrary.EventFilter(OnSdlEvent);
        if (SdlLibrary.AddEventWatch(filter)) watch = filter;
    }

    /// <summary>Whether SDL's events are watched; when not, only resizes MonoGame reports are seen.</summary>
    public bool IsWatching => watch is not null;

    /// <summary>Asks for a repaint from outside the event watch (a resize, a full-screen switch).</summary>
    public void Invalidate() => Volatile.Write(ref pending, 1);

    /// <summary>Whether a repaint was asked for since the last call; clears the request.</summary>
    public bool TakeRequest() => Interlocked.Exchange(ref pending, 0) == 1;

    // SDL calls watches on the thread that queues the event, which need not be the window's.
    private int OnSdlEvent(IntPtr userData, IntPtr sdlEvent)
    {
        // SDL_WindowEvent: type, timestamp, windowID (4 bytes each), then the event id.
        if (Marshal.ReadInt32(sdlEvent, 0) == SdlLibrary.WindowEvent && Repaints.Contains(Marshal.ReadByte(sdlEvent, 12))) Invalidate();
        return 1;
    }
}
