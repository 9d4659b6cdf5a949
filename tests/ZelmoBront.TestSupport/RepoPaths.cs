/*
 * Locates the repository by walking up from the test's output folder to the nearest folder holding
 * ZelmoBront.slnx.
 */
namespace ZelmoBront.TestSupport;

/// <summary>Finds files of the repository from a test's output folder.</summary>
public static class RepoPaths
{
    /// <summary>
    /// Searched once, at type initialisation, so a failed search reaches callers wrapped in a
    /// TypeInitializationException.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string Assets(params string[] parts) => Path.Combine([Root, "assets", .. parts]);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ZelmoBront.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("ZelmoBront.slnx not found above " + AppContext.BaseDirectory);
    }
}
