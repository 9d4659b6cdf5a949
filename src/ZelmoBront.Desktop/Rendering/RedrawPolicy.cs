namespace ZelmoBront.Desktop.Rendering;

/// <summary>What one frame of the window has to do.</summary>
internal enum FrameWork
{
    /// <summary>Nothing on the screen changed: the frame draws nothing.</summary>
    Nothing,

    /// <summary>The window lost or resized its pixels: the canvas drawn last is put on the screen again.</summary>
    Present,

    /// <summary>The widget tree or the caret changed: the canvas is drawn anew and put on the screen.</summary>
    Canvas,
}

/// <summary>
/// Decides, frame by frame, whether the window draws: only when the widget tree's version or the caret's
/// blink phase differs from the frame drawn last, or the window system asked for its pixels again.
/// </summary>
internal sealed class RedrawPolicy
{
    private long drawnVersion = -1;
    private long drawnCaretPhase = -1;

    /// <summary>The work of the next frame; a frame given work counts as drawn.</summary>
    /// <param name="treeVersion">The widget tree's version now.</param>
    /// <param name="caretPhase">The caret's blink phase now, or -1 with no caret on the screen.</param>
    /// <param name="windowLostItsPixels">Whether the window was uncovered, shown again or resized since the last frame.</param>
    public FrameWork Next(long treeVersion, long caretPhase, bool windowLostItsPixels)
    {
        if (treeVersion != drawnVersion || caretPhase != drawnCaretPhase)
        {
            drawnVersion = treeVersion;
            drawnCaretPhase = caretPhase;
            return FrameWork.Canvas;
        }
        return windowLostItsPixels ? FrameWork.Present : FrameWork.Nothing;
    }
}
