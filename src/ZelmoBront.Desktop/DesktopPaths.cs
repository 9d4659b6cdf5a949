namespace ZelmoBront.Desktop;

/// <summary>Where the window keeps its files: assets beside the program, preferences and logs per profile in the user's folders.</summary>
internal static class DesktopPaths
{
    private const string AppFolder = "ZelmoBront";

    public static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The user's config folder for the profile (~/.config/ZelmoBront/NAME on Linux).</summary>
    public static string ConfigFolder(string profile) =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), AppFolder, profile);

    /// <summary>The user's data folder for the profile (~/.local/share/ZelmoBront/NAME on Linux).</summary>
    public static string DataFolder(string profile) =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), AppFolder, profile);

    public static string PreferencesFile(string profile) => Path.Combine(ConfigFolder(profile), "preferences.json");

    public static string LogFolder(string profile) => Path.Combine(DataFolder(profile), "logs");
}
