/*
 * Calls SDL's native functions through delegates to check that text set by DesktopSystemServices
 * comes back unchanged. The video subsystem is started first, because SDL's clipboard belongs to
 * it, and is shut down last. The text is read with SDL directly, so the check does not rely on the
 * services' own reading.
 */
using System.Runtime.InteropServices;
using ZelmoBront.Desktop.Platform;
using ZelmoBront.Engine.Logging;

namespace ZelmoBront.Desktop.Tests;

/// <summary>The window's clipboard through the SDL library it runs on, on the X display.</summary>
[Collection(WindowsOnTheDisplay.Name)]
public sealed class ClipboardTests
{
    private const uint InitVideo = 0x20;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int InitSubSystem(uint flags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void QuitSubSystem(uint flags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetClipboardText();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Free(IntPtr memory);

    [SkippableFact]
    public void An_invitation_put_on_the_clipboard_reads_back_as_written()
    {
        GameWindow.SkipUnlessCanRun("clipboard test");
        Assert.True(SdlLibrary.TryGet<InitSubSystem>("SDL_InitSubSystem", out var init), "SDL was not found");
        Assert.Equal(0, init!(InitVideo));
        try
        {
            var services = new DesktopSystemServices(() => { }, new EngineLog("test", () => 0));
            // Mixes quotes, an ampersand, accents and a four-byte emoji, so a wrong encoding would
            // show.
            const string Text = "0042 is the table ID. Go to Zelmo Bront Game -> JOIN PRIVATE TABLE: é ü 💬 & \"more\"";

            Assert.True(services.SetClipboardText(Text));

            Assert.True(SdlLibrary.TryGet<GetClipboardText>("SDL_GetClipboardText", out var get));
            Assert.True(SdlLibrary.TryGet<Free>("SDL_free", out var free));
            var copied = get!();
            try
            {
                Assert.Equal(Text, Marshal.PtrToStringUTF8(copied));
            }
            finally
            {
                // SDL allocates the returned string and expects SDL_free for it, even when the
                // comparison fails.
                free!(copied);
            }
        }
        finally
        {
            // Balances the successful init above; SDL counts the inits of each subsystem.
            if (SdlLibrary.TryGet<QuitSubSystem>("SDL_QuitSubSystem", out var quit)) quit!(InitVideo);
        }
    }
}
