using System.Runtime.InteropServices;

namespace ZelmoBront.Desktop.Platform;

/// <summary>Functions of the SDL library the window already runs on, looked up by name.</summary>
internal static class SdlLibrary
{
    public const int MouseButtonDown = 0x401;
    public const int MouseButtonUp = 0x402;
    public const byte LeftButton = 1;
    public const int WindowEvent = 0x200;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void VoidFunction();

    /// <summary>SDL_EventFilter: called with each event as SDL queues it.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatchFunction(EventFilter filter, IntPtr userData);

    /// <summary>SDL_SetClipboardText: 0 on success.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetClipboardTextFunction([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    private static readonly string[] Names = ["SDL2", "libSDL2-2.0.so.0", "libSDL2-2.0.0.dylib", "SDL2.dll"];

    public static bool TryGet<T>(string function, out T? call) where T : Delegate
    {
        foreach (var name in Names)
        {
            if (!NativeLibrary.TryLoad(name, typeof(SdlLibrary).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var library)) continue;
            if (!NativeLibrary.TryGetExport(library, function, out var address)) continue;
            call = Marshal.GetDelegateForFunctionPointer<T>(address);
            return true;
        }
        call = null;
        return false;
    }

    public static bool Call(string function)
    {
        if (!TryGet<VoidFunction>(function, out var call)) return false;
        call!();
        return true;
    }

    /// <summary>Adds an event watch; the caller keeps the filter alive for as long as SDL may call it.</summary>
    public static bool AddEventWatch(EventFilter filter)
    {
        if (!TryGet<AddEventWatchFunction>("SDL_AddEventWatch", out var add)) return false;
        add!(filter, IntPtr.Zero);
        return true;
    }

    /// <summary>Puts UTF-8 text on the clipboard through SDL; false when SDL is missing or refuses.</summary>
    public static bool SetClipboardText(string text)
    {
        if (!TryGet<SetClipboardTextFunction>("SDL_SetClipboardText", out var set)) return false;
        return set!(text) == 0;
    }
}
