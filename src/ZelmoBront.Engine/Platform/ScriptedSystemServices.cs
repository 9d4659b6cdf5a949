namespace ZelmoBront.Engine.Platform;

/// <summary>System services for tests and bots: it records what was asked instead of doing it.</summary>
public sealed class ScriptedSystemServices : ISystemServices
{
    private readonly List<Uri> opened = [];

    /// <summary>The addresses opened, after the same check the desktop makes.</summary>
    public IReadOnlyList<Uri> Opened => opened;

    public bool QuitRequested { get; private set; }

    public bool KeepAwake { get; set; }

    public bool OpenUrl(string address)
    {
        if (!WebAddress.TryParse(address, out var uri)) return false;
        opened.Add(uri);
        return true;
    }

    public void Quit() => QuitRequested = true;
}
