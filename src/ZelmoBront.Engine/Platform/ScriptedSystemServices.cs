namespace ZelmoBront.Engine.Platform;

/// <summary>System services for tests and bots: it records what was asked instead of doing it.</summary>
public sealed class ScriptedSystemServices : ISystemServices
{
    private readonly List<Uri> opened = [];

    /// <summary>The addresses opened, after the same check the desktop makes.</summary>
    public IReadOnlyList<Uri> Opened => opened;

    public bool QuitRequested { get; private set; }

    public bool KeepAwake { get; set; }

    /// <summary>Whether the system has a browser opener; a test sets it false to play a machine without one.</summary>
    public bool CanOpenUrls { get; set; } = true;

    /// <summary>The text last put on the clipboard, or none.</summary>
    public string? ClipboardText { get; private set; }

    public bool SetClipboardText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        ClipboardText = text;
        return true;
    }

    public bool OpenUrl(string address)
    {
        if (!CanOpenUrls || !WebAddress.TryParse(address, out var uri)) return false;
        opened.Add(uri);
        return true;
    }

    public void Quit() => QuitRequested = true;
}
