namespace ZelmoBront.Contracts.Cloud;

/// <summary>
/// Folders and files that only their owner may open: mode 0700 and 0600 on Unix. On Windows the user's
/// profile folders are private already and nothing is changed.
/// </summary>
public static class OwnerOnly
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (and missing parents) owner-only, or makes an existing one owner-only; returns its full path.</summary>
    public static string Folder(string path)
    {
        var full = Path.GetFullPath(path);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(full);
            return full;
        }
        Directory.CreateDirectory(full, FolderMode);
        File.SetUnixFileMode(full, FolderMode);
        return full;
    }

    /// <summary>Makes the file owner-only if it exists.</summary>
    public static void Restrict(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path))
        {
            File.SetUnixFileMode(path, FileMode);
        }
    }

    /// <summary>Creates an empty owner-only file, or makes an existing one owner-only.</summary>
    public static void EnsureFile(string path)
    {
        if (!File.Exists(path))
        {
            using var _ = new FileStream(path, NewFile(System.IO.FileMode.OpenOrCreate));
        }
        Restrict(path);
    }

    /// <summary>Options of a stream that writes a file, created owner-only when it is new.</summary>
    public static FileStreamOptions NewFile(System.IO.FileMode mode = System.IO.FileMode.Create)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }
        return options;
    }
}
