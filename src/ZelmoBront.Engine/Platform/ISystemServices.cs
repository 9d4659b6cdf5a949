namespace ZelmoBront.Engine.Platform;

/// <summary>What the game asks of the operating system: the browser, the clipboard, leaving, and keeping the screen on.</summary>
public interface ISystemServices
{
    /// <summary>Opens a web address in the system browser; false (and nothing opened) unless it is an absolute http or https address.</summary>
    bool OpenUrl(string address);

    /// <summary>Whether this system has a browser opener at all: false where <see cref="OpenUrl"/> can never open anything.</summary>
    bool CanOpenUrls { get; }

    /// <summary>Puts the text on the system clipboard, ready to paste elsewhere; false when the clipboard could not be reached.</summary>
    bool SetClipboardText(string text);

    /// <summary>Ends the program after the current frame.</summary>
    void Quit();

    /// <summary>Keeps the screen from blanking or locking while set.</summary>
    bool KeepAwake { get; set; }
}
