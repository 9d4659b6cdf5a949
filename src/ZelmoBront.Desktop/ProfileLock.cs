namespace ZelmoBront.Desktop;

/// <summary>
/// Holds a profile for this copy of the game: a lock file that the operating system releases when the
/// process ends. A second copy on the machine takes the next free profile, so two windows are two players.
/// </summary>
internal sealed class ProfileLock : IDisposable
{
    private readonly FileStream file;

    private ProfileLock(string profile, FileStream file)
    {
        Profile = profile;
        this.file = file;
    }

    public string Profile { get; }

    /// <summary>The asked-for profile, or, when it was not asked for by name and is in use, "player2", "player3", ….</summary>
    public static ProfileLock Acquire(string profile, bool chosenByName)
    {
        if (TryLock(profile) is { } mine) return mine;
        if (chosenByName) throw new IOException($"The profile '{profile}' is already in use by another copy of the game.");
        for (var n = 2; n < 100; n++)
            if (TryLock("player" + n) is { } next) return next;
        throw new IOException("Every profile is in use.");
    }

    private static ProfileLock? TryLock(string profile)
    {
        var folder = Directory.CreateDirectory(DesktopPaths.ConfigFolder(profile)).FullName;
        try
        {
            return new ProfileLock(profile, new FileStream(Path.Combine(folder, "in-use.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => file.Dispose();
}
